/*
 * Checks which renderers the main camera sees and which behaviours are told. Visibility is worked
 * out while a frame runs, so the tests change a position, angle or flag, run the engine and only
 * then read IsVisible and the Watcher's log. OnBecameVisible and OnBecameInvisible report changes,
 * not states, and go to behaviours on the renderer's own node. Most tests start from Setup, a
 * tagged camera at the origin looking along +Z, and AddCube.
 */
using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tests.Rendering;

public class VisibilityTests
{
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnBecameVisible() => Events.Add("visible");
        protected internal override void OnBecameInvisible() => Events.Add("invisible");
    }

    /// <summary>
    /// Overrides neither callback; it sits beside a Watcher to show that such a behaviour does not
    /// disturb the reports.
    /// </summary>
    private sealed class Bystander : Behaviour { }

    private static (Hosting.Engine Engine, Scene Scene, Camera Camera) Setup()
    {
        var (e, s) = TestEngine.CreateWithScene();
        var cam = s.CreateNode("Camera");
        cam.Tag = Camera.MainCameraTag;
        return (e, s, cam.AddComponent<Camera>());
    }

    private static (Node Node, MeshRenderer Renderer, Watcher Watcher) AddCube(Scene s, Vector3 at)
    {
        var n = s.CreateNode("Cube");
        n.Position = at;
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Cube();
        var w = n.AddComponent<Watcher>();
        return (n, r, w);
    }

    /// <summary>
    /// At depth 10, a 60 degree vertical view on a 540 by 960 screen reaches about 5.77 up and 3.25
    /// sideways, so a cube at (3, 2) is just inside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, true)]      // straight ahead
    [InlineData(0, 0, -10, false)]    // behind
    [InlineData(100, 0, 10, false)]   // far to the right
    [InlineData(-100, 0, 10, false)]  // far to the left
    [InlineData(0, 50, 10, false)]    // above
    [InlineData(0, 0, 2000, false)]   // past the far plane
    [InlineData(3, 2, 10, true)]      // near a corner but inside
    [InlineData(0, 0, 0.5f, true)]    // straddles the near plane
    public void A_renderer_is_visible_only_inside_the_main_cameras_view(float x, float y, float z, bool expected)
    {
        var (e, s, _) = Setup();
        var (_, r, w) = AddCube(s, new Vector3(x, y, z));
        e.Run(1);
        Assert.Equal(expected, r.IsVisible);
        // An object that was never seen gets no "invisible" report; its log stays empty.
        Assert.Equal(expected ? new[] { "visible" } : Array.Empty<string>(), w.Events);
    }

    [Fact]
    public void Callbacks_fire_once_per_change_as_the_object_enters_and_leaves()
    {
        var (e, s, _) = Setup();
        var (n, _, w) = AddCube(s, new Vector3(0, 0, 10));
        // Three frames in view must still give a single "visible", as the exact list at the end
        // shows.
        e.Run(3);
        n.Position = new Vector3(0, 0, -10);
        e.Run(3);
        n.Position = new Vector3(0, 0, 20);
        e.Run(1);
        Assert.Equal(new[] { "visible", "invisible", "visible" }, w.Events);
    }

    [Fact]
    public void Turning_the_camera_away_hides_what_it_saw()
    {
        var (e, s, cam) = Setup();
        var (_, r, w) = AddCube(s, new Vector3(0, 0, 10));
        e.Run(1);
        // The cube stays where it is: the camera's movement alone has to trigger the report.
        cam.Node.LocalEulerAngles = new Vector3(0, 180, 0);
        e.Run(1);
        Assert.False(r.IsVisible);
        Assert.Equal(new[] { "visible", "invisible" }, w.Events);
    }

    [Fact]
    public void A_disabled_renderer_is_never_visible_and_disabling_a_seen_one_reports_it_gone()
    {
        var (e, s, _) = Setup();
        var (_, r, w) = AddCube(s, new Vector3(0, 0, 10));
        r.Enabled = false;
        e.Run(2);
        Assert.Empty(w.Events);
        Assert.False(r.IsVisible);

        r.Enabled = true;
        e.Run(1);
        r.Enabled = false;
        // Disabling a renderer is noticed by the next frame's check, so a frame has to run before
        // "invisible" is in the log.
        e.Run(1);
        Assert.Equal(new[] { "visible", "invisible" }, w.Events);
    }

    [Fact]
    public void A_deactivated_node_hears_nothing_and_is_seen_again_when_reactivated()
    {
        var (e, s, _) = Setup();
        var (n, r, w) = AddCube(s, new Vector3(0, 0, 10));
        e.Run(1);
        n.SetActive(false);
        e.Run(2);
        Assert.False(r.IsVisible);
        n.SetActive(true);
        e.Run(1);
        // Two "visible" entries in a row: deactivating the node clears IsVisible but sends no
        // "invisible". Listeners cannot count on the two callbacks coming in pairs.
        Assert.Equal(new[] { "visible", "visible" }, w.Events);
    }

    [Fact]
    public void Without_a_camera_nothing_is_visible_and_only_behaviours_on_the_renderers_node_hear()
    {
        var (e, s) = TestEngine.CreateWithScene();
        var (n, r, w) = AddCube(s, new Vector3(0, 0, 10));
        // This Watcher is on a node without a renderer and must stay silent when the cube comes
        // into view.
        var other = s.CreateNode("Other").AddComponent<Watcher>();
        n.AddComponent<Bystander>();
        e.Run(1);
        Assert.False(r.IsVisible);
        Assert.Empty(w.Events);

        s.CreateNode("Camera").AddComponent<Camera>(); // untagged: the first camera is the main one
        e.Run(1);
        Assert.Equal(new[] { "visible" }, w.Events);
        Assert.Empty(other.Events);
    }

    [Fact]
    public void A_tagged_camera_wins_over_an_untagged_one()
    {
        var (e, s) = TestEngine.CreateWithScene();
        var side = s.CreateNode("Side Camera");
        // The untagged camera is created first and faces away, so picking cameras by order alone
        // would leave the cube unseen.
        side.LocalEulerAngles = new Vector3(0, 180, 0);
        side.AddComponent<Camera>();
        var main = s.CreateNode("Camera");
        main.Tag = Camera.MainCameraTag;
        var mainCam = main.AddComponent<Camera>();
        var (_, r, _) = AddCube(s, new Vector3(0, 0, 10));
        e.Run(1);
        Assert.Same(mainCam, RenderSystem.Of(s).MainCamera);
        Assert.True(r.IsVisible);
    }

    [Fact]
    public void A_behaviour_that_destroys_its_node_when_hidden_does_so_cleanly()
    {
        var (e, s, _) = Setup();
        var n = s.CreateNode("Shot");
        n.Position = new Vector3(0, 0, 10);
        n.AddComponent<MeshRenderer>().Mesh = Primitives.Cube();
        n.AddComponent<DestroyWhenHidden>();
        e.Run(1);
        n.Position = new Vector3(0, 0, -50);
        // The node is destroyed from inside the visibility callback. By the end of these frames it
        // must be gone from the renderer list too, with no exception raised on the way.
        e.Run(2);
        Assert.True(n.IsDestroyed);
        Assert.Equal(0, e.ExceptionCount);
        Assert.Empty(RenderSystem.Of(s).Renderers);
    }

    [Fact]
    public void A_mesh_renderer_without_a_mesh_is_never_seen()
    {
        var (e, s, _) = Setup();
        var (_, r, w) = AddCube(s, new Vector3(0, 0, 10));
        // A renderer with no mesh counts as unseen and raises no error. Once it gets one, the next
        // frame reports it as usual.
        r.Mesh = null;
        e.Run(1);
        Assert.False(r.IsVisible);
        r.Mesh = Primitives.Sphere();
        e.Run(1);
        Assert.Equal(new[] { "visible" }, w.Events);
    }

    private sealed class DestroyWhenHidden : Behaviour
    {
        protected internal override void OnBecameInvisible() => Destroy(Node);
    }
}
