/*
 * Builds a hidden boss bar under the header node and returns its component, or null with nothing
 * created if the header is missing. UiHudContent.Build must therefore have run first. The title,
 * slots and fills go straight into BossBar's own fields, which the caller uses from then on.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>The boss bar under the heads-up display's header, hidden until a boss arrives.</summary>
public static class UiBossBarContent
{
    public const int Slots = 4;

    public static BossBar? Build(Scene scene)
    {
        var header = scene.Find("UI/header");
        if (header == null) return null;
        var root = UiKit.Box(scene, "boss_bar", header, UiKit.Bottom, new Vector2(0, -70), new Vector2(4 * (BossBar.SlotWidth + BossBar.SlotGap) + 40, 110));
        var bar = root.AddComponent<BossBar>();
        var backing = UiKit.Picture(scene, "backing", root, Sprites.RoundedPanel, new Color(0.02f, 0.01f, 0.08f, 0.6f), UiKit.Center, Vector2.Zero,
            new Vector2(4 * (BossBar.SlotWidth + BossBar.SlotGap) + 40, 110));
        // Picture keeps a sprite's aspect unless it is the white one; a sliced panel must give
        // that up to fill the whole width.
        backing.Type = ImageType.Sliced;
        backing.PreserveAspect = false;
        bar.title = UiStyle.Label(scene, "boss_text", root, "BOSS", UiStyle.Caption - 6, UiStyle.Danger,
            UiKit.Top, new Vector2(0, -24), new Vector2(600, 40), bold: true);
        for (int i = 0; i < Slots; i++)
        {
            var slot = UiKit.Picture(scene, "part " + (i + 1), root, Sprites.White, new Color(0.15f, 0.05f, 0.1f, 0.9f),
                UiKit.Bottom, new Vector2(0, 30), new Vector2(BossBar.SlotWidth, 26));
            var fill = UiKit.Picture(scene, "fill", slot.Node, Sprites.White, UiStyle.Danger, UiKit.Center, Vector2.Zero, new Vector2(BossBar.SlotWidth - 6, 20));
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.PreserveAspect = false;
            // Slot and fill are added together, so the same index in both lists means the same
            // part.
            bar.slots.Add(slot.Node);
            bar.fills.Add(fill);
        }
        root.SetActive(false);
        return bar;
    }
}
