namespace Tolvane.Engine.Scenes;

/// <summary>
/// Marks a field that a pooled copy keeps as it is when it is reused (an engine buffer that its
/// component empties itself), instead of taking the template's value.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptOnReuseAttribute : Attribute { }
