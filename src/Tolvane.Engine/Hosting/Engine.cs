using Tolvane.Engine.Audio;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweening;

namespace Tolvane.Engine.Hosting;

/// <summary>
/// Owns the clock, the schedulers, the backends and the live scene, and runs one frame per
/// <see cref="Tick"/>. The same code runs in the window and headless; only the backends differ.
/// </summary>
/// <remarks>
/// One frame:
/// 1. input is read, main-thread handlers run, scene systems' FrameStart (the interface's event system);
/// 2. the clock advances (real seconds capped at 1/3 s, times the time scale);
/// 3. physics steps while game time holds a fixed step: pending Starts, FixedUpdate, physics-step
///    tweens, the step with its contact and trigger callbacks, sequences waiting for the step;
/// 4. pending Starts, Update, scheduled calls, sequences, game- and real-time tweens, LateUpdate;
/// 5. visibility, drawing, sound (voices advance on the real clock, then the backend), sequences waiting for the end of the frame;
/// 6. destroys that are due; a requested scene reload.
/// </remarks>
public sealed class Engine
{
    private static readonly AsyncLocal<Engine?> s_current = new();
    private static int s_slotCount;

    private object?[] _slots = [];
    private int _depth;
    private double _gameTime;
    private double _fixedTime;
    private Action<Scene>? _builder;
    private string _sceneName = "Main";
    private bool _reloadRequested;
    private bool _shutDown;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new Time();
        Rng = new Rng(options.Seed);
        Scheduler = new Scheduler(this);
        Coroutines = new CoroutineRunner(this);
        Tweens = new TweenManager(this);
        MainThread = new MainThreadQueue();
        DataDirectory = options.DataDirectory ?? DataFolders.Default();
        Renderer = options.Renderer ?? new NullRenderer();
        InputSource = options.Input ?? new NullInputSource();
        Audio = options.Audio ?? new NullAudioOutput();
        Headless = options.Headless;
        _servicesDirectory = options.ServicesDirectory;
        _serviceSettings = options.ServiceSettings;
        _servicesUrl = options.ServicesUrl;
        Scene = new Scene(this, _sceneName);
        // Current from now on, unless it was made inside another engine's frame.
        Leave(Enter());
    }

    /// <summary>
    /// The engine whose game this flow of control runs: the one that last was created, loaded a scene,
    /// ran a frame or a component's callback here, or was made current. Static names of the game's
    /// single objects (<see cref="EngineSlot{T}"/>) and the main camera are looked up on it, so that
    /// engines side by side, on one thread or on several, each see their own. Tasks started from
    /// the engine's code inherit it.
    /// </summary>
    public static Engine? Current => s_current.Value;

    /// <summary>Makes this the <see cref="Current"/> engine, for code that calls into its game from outside a frame.</summary>
    public void MakeCurrent()
    {
        if (s_current.Value != this) s_current.Value = this;
    }

    /// <summary>Makes this engine current for a frame, a load or a callback; returns the engine that was.</summary>
    internal Engine? Enter()
    {
        var outer = s_current.Value;
        if (outer != this) s_current.Value = this;
        _depth++;
        return outer;
    }

    internal void Leave(Engine? outer)
    {
        _depth--;
        // Called into from another engine's frame: that one goes on. Otherwise this one stays current,
        // so that code after a frame (a test's checks) sees the game it has just run.
        if (outer != null && outer != this && outer._depth > 0) s_current.Value = outer;
    }

    internal static int AllocateSlot() => Interlocked.Increment(ref s_slotCount) - 1;

    internal object? GetSlot(int index) => (uint)index < (uint)_slots.Length ? _slots[index] : null;

    internal void SetSlot(int index, object? value)
    {
        if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        _slots[index] = value;
    }

    public Time Time { get; }
    public Rng Rng { get; }
    public Scheduler Scheduler { get; }
    public CoroutineRunner Coroutines { get; }
    public TweenManager Tweens { get; }
    public MainThreadQueue MainThread { get; }
    public IRenderer Renderer { get; set; }
    public IInputSource InputSource { get; set; }

    /// <summary>This frame's input, written by <see cref="InputSource"/> at the start of the frame.</summary>
    public InputSnapshot Input { get; } = new();
    public IAudioOutput Audio { get; set; }

    /// <summary>Mixer, global pause and playing voices; <see cref="Audio"/> is the backend that sounds them.</summary>
    public AudioSystem Sound { get; } = new();
    public bool Headless { get; }

    /// <summary>Window size, render scale and frame capture; the window backend keeps the size current.</summary>
    public Rendering.Screen Screen { get; } = new();

    /// <summary>0 normal, 1 low (fewer particles, no trails or glow).</summary>
    public Rendering.QualitySettings Quality { get; } = new();

    private Storage.KeyValueStore? _prefs;
    private Services.PlatformServices? _services;
    private readonly string? _servicesDirectory;
    private readonly Services.ServiceSettings? _serviceSettings;
    private readonly string? _servicesUrl;

    /// <summary>The platform services (local ones unless replaced), made on first use.</summary>
    public Services.PlatformServices Services => _services ??= new Services.PlatformServices(
        this, _servicesDirectory ?? Path.Combine(DataDirectory, "services"), _serviceSettings ?? Tolvane.Engine.Services.ServiceSettings.Load(), _servicesUrl);

    /// <summary>The player's key/value store ("prefs.db" in the data folder), opened on first use.</summary>
    public Storage.KeyValueStore Prefs => _prefs ??= Storage.KeyValueStore.Open(Path.Combine(DataDirectory, "prefs.db"));

    /// <summary>Folder of the player's data: the store, saves, log, screenshots.</summary>
    public string DataDirectory { get; }

    public Scene Scene { get; private set; }

    /// <summary>Exceptions that escaped component callbacks; the headless run fails if any occurred.</summary>
    public int ExceptionCount { get; internal set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Log lines written while this engine is current: its own game's, apart from other engines in the process.</summary>
    public event Action<LogLevel, string>? Logged;

    internal void OnLogged(LogLevel level, string message) => Logged?.Invoke(level, message);

    /// <summary>Raised after a scene was built (first load and every reload).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Replaces the scene with one built by <paramref name="build"/>; reloads run the same builder.</summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        var outer = Enter();
        try
        {
            _builder = build;
            _sceneName = name;
            DoLoad();
            return Scene;
        }
        finally { Leave(outer); }
    }

    /// <summary>Asks for the scene to be built again at the end of this frame.</summary>
    public void ReloadScene() => _reloadRequested = true;

    public void Quit() => QuitRequested = true;

    private void DoLoad()
    {
        var survivors = Scene.Unload();
        Tweens.Clear();
        Scene = new Scene(this, _sceneName);
        Time.SceneLoadTime = Time.NowAsDouble;
        if (_builder != null)
        {
            Scene.BeginLoad();
            try { _builder(Scene); }
            catch (Exception e) { Guard.Report(this, "scene builder", e); }
            finally { Scene.EndLoad(); }
        }
        foreach (var s in survivors) Scene.AdoptSurvivor(s);
        SceneLoaded?.Invoke(Scene);
    }

    /// <summary>Runs one frame that took <paramref name="realSeconds"/> of real time.</summary>
    public void Tick(float realSeconds)
    {
        var outer = Enter();
        try { RunFrame(realSeconds); }
        finally { Leave(outer); }
    }

    private void RunFrame(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        var time = Time;
        time.FrameCount++;

        // 1. input and handlers from other threads
        Input.BeginFrame();
        try { InputSource.Poll(this); }
        catch (Exception e) { Guard.Report(this, "input", e); }
        Input.EndFrame(MathF.Min(realSeconds, Time.MaximumDeltaTime));
        MainThread.Drain(this);

        // 2. clock
        time.RealTimeAsDouble += realSeconds;
        float unscaled = MathF.Min(realSeconds, Time.MaximumDeltaTime);
        time.UnscaledDeltaTime = unscaled;
        time.UnscaledTimeAsDouble += unscaled;
        float dt = unscaled * time.TimeScale;
        _gameTime += dt;
        _services?.Update(unscaled);

        var scene = Scene;
        var life = scene.Lifecycle;
        var started = scene.Systems;
        for (int i = 0; i < started.Count; i++)
        {
            try { started[i].FrameStart(); }
            catch (Exception e) { Guard.Report(this, started[i], e); }
        }

        // 3. physics steps
        float fdt = time.FixedDeltaTime;
        if (fdt > 0)
        {
            while (_fixedTime + fdt <= _gameTime + 1e-7)
            {
                _fixedTime += fdt;
                time.NowAsDouble = _fixedTime;
                time.DeltaTime = fdt;
                time.InFixedStep = true;
                life.RunPendingStarts();
                RunLoop(life.FixedUpdates, static b => b.FixedUpdate());
                Tweens.Step(TweenClock.Physics, fdt);
                var systems = scene.Systems;
                for (int i = 0; i < systems.Count; i++)
                {
                    try { systems[i].PhysicsStep(fdt); }
                    catch (Exception e) { Guard.Report(this, systems[i], e); }
                }
                Coroutines.RunFixedPhase();
                time.InFixedStep = false;
            }
        }
        time.NowAsDouble = _gameTime;
        time.DeltaTime = dt;

        // 4. updates
        life.RunPendingStarts();
        RunLoop(life.Updates, static b => b.Update());
        Scheduler.RunDue();
        Coroutines.RunFramePhase();
        Tweens.Step(TweenClock.Game, dt);
        Tweens.Step(TweenClock.Real, unscaled);
        RunLoop(life.LateUpdates, static b => b.LateUpdate());

        // 5. drawing
        var sys = scene.Systems;
        for (int i = 0; i < sys.Count; i++)
        {
            try { sys[i].BeforeRender(); }
            catch (Exception e) { Guard.Report(this, sys[i], e); }
        }
        try { Renderer.Render(scene); }
        catch (Exception e) { Guard.Report(this, "renderer", e); }
        Sound.Update(unscaled);
        try { Audio.Update(this); }
        catch (Exception e) { Guard.Report(this, "audio", e); }
        Coroutines.RunEndOfFramePhase();

        // 6. destroys and reload
        scene.FlushDestroys();
        if (_reloadRequested)
        {
            _reloadRequested = false;
            DoLoad();
        }
    }

    private void RunLoop(DispatchList list, Action<Behaviour> call)
    {
        int n = list.BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b == null) continue;
                try { call(b); }
                catch (Exception e) { Guard.Report(this, b, e); }
            }
        }
        finally { list.EndPass(); }
    }

    /// <summary>Ends the program's run: the application-quit callbacks, then the backends.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        var outer = Enter();
        try { EndRun(); }
        finally { Leave(outer); }
    }

    private void EndRun()
    {
        Scene.Walk(n =>
        {
            foreach (var c in n.Components.ToArray())
                if (c is Behaviour { IsLive: true } b && (CallbackTable.For(b.GetType()) & BehaviourCallbacks.ApplicationQuit) != 0)
                {
                    try { b.OnApplicationQuit(); }
                    catch (Exception e) { Guard.Report(this, b, e); }
                }
        });
        FinishServiceWork();
        Sound.StopAll();
        try { Audio.Shutdown(); }
        catch (Exception e) { Guard.Report(this, "audio", e); }
        try { _services?.Dispose(); }
        catch (Exception e) { Guard.Report(this, "services", e); }
        _prefs?.Dispose();
        _prefs = null;
    }

    /// <summary>
    /// What the quit callbacks asked of the services (a last cloud save) is a chain of completions:
    /// run them here, a bounded number of rounds, since no frame will.
    /// </summary>
    private void FinishServiceWork()
    {
        if (_services == null) return;
        for (int round = 0; round < 16; round++)
        {
            try { _services.WaitIdle(); }
            catch (Exception e) { Guard.Report(this, "services", e); }
            if (MainThread.Count == 0) return;
            MainThread.Drain(this);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each (tests, headless runs).</summary>
    public void Run(int frames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Tick(frameSeconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game-independent (unscaled) time passed.</summary>
    public void RunFor(float seconds, float frameSeconds = 1f / 60f) => Run((int)MathF.Ceiling(seconds / frameSeconds - 1e-4f), frameSeconds);
}
