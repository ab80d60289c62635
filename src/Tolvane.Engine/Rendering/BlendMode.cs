namespace Tolvane.Engine.Rendering;

public enum BlendMode
{
    Opaque,
    /// <summary>Alpha blended, drawn after the opaque objects from back to front.</summary>
    Transparent,
    /// <summary>Added onto what is behind; order does not matter.</summary>
    Additive,
}
