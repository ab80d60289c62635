/*
 * Interaction states of a Selectable; Normal is the zero value, hence the default.
 */
namespace Tolvane.Engine.Ui;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
