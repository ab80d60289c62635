/*
 * Checks how GameManager.ChangeBackgroundColor picks a colour set and how the set reaches
 * materials, fog, background parts and the ship. The choice depends on the level's
 * shuffleColorSets: without it the level number decides, with it the index argument does. The
 * result is read from backgroundIndex, or from the materials after the blend has run. The World
 * helper replaces the sets and level parameters after a first frame, so start-up cannot overwrite
 * them.
 */
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Colours;

public class ColorSetChoiceTests
{
    private static SpineWorld World(int sets, bool shuffle, int levelsPerSet = 10)
    {
        var w = SpineWorld.Create();
        w.Frames(1);
        w.GM.colorSets = Enumerable.Range(0, sets).Select(i => new ColorSet { skyColor = new Color(i / 10f, 0, 0) }).ToList();
        w.LM.currentParams = new LevelParameters { shuffleColorSets = shuffle };
        w.UI.levelsPerSet = levelsPerSet;
        return w;
    }

    /// <summary>
    /// The level's place in its world is the remainder by world size, with 0 read as 10, then less
    /// one and capped at the last set. Level 17 in worlds of 10 gives 7, so index 6, capped to 3
    /// with four sets. Level 5 in worlds of 5 gives 0, read as 10, so index 9.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 1, 0)]
    [InlineData(10, 10, 9, 8)]
    [InlineData(10, 10, 10, 9)]
    [InlineData(10, 10, 11, 0)]
    [InlineData(10, 4, 4, 3)]
    [InlineData(10, 4, 10, 3)]
    [InlineData(10, 4, 17, 3)]
    [InlineData(10, 4, 13, 2)]
    [InlineData(5, 10, 5, 9)]   // the wrap value is 10 whatever the world size
    [InlineData(5, 4, 5, 3)]
    [InlineData(5, 10, 7, 1)]
    public void Unshuffled_sets_follow_the_level_within_its_world(int levelsPerSet, int sets, int level, int expected)
    {
        var w = World(sets, shuffle: false, levelsPerSet);
        w.LM.level = level;
        // The index argument has no say when sets are not shuffled: next, random and a fixed 0 all
        // end at the same set.
        foreach (int index in new[] { -1, -2, 0 })
        {
            w.GM.ChangeBackgroundColor(index, index == -1);
            Assert.Equal(expected, w.GM.backgroundIndex);
        }
    }

    [Fact]
    public void Shuffled_sets_advance_by_one_and_wrap_or_take_the_given_or_a_random_set()
    {
        var w = World(3, shuffle: true);
        w.GM.backgroundIndex = 1;
        w.GM.ChangeBackgroundColor(-1, false);
        Assert.Equal(2, w.GM.backgroundIndex);
        w.GM.ChangeBackgroundColor(-1, false);
        Assert.Equal(0, w.GM.backgroundIndex);
        w.GM.ChangeBackgroundColor(1, false);
        Assert.Equal(1, w.GM.backgroundIndex);

        var seen = new HashSet<int>();
        // With three sets, sixty random picks make it extremely unlikely that one is missed.
        for (int i = 0; i < 60; i++)
        {
            w.GM.ChangeBackgroundColor(-2, false);
            seen.Add(w.GM.backgroundIndex);
        }
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
    }

    [Fact]
    public void The_set_is_blended_in_and_the_fog_follows_the_camera_while_the_energy_alpha_is_written_into_the_set()
    {
        var w = World(2, shuffle: true);
        var sky = new Material(Color.Black);
        var props = new Material(Color.Black);
        var fog = new Material(Color.Black);
        var energy = new Material(Color.Black);
        (w.GM.skyMaterial, w.GM.propsMaterial, w.GM.fogMaterial, w.GM.energyMaterial) = (sky, props, fog, energy);
        var set = new ColorSet
        {
            backgroundColor = new Color(0.2f, 0.3f, 0.4f), skyColor = new Color(1, 0, 0),
            propsColor = new Color(0, 1, 0), energyColor = new Color(0, 0, 1, 0.1f),
        };
        w.GM.colorSets = new List<ColorSet> { set };
        w.GM.backgroundIndex = 0;

        w.GM.ChangeBackgroundColor(-1, true);
        // Written into the set itself and at once, before any frame runs: the 0.1 given above is
        // replaced by 0.7.
        Assert.Equal(0.7f, set.energyColor.A, 5);
        // Stops part way through the blend, where fog and camera background must already agree
        // with each other though the colours have not reached the set's.
        w.Run(1.5f);
        var cam = RenderSystem.Of(w.Engine.Scene!).MainCamera!;
        Assert.Equal(cam.BackgroundColor, RenderSystem.Of(w.Engine.Scene!).Settings.FogColor);
        Assert.Equal(props.Color, fog.Color);
        Assert.NotEqual(set.propsColor, props.Color);
        // 3.2 seconds in all, after which the blend must have arrived at the set's exact colours.
        w.Run(1.7f);
        Assert.Equal(set.skyColor, sky.Color);
        Assert.Equal(set.propsColor, fog.Color);
        // This includes the alpha of 0.7, as the set was changed before the blend.
        Assert.Equal(set.energyColor, energy.Color);
        Assert.Equal(set.backgroundColor, cam.BackgroundColor);
        Assert.Equal(set.backgroundColor, RenderSystem.Of(w.Engine.Scene!).Settings.FogColor);
    }

    [Fact]
    public void Bg_parts_of_every_background_are_recoloured_at_once_even_when_inactive()
    {
        Node? hidden = null, active = null;
        var w = SpineWorld.Create((_, s) =>
        {
            var root = s.CreateNode("Backgrounds");
            active = s.CreateNode("City", root);
            hidden = s.CreateNode("Desert", root);
            foreach (var bg in new[] { active, hidden })
            {
                Part(s, "bg_tower", bg);
                Part(s, "rock", bg);
                // Has the right prefix but sits one level deeper, to show that only direct
                // children of a background are recoloured.
                Part(s, "bg_deep", s.CreateNode("group", bg));
            }
            hidden.SetActive(false);
            s.Find("Game Logic/Level Manager")!.GetComponent<LevelManager>()!.defaultBackground = active;
        });
        w.Frames(1);
        var green = new Color(0, 1, 0);
        w.GM.colorSets = new List<ColorSet> { new() { propsColor = green } };
        // Without blending the colours are in place when the call returns, so no frame is run
        // before the checks.
        w.GM.ChangeBackgroundColor(0, false);

        foreach (var bg in new[] { active!, hidden! })
        {
            Assert.Equal(green, Colour(bg.Find("bg_tower")!));
            Assert.Equal(Color.White, Colour(bg.Find("rock")!));
            Assert.Equal(Color.White, Colour(bg.Find("group/bg_deep")!));
        }
    }

    [Fact]
    public void The_ship_gets_an_outline_only_while_the_bridge_is_close_to_its_colour()
    {
        var shipColour = new Color(0.5f, 0.5f, 0.5f);
        var plain = new Material(shipColour, name: "plain");
        var outline = new Material(shipColour, name: "outline");
        var w = SpineWorld.Create((_, s) =>
        {
            var ship = s.Find("Player")!;
            var model = s.CreateNode("model", s.CreateNode("body", ship));
            model.AddComponent(new MeshRenderer { Mesh = Primitives.Cube(), SharedMaterial = plain });
            var p = ship.GetComponent<Player>()!;
            (p.defaultMaterial, p.outlineMaterial) = (plain, outline);
        });
        w.Frames(1);
        var player = w.GM.player!;
        // The ship's colour is taken from its material at start-up, and the bridge colour is
        // compared with it channel by channel.
        Assert.Equal(shipColour, player.initColor);
        w.GM.colorSets = new List<ColorSet>
        {
            new() { bridgeColor = new Color(0.85f, 0.2f, 0.6f) },   // every channel within 0.4
            new() { bridgeColor = new Color(0.5f, 0.5f, 0.95f) },   // blue 0.45 away
        };

        w.GM.ChangeBackgroundColor(0, false);
        // Reading Material may give the renderer its own copy with " (Instance)" added to the
        // name, so that suffix is removed before comparing.
        Assert.Equal("outline", player.bodyRenderer!.Material.Name.Replace(" (Instance)", ""));
        w.GM.ChangeBackgroundColor(1, false);
        Assert.Equal("plain", player.bodyRenderer!.Material.Name.Replace(" (Instance)", ""));
    }

    /// <summary>
    /// Gives each part a white material of its own, so recolouring one part cannot show up on
    /// another through a shared material.
    /// </summary>
    private static void Part(Scene s, string name, Node parent) =>
        s.CreateNode(name, parent).AddComponent(new MeshRenderer { Mesh = Primitives.Cube(), SharedMaterial = new Material(Color.White) });

    private static Color Colour(Node n) => n.GetComponent<MeshRenderer>()!.Material.Color;
}
