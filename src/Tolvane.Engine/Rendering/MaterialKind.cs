namespace Tolvane.Engine.Rendering;

/// <summary>How a material is shaded.</summary>
public enum MaterialKind
{
    /// <summary>Diffuse light from the scene's lights plus ambient.</summary>
    Lit,
    /// <summary>Its colour as it is, no light.</summary>
    Unlit,
    /// <summary>Glows: colour times emission intensity, no light; feeds the glow of the normal quality level.</summary>
    Emissive,
    /// <summary>Lit, with a coloured hull drawn around the silhouette.</summary>
    Outlined,
}
