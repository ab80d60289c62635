using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Game;

/// <summary>
/// The materials of one build of the scene. The six shared ones are recoloured from the colour sets
/// at every level start; they start in the first set so the menus already look right.
/// </summary>
public sealed class SceneMaterials
{
    public readonly ColorSet first;
    public readonly Material bridge, light, energy, sky, props, fog;
    public readonly Material snow, pipes, ship, shipOutlined, shipGlow, shield, trail, additive, ghost;

    /// <summary>The ship's edge: near black with the night's violet in it, darker than any world's deck.</summary>
    public static readonly Color ShipEdge = new(0.04f, 0.02f, 0.09f);

    public SceneMaterials(ColorSet first)
    {
        this.first = first;
        bridge = new Material(first.DeckColor, MaterialKind.Lit, name: "Bridge");
        light = new Material(first.energyColor, MaterialKind.Emissive, name: "Bridge Light") { EmissionIntensity = 1.5f };
        energy = new Material(first.energyColor, MaterialKind.Emissive, name: "Energy")
        {
            // Bright bands on a darker ground: white stripes read as the energy colour itself.
            MainTexture = Texture.Stripes(64, 3, new Color(0.32f, 0.32f, 0.38f), Color.White),
            MainTextureScale = new Vector2(1, 24),
            EmissionIntensity = 1.05f,
        };
        sky = new Material(first.skyColor, MaterialKind.Emissive, name: "Sky") { EmissionIntensity = 1.3f };
        props = new Material(first.propsColor, MaterialKind.Lit, name: "Props");
        fog = new Material(first.propsColor.WithAlpha(0.12f), MaterialKind.Unlit, BlendMode.Additive, "Fog");
        // Blue-grey, not white: lit snow settling over the whole deck must not glare.
        snow = new Material(new Color(0.78f, 0.85f, 0.97f), MaterialKind.Lit, name: "Snow") { MainTexture = Texture.Patches(64, 8, 7) };
        snow.SetFloat(Material.CutoffName, 1);
        pipes = new Material(first.energyColor, MaterialKind.Emissive, name: "Pipes") { EmissionIntensity = 1.2f };
        // The ship's colours are in its mesh; the material stays white so a flash tints it whole. Every
        // world's deck is a pale to middle tone of its colours, so a dark edge always keeps the ship
        // apart from it; the highlight for a deck of the ship's own colour draws it wider.
        ship = new Material(Color.White, MaterialKind.Outlined, name: "Ship")
        {
            OutlineColor = ShipEdge,
            OutlineWidth = 0.05f,
        };
        shipOutlined = new Material(Color.White, MaterialKind.Outlined, name: "Ship Outlined")
        {
            OutlineColor = ShipEdge,
            OutlineWidth = 0.08f,
        };
        shipGlow = new Material(first.skyColor, MaterialKind.Emissive, name: "Ship Glow") { EmissionIntensity = 1.6f };
        shield = new Material(first.skyColor.WithAlpha(0.18f), MaterialKind.Unlit, BlendMode.Transparent, "Shield");
        trail = new Material(Color.White, MaterialKind.Unlit, BlendMode.Transparent, "Trail");
        additive = new Material(Color.White, MaterialKind.Unlit, BlendMode.Additive, "Sparks");
        ghost = new Material(first.skyColor.WithAlpha(0.35f), MaterialKind.Unlit, BlendMode.Transparent, "Ghost");
    }
}
