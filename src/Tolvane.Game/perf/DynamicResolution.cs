using System.Globalization;
using System.Runtime.CompilerServices;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// Measures the frame rate twice a second (the game manager's quality switch reads it) and, every
/// two seconds, lowers or raises the size of the 3D image to keep the game fluid. The window keeps
/// its size: a "resolution" here is the size the 3D pass is drawn at before it is scaled up, so
/// the interface stays sharp. Sizes and flags outlive scene loads; the counters start afresh.
/// </summary>
public sealed class DynamicResolution : Behaviour
{
    public bool EnableText = true;
    public bool log = true;
    public bool DisableResolutionChangesAndEvaluation;
    public float StartingRatioOverride = 1f;
    public bool StaticResolution;
    public bool BasedOnSceneAvg = true;
    public int InvokeRecursively = 1;
    public bool OnlyOnSceneChange = true;
    public int InferiorFpsLimit = 29;
    public int SuperiorFpsLimit = 49;
    public int TargetFps = 60;

    /// <summary>Developer key that shows or hides the overlay (F2 stops, F3 gives coins, F5 quits).</summary>
    public const Key OverlayKey = Key.F4;

    private const float startingPeriod = 0.5f;
    private const float regimePeriod = 2f;
    private const float avgFpsStartPeriod = 2f;
    private const string display = "{0} FPS - {8} Avg FPS\nResolution at next refresh: {1}x{2}\nOriginal resolution: {3}x{4}\nCurrent res and modifier: {5}x{6} * {7}";

    private bool startAvg;
    private int fpsAccumulator;
    private float fpsNextPeriod;
    public int currentFps;
    private int avgFpsAccumulator;
    public int currentAvgFps;
    private Text? text;
    private int minimalwidth, minimalheight;

    /// <summary>What a run of the app keeps across scene loads; one per engine, so engines side by side do not share it.</summary>
    private sealed class Shared
    {
        public float fpsMeasurePeriod = startingPeriod;
        public int lastSceneAvgFps;
        public int originalwidth, originalheight;
        public int currentwidth, currentheight;
        public bool resized;
    }

    private static readonly ConditionalWeakTable<Engine.Hosting.Engine, Shared> Runs = new();
    private Shared? _shared;
    private Shared S => _shared ??= Runs.GetValue(Engine, static _ => new Shared());

    /// <summary>An evaluation or a resolution change has happened in this run of the app.</summary>
    public bool resized => S.resized;

    public int lastSceneAvgFps => S.lastSceneAvgFps;
    public int originalwidth => S.originalwidth;
    public int originalheight => S.originalheight;
    public int currentwidth => S.currentwidth;
    public int currentheight => S.currentheight;
    public int MinimalWidth => minimalwidth;
    public int MinimalHeight => minimalheight;

    /// <summary>The overlay's last text (also when no text element carries it).</summary>
    public string OverlayText { get; private set; } = "";

    protected override void Start()
    {
        var s = S;
        Node.SetActive(!DisableResolutionChangesAndEvaluation);
        text = GetComponent<Text>();
        s.fpsMeasurePeriod = startingPeriod;
        var screen = Engine.Screen;
        if (s.originalwidth == 0 || s.originalheight == 0)
        {
            s.originalwidth = screen.Width;
            s.originalheight = screen.Height;
        }
        if (s.currentwidth == 0 || s.currentheight == 0)
        {
            s.currentwidth = s.originalwidth;
            s.currentheight = s.originalheight;
        }
        minimalwidth = (int)(0.69f * s.originalwidth);
        minimalheight = (int)(0.69f * s.originalheight);
        float ratio = Ratio;
        fpsNextPeriod = Time.RealTime + s.fpsMeasurePeriod;
        RefreshOverlayOrEmpty();
        if (ratio != 1f) resize((int)(ratio * s.currentwidth), (int)(ratio * s.currentheight));
        else if (s.resized && OnlyOnSceneChange)
        {
            resize(s.currentwidth, s.currentheight);
            s.lastSceneAvgFps = 0;
        }
        if (!StaticResolution && (InvokeRecursively == -1 || InvokeRecursively >= 1)) Invoke(nameof(refreshResolution), regimePeriod);
    }

    private float Ratio => S.resized ? 1f : StartingRatioOverride;

    protected override void Update()
    {
        if (Input.GetKeyDown(OverlayKey))
        {
            EnableText = !EnableText;
            RefreshOverlayOrEmpty();
        }
        fpsAccumulator++;
        avgFpsAccumulator++;
        if (Time.RealTime <= fpsNextPeriod) return;

        var s = S;
        int rate = (int)(fpsAccumulator / s.fpsMeasurePeriod);
        if (rate < currentFps) startAvg = true;
        currentFps = rate;
        fpsAccumulator = 0;
        fpsNextPeriod += s.fpsMeasurePeriod;
        if (BasedOnSceneAvg)
        {
            float sinceLoad = Time.TimeSinceSceneLoad;
            if (startAvg && sinceLoad > avgFpsStartPeriod)
            {
                currentAvgFps = (int)(avgFpsAccumulator / sinceLoad);
                s.lastSceneAvgFps = currentAvgFps;
            }
            else
            {
                currentAvgFps = currentFps;
                avgFpsAccumulator = (int)(sinceLoad * currentFps);
            }
        }
        RefreshOverlayOrEmpty();
    }

    /// <summary>Asks for a 3D image of <paramref name="width"/> × <paramref name="height"/> at the refresh rate <see cref="TargetFps"/>.</summary>
    public void resize(int width, int height)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "resizing to {0}x{1}", width, height));
        var screen = Engine.Screen;
        // Against the size found at start-up, so a window the player resized since keeps the same share.
        int baseWidth = S.originalwidth > 0 ? S.originalwidth : screen.Width;
        if (baseWidth > 0 && width > 0) screen.RenderScale = width / (float)baseWidth;
        screen.TargetFrameRate = TargetFps;
        S.resized = true;
    }

    /// <summary>One evaluation: down when the rate is under the lower limit, up when it reaches the upper one.</summary>
    public void refreshResolution()
    {
        var s = S;
        int rate = !BasedOnSceneAvg ? currentFps : s.lastSceneAvgFps > 0 ? s.lastSceneAvgFps : currentAvgFps;
        bool changed = false;
        if (rate >= 1 && rate < InferiorFpsLimit && s.currentheight > minimalheight)
        {
            float factor = s.resized ? 0.92f : 0.82f;
            s.currentheight = Math.Max((int)(factor * s.currentheight), minimalheight);
            s.currentwidth = Math.Max((int)(factor * s.currentwidth), minimalwidth);
            if (!OnlyOnSceneChange) resize(s.currentwidth, s.currentheight);
            changed = true;
        }
        else if (s.resized && rate >= SuperiorFpsLimit && s.currentheight < s.originalheight)
        {
            s.currentheight = Math.Min((int)(1.1f * s.currentheight), s.originalheight);
            s.currentwidth = Math.Min((int)(1.1f * s.currentwidth), s.originalwidth);
            if (!OnlyOnSceneChange) resize(s.currentwidth, s.currentheight);
            changed = true;
        }
        s.resized = true;
        if (changed && InvokeRecursively > 0) InvokeRecursively--;
        if (InvokeRecursively == -1 || InvokeRecursively >= 1) Invoke(nameof(refreshResolution), regimePeriod);
    }

    /// <summary>Rewrites the overlay text (and logs it when <see cref="log"/> is set).</summary>
    public void updateOverlay()
    {
        var s = S;
        var screen = Engine.Screen;
        int shownWidth = (int)(screen.Width * screen.RenderScale), shownHeight = (int)(screen.Height * screen.RenderScale);
        var value = string.Format(CultureInfo.InvariantCulture, display, currentFps, s.currentwidth, s.currentheight, s.originalwidth,
                s.originalheight, shownWidth, shownHeight, Ratio, currentAvgFps)
            + "\nMode: " + (OnlyOnSceneChange ? "only at scene change" : "can change during scene") + " "
            + (InvokeRecursively == -1 ? "recursively" : InvokeRecursively.ToString(CultureInfo.InvariantCulture) + " times\n      ")
            + (BasedOnSceneAvg ? "based on scene average" : "");
        OverlayText = value;
        if (text != null) text.Value = value;
        if (log) Log.Info(value);
    }

    private void RefreshOverlayOrEmpty()
    {
        if (EnableText) updateOverlay();
        else
        {
            OverlayText = "";
            if (text != null) text.Value = "";
        }
    }
}
