/*
 * Checks the timing of Storm's flash and thunder, which run as delayed calls looked up by method
 * name through IsInvoking. Make wires a storm to a light and an audio source, and the tests then
 * run the world to just before and just after the five-second interval.
 */
using Tolvane.Engine.Audio;
using Tolvane.Engine.Rendering;

namespace Tolvane.Game.Tests.Spawning;

public class StormTests
{
    private static (SpawnerRig rig, Storm storm, Light light, AudioSource audio) Make()
    {
        var rig = SpawnerRig.Create();
        var node = rig.Scene.CreateNode("Storm");
        // The node stays inactive while it is put together, so that activation finds the light and
        // the sound already set.
        node.SetActive(false);
        var light = node.AddComponent(new Light { Intensity = 1 });
        var audio = node.AddComponent<AudioSource>();
        var storm = node.AddComponent<Storm>();
        storm.lightSource = light;
        storm.soundFX = SoundPresets.Click;
        node.SetActive(true);
        return (rig, storm, light, audio);
    }

    [Fact]
    public void The_first_flash_comes_after_the_interval_with_thunder_halfway_and_ends_where_it_began()
    {
        var (rig, storm, light, audio) = Make();
        var cam = storm.cam!;
        var sky = cam.BackgroundColor;
        rig.World.Run(4.95f);
        Assert.Equal(1f, light.Intensity);
        // 4.95 + 0.1 = 5.05 s, just past the interval: the flash has begun and its thunder is
        // still pending.
        rig.World.Run(0.1f);
        Assert.True(light.Intensity > 1);
        Assert.True(storm.IsInvoking(nameof(Storm.PlaySound)));
        rig.World.Run(0.5f);
        Assert.False(storm.IsInvoking(nameof(Storm.PlaySound)));
        Assert.True(audio.OneShotCount > 0 || audio.Pitch != 1);
        Assert.InRange(audio.Pitch, 0.8f, 1.2f);
        rig.World.Run(0.5f);                       // a flash lasts at most 1 s; 4 passes end at the start
        Assert.Equal(1f, light.Intensity, 3);
        Assert.Equal(sky, cam.BackgroundColor);
        Assert.True(storm.IsInvoking(nameof(Storm.Lightning)));
    }

    [Fact]
    public void Deactivation_cancels_what_is_to_come_and_reactivation_restarts_from_the_interval()
    {
        var (rig, storm, light, _) = Make();
        rig.World.Run(2f);
        storm.Node.SetActive(false);
        Assert.False(storm.IsInvoking(nameof(Storm.Lightning)));
        // 2 + 6 = 8 s is well past the interval, so a call that had survived deactivation would
        // show in the light.
        rig.World.Run(6f);
        Assert.Equal(1f, light.Intensity);

        storm.Node.SetActive(true);
        // The full interval counts again from here, not the 3 s that were left.
        rig.World.Run(4.9f);
        Assert.Equal(1f, light.Intensity);
        rig.World.Run(0.2f);
        Assert.True(light.Intensity > 1);
    }
}
