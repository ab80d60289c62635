namespace Tolvane.Engine.Scenes;

/// <summary>
/// Marks a field that a pooled copy keeps as it is when it is reused (a buffer that its component
/// empties itself, getters and setters bound to the component), instead of taking the template's
/// value. A fresh copy still gets the template's: clear such a field in OnCloned.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute { }
