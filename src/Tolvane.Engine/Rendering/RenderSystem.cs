using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// The scene's drawing state: renderers, cameras, lights and settings. Before each frame is drawn
/// it moves particles and trails on the game clock and works out which renderers the main camera
/// sees, telling behaviours on their nodes when that changes, the same headless as in the window.
/// </summary>
public sealed class RenderSystem : SceneSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<Renderer> _hiddenWhileSeen = new();

    public override int Order => 1000;

    public RenderSettings Settings { get; } = new();

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    public IReadOnlyList<TrailRenderer> Trails => _trails;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera { get; private set; }

    /// <summary>Shortcut for <c>scene.GetSystem&lt;RenderSystem&gt;()</c>.</summary>
    public static RenderSystem Of(Scene scene) => scene.GetSystem<RenderSystem>();

    internal void Add(Renderer r)
    {
        if (r.System == this) return;
        r.System = this;
        r.SystemSlot = _renderers.Count;
        ColdStarts.BeforeAdd(_renderers);
        _renderers.Add(r);
        if (r is ParticleSystem ps) { ColdStarts.BeforeAdd(_particles); _particles.Add(ps); }
        else if (r is TrailRenderer tr) { ColdStarts.BeforeAdd(_trails); _trails.Add(tr); }
    }

    internal void Remove(Renderer r)
    {
        if (r.System != this) return;
        int slot = r.SystemSlot;
        int last = _renderers.Count - 1;
        if (slot != last) { _renderers[slot] = _renderers[last]; _renderers[slot].SystemSlot = slot; }
        _renderers.RemoveAt(last);
        r.System = null;
        r.SystemSlot = -1;
        if (r is ParticleSystem ps) _particles.Remove(ps);
        else if (r is TrailRenderer tr) _trails.Remove(tr);
        if (r.IsVisible)
        {
            r.IsVisible = false;
            // Switched off while its node stays on: the behaviours there hear that it is gone.
            var n = r.Node;
            if (n.ActiveInHierarchy && !n.IsDestroyed && !r.IsDestroyed) _hiddenWhileSeen.Add(r);
        }
    }

    internal void Add(Camera c)
    {
        if (c.System == this) return;
        c.System = this;
        _cameras.Add(c);
        PickMainCamera();
    }

    internal void Remove(Camera c)
    {
        if (c.System != this) return;
        c.System = null;
        _cameras.Remove(c);
        PickMainCamera();
    }

    internal void Add(Light l)
    {
        if (l.System == this) return;
        l.System = this;
        _lights.Add(l);
    }

    internal void Remove(Light l)
    {
        if (l.System != this) return;
        l.System = null;
        _lights.Remove(l);
    }

    private void PickMainCamera()
    {
        Camera? first = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            if (_cameras[i].Node.Tag == Camera.MainCameraTag) { MainCamera = _cameras[i]; return; }
            first ??= _cameras[i];
        }
        MainCamera = first;
    }

    public override void BeforeRender()
    {
        PickMainCamera(); // tags may have changed
        var engine = Scene.Engine;
        float dt = engine.Time.DeltaTime;
        for (int i = 0; i < _particles.Count; i++) _particles[i].Simulate(dt);
        float now = engine.Time.Now;
        for (int i = 0; i < _trails.Count; i++) _trails[i].Simulate(now);
        UpdateVisibility();
    }

    /// <summary>Tests every renderer against the main camera and sends the callbacks of what changed.</summary>
    public void UpdateVisibility()
    {
        for (int i = 0; i < _hiddenWhileSeen.Count; i++)
        {
            var r = _hiddenWhileSeen[i];
            if (!r.IsDestroyed && !r.Node.IsDestroyed) Send(r.Node, VisibilityCallbacks.Kind.Invisible);
        }
        _hiddenWhileSeen.Clear();

        var cam = MainCamera;
        bool hasCam = cam != null;
        Frustum f = hasCam ? cam!.GetFrustum() : default;
        // Index loop: a callback may switch renderers off (they leave the list by swapping in the last).
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            bool seen = hasCam && r.Seeable && f.Intersects(r.Bounds);
            if (seen == r.IsVisible) continue;
            r.IsVisible = seen;
            Send(r.Node, seen ? VisibilityCallbacks.Kind.Visible : VisibilityCallbacks.Kind.Invisible);
            if (i < _renderers.Count && _renderers[i] != r) i--;
        }
    }

    private void Send(Node node, VisibilityCallbacks.Kind kind)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { IsLive: true } b) continue;
            if ((VisibilityCallbacks.For(b.GetType()) & kind) == 0) continue;
            if (kind == VisibilityCallbacks.Kind.Visible) Guard.Run(Scene.Engine, b, static x => ((Behaviour)x).OnBecameVisible());
            else Guard.Run(Scene.Engine, b, static x => ((Behaviour)x).OnBecameInvisible());
        }
    }
}
