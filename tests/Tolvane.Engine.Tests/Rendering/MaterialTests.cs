/*
 * Checks who owns a material's values. SharedMaterial hands out the assigned object itself, while
 * reading Material gives the renderer a private copy on first use and that same copy afterwards.
 * The remaining checks cover copying a renderer from a template node and reaching one stored value
 * both by shader property name and by typed property.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_renderers_own_material_is_copied_once_and_leaves_the_shared_one_alone()
    {
        var (_, s) = TestEngine.CreateWithScene();
        var shared = new Material(Color.White) { Name = "Bridge" };
        shared.SetFloat("_Cutoff", 0.5f);
        var a = s.CreateNode("A").AddComponent<MeshRenderer>();
        var b = s.CreateNode("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        var own = a.Material;
        own.Color = Color.Red;
        own.SetFloat("_Cutoff", 1f);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        // After the copy, SharedMaterial on this renderer returns the private one too, so it no
        // longer leads back to the material B still uses.
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(0.5f, shared.GetFloat("_Cutoff"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal("Bridge", own.Name);

        // Assigning a material makes it shared again: the next read copies it rather than editing it.
        a.Material = shared;
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void A_copy_made_from_a_template_gets_its_own_material_on_first_use()
    {
        var (_, s) = TestEngine.CreateWithScene();
        var template = new Engine.Scenes.Node("Block");
        var r = template.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Color.Green);
        // Reading Material makes the template the owner of a private copy. The instantiated
        // renderer must not inherit that ownership, or it would edit the template's material in
        // place.
        var templateOwn = r.Material;

        var copy = s.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!;
        copy.Material.Color = Color.Red;

        Assert.Equal(Color.Green, templateOwn.Color);
        Assert.NotSame(templateOwn, copy.Material);
    }

    [Fact]
    public void Named_properties_and_texture_offsets_round_trip()
    {
        var m = new Material();
        Assert.False(m.HasProperty("_Cutoff"));
        // A float that was never set reads as 0 and does not throw, so HasProperty is the way to
        // tell unset from zero.
        Assert.Equal(0f, m.GetFloat("_Cutoff"));
        m.SetFloat("_Cutoff", 0.25f);
        m.SetColor("_Color", Color.Yellow);
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 2f));
        m.SetTextureOffset("_Detail", new Vector2(1, 1));
        Assert.True(m.HasProperty("_Cutoff"));
        // Values written by name are read back through the typed properties, so "_Cutoff",
        // "_Color" and "_MainTex" must stay tied to Cutoff, Color and MainTextureOffset.
        Assert.Equal(0.25f, m.Cutoff);
        Assert.Equal(Color.Yellow, m.Color);
        Assert.Equal(new Vector2(0.5f, 2f), m.MainTextureOffset);
        Assert.Equal(new Vector2(1, 1), m.GetTextureOffset("_Detail"));

        var c = m.Clone();
        c.SetFloat("_Cutoff", 0.9f);
        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
    }
}
