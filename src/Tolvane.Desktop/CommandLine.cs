/*
 * Turns the command-line arguments into a filled CommandLine object, which other code can only
 * read because the setters are private. Parse walks the arguments once from left to right: a plain
 * switch sets a flag, while an option with a value pulls the following argument through the local
 * function Next and checks it before storing it. The first failure fills Error and ends the walk
 * but keeps what was stored before it, so look at Error before relying on the other values.
 * Options are checked one at a time, not against each other, and nothing is printed here: Usage is
 * only text for a caller to show.
 */
using System.Globalization;

namespace Tolvane.Desktop;

/// <summary>The executable's options. Parse never throws: a bad line gives <see cref="Error"/>.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    public bool Fullscreen { get; private set; }
    /// <summary>
    /// Null when --frames was not given; a stored count is at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Without --seed this is the machine's tick count at the moment the object is created, so it
    /// differs from run to run.
    /// </summary>
    public int Seed { get; private set; } = Environment.TickCount;
    /// <summary>
    /// Tells a seed the user chose from the tick count, which the number alone cannot do.
    /// </summary>
    public bool SeedGiven { get; private set; }
    /// <summary>
    /// Null when not given, otherwise an absolute path.
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>Folder of the local services (saved games, leaderboards), which two data folders may share.</summary>
    public string? ServicesDir { get; private set; }
    /// <summary>The game's services server; null leaves it to the settings file.</summary>
    public string? ServicesUrl { get; private set; }
    public string? Screenshot { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    /// <summary>
    /// Null means the whole line was accepted; otherwise it holds the message for the first bad
    /// option, and the arguments after that one were not read.
    /// </summary>
    public string? Error { get; private set; }
    /// <summary>
    /// Stays 1 when --level is absent, so only LevelGiven tells that apart from an explicit --level
    /// 1.
    /// </summary>
    public int Level { get; private set; } = 1;
    /// <summary>--level was given: the run goes straight into that level instead of opening on the home screen.</summary>
    public bool LevelGiven { get; private set; }
    /// <summary>
    /// Null when --levels was not given, otherwise 1 to 100000.
    /// </summary>
    public int? Levels { get; private set; }
    public bool Endless { get; private set; }
    public bool Bot { get; private set; }
    public bool Demo { get; private set; }
    public bool MeasureFps { get; private set; }
    /// <summary>Share of the window the 3D image is drawn at before the frame-rate meter chooses its own; null keeps the full size.</summary>
    public float? RenderScale { get; private set; }
    /// <summary>Samples a pixel of the 3D image at the normal quality, when given (also on a GL that draws in software).</summary>
    public int? Samples { get; private set; }
    /// <summary>
    /// Empty means no weapon was asked for. The name is stored as typed and is not compared with
    /// the known weapons here.
    /// </summary>
    public string Weapon { get; private set; } = "";
    /// <summary>
    /// -1 means not given. The parser accepts no sign, so a user cannot enter that value, and 0
    /// remains a real power level.
    /// </summary>
    public int PowerLevel { get; private set; } = -1;
    /// <summary>The ship starts with the shield, as a player who bought it in the shop before the run.</summary>
    public bool Shield { get; private set; }
    /// <summary>1-based difficulty; 0 keeps the chosen one.</summary>
    public int Difficulty { get; private set; }
    /// <summary>End-of-run screen to show a moment after the level starts; empty for none.</summary>
    public string Preview { get; private set; } = "";

    /// <summary>
    /// The limits and defaults in this text are typed by hand, so a change to the window constants,
    /// to a default above or to a range in Parse has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: Tolvane [options]
          --headless          run without a window (no drawing, no sound, fixed frame time)
          --frames N          quit after N frames
          --windowed WxH      window size (default 540x960; 160 to 7680 pixels a side, up to 7680x4320)
          --fullscreen        start in full screen (F11 toggles)
          --screenshot FILE   write the last frame as PNG before quitting
          --data-dir DIR      folder for the player's data (default: the user data folder)
          --services-dir DIR  folder of the local services: profile, saved games, leaderboards
                              (default: "services" in the data folder; two data folders may share one)
          --services URL      use the game's services server at URL (http://host:port/) for sign-in, saved
                              games, leaderboards, analytics and bundles (default: "server" in services.json)
          --seed N            seed of the random generator (a run with the same seed replays the same)
          --level N           start level N (1 to 100) at once, past the menus (without it the game opens on the home screen)
          --endless           start the endless challenge at once
          --levels N          end the run after N completed levels (headless: print the result as JSON)
          --bot               the autopilot plays (from the home screen it clicks its way through the menus)
          --weapon NAME       start with this weapon loaded (e.g. Railgun, Homing)
          --power-level N     start with this power level, 0 to 5 (default: the stored one)
          --shield            start with the shield upgrade, as if bought in the shop before the run
          --difficulty N      play at difficulty 1 (normal), 2 (hard) or 3 (insane) when starting with --level
          --preview SCREEN    end the level a moment after it starts on level-complete, game-over, summary or end
                              (to look at that screen, or capture it with --screenshot); boss brings a boss
                              level (10, 20, ... 100) to its finish line once the count is over, and the fight is played
          --demo              show the engine's demonstration scene instead of the game
          --measure-fps       draw as fast as possible and print the frames per second at the end
          --render-scale F    draw the 3D image at F (0.25 to 1) of the window's size and scale it up
          --samples N         multisample the 3D image with N samples a pixel (0 to 8; default 4 at the normal
                              quality, none on a GL that draws in software unless this is given)
          --help              show this text
        """;

    // Up to an 8K screen either way round: a bigger window takes gigabytes and seconds a frame.
    public const int MinWindowSide = 160, MaxWindowLong = 7680, MaxWindowShort = 4320;

    /// <summary>
    /// Compares the longer and the shorter side rather than width and height, so a portrait window
    /// gets the same limits as a landscape one. 4320x7680 fits, while 5000x5000 does not: its
    /// shorter side is over 4320 although its longer one is under 7680.
    /// </summary>
    private static bool WindowSizeFits(int w, int h) =>
        Math.Min(w, h) >= MinWindowSide && Math.Max(w, h) <= MaxWindowLong && Math.Min(w, h) <= MaxWindowShort;

    /// <summary>
    /// An empty array gives an object with the defaults. When an option is repeated, the last valid
    /// value wins.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        // The Error test stops the loop after the first failure, so a later option cannot
        // overwrite the message.
        for (int i = 0; i < args.Length && c.Error == null; i++)
        {
            string a = args[i];
            // Moves the loop's own index past the value, so the value is not read again as an
            // option. It takes the next argument whatever it looks like: in "--frames --bot" the
            // text "--bot" becomes the value and fails as a number. At the end of the line it sets
            // Error and returns null, which makes the caller's "is { }" test skip its block.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                c.Error = $"option {a} needs a value";
                return null;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--endless": c.Endless = true; break;
                case "--bot": c.Bot = true; break;
                case "--shield": c.Shield = true; break;
                case "--demo": c.Demo = true; break;
                case "--measure-fps": c.MeasureFps = true; break;
                case "--samples":
                    if (Next() is { } sm)
                    {
                        // NumberStyles.None admits digits only, without sign or spaces, so n
                        // cannot be negative and only the upper limit needs a test. A number too
                        // large for an int fails to parse and ends in the same error.
                        if (int.TryParse(sm, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 8) c.Samples = n;
                        else c.Error = $"--samples needs a whole number from 0 to 8, not '{sm}'";
                    }
                    break;
                case "--render-scale":
                    if (Next() is { } rs)
                    {
                        // Takes a point as the decimal mark whatever the machine's language, so
                        // "0.5" passes and "0,5" does not. Both comparisons must hold for the
                        // value to be stored, which also turns away NaN.
                        if (float.TryParse(rs, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) && v >= 0.25f && v <= 1f) c.RenderScale = v;
                        else c.Error = $"--render-scale needs a number from 0.25 to 1, not '{rs}'";
                    }
                    break;
                case "--level":
                    if (Next() is { } lv)
                    {
                        // The upper limit comes from the game's own level count, and the message
                        // below uses the same number.
                        if (int.TryParse(lv, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= Game.LevelManager.LevelCount)
                        { c.Level = n; c.LevelGiven = true; }
                        else c.Error = $"--level needs a level from 1 to {Game.LevelManager.LevelCount}, not '{lv}'";
                    }
                    break;
                case "--levels":
                    if (Next() is { } lc)
                    {
                        if (int.TryParse(lc, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= 100_000) c.Levels = n;
                        else c.Error = $"--levels needs a whole number from 1 to 100000, not '{lc}'";
                    }
                    break;
                case "--weapon":
                    if (Next() is { } wn)
                    {
                        if (wn.Length == 0) c.Error = "--weapon needs a weapon name";
                        else c.Weapon = wn;
                    }
                    break;
                case "--power-level":
                    if (Next() is { } pl)
                    {
                        // Zero is accepted here, and a minus sign already fails in the parse, so
                        // the -1 that stands for "not given" cannot come from the user.
                        if (int.TryParse(pl, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 5) c.PowerLevel = n;
                        else c.Error = $"--power-level needs a whole number from 0 to 5, not '{pl}'";
                    }
                    break;
                case "--difficulty":
                    if (Next() is { } dv)
                    {
                        if (int.TryParse(dv, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 3) c.Difficulty = n;
                        else c.Error = $"--difficulty needs 1, 2 or 3, not '{dv}'";
                    }
                    break;
                case "--preview":
                    if (Next() is { } pv)
                    {
                        // The match is exact and case-sensitive. The error lists the same array,
                        // so a screen added there is accepted and named without a change here.
                        if (Array.IndexOf(Game.ResultsPreview.Screens, pv) >= 0) c.Preview = pv;
                        else c.Error = $"--preview needs {string.Join(", ", Game.ResultsPreview.Screens)}, not '{pv}'";
                    }
                    break;
                // Parsing goes on after --help, so a bad option later in the line can leave both
                // Help and Error set.
                case "--help" or "-h": c.Help = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--frames":
                    if (Next() is { } f)
                    {
                        // Digits alone would let 0 through, hence the separate test for a positive
                        // count.
                        if (int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) c.Frames = n;
                        else c.Error = $"--frames needs a positive whole number, not '{f}'";
                    }
                    break;
                case "--seed":
                    if (Next() is { } s)
                    {
                        // The one whole-number option that allows a leading sign: a seed may be
                        // any int, so "-5" is valid.
                        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) { c.Seed = n; c.SeedGiven = true; }
                        else c.Error = $"--seed needs a whole number, not '{s}'";
                    }
                    break;
                case "--data-dir":
                    if (Next() is { } d)
                    {
                        // An empty argument is caught first because Path.GetFullPath throws on an
                        // empty string. A relative folder is resolved against the working
                        // directory at this moment, so a later change of directory does not move
                        // it.
                        if (d.Length == 0) c.Error = "--data-dir needs a folder";
                        else c.DataDir = Path.GetFullPath(d);
                    }
                    break;
                case "--services-dir":
                    if (Next() is { } sd)
                    {
                        if (sd.Length == 0) c.Error = "--services-dir needs a folder";
                        else c.ServicesDir = Path.GetFullPath(sd);
                    }
                    break;
                case "--services":
                    if (Next() is { } su)
                    {
                        // The address is parsed only to see whether it is usable; what gets stored
                        // is the text as the user typed it.
                        if (Engine.Services.ServiceSettings.ServerAddress(su) != null) c.ServicesUrl = su;
                        else c.Error = $"--services needs a server address like http://127.0.0.1:5000/, not '{su}'";
                    }
                    break;
                case "--screenshot":
                    if (Next() is { } p)
                    {
                        // Refuses an existing folder as well as a name ending in a separator,
                        // which means a folder even if none exists yet. The plain '/' is tested
                        // besides the platform's own separator because Windows accepts both.
                        if (p.Length == 0) c.Error = "--screenshot needs a file name";
                        else if (Directory.Exists(p) || p.EndsWith('/') || p.EndsWith(Path.DirectorySeparatorChar))
                            c.Error = $"--screenshot needs a file name, not the folder '{p}'";
                        else c.Screenshot = Path.GetFullPath(p);
                    }
                    break;
                case "--windowed":
                    if (Next() is { } w)
                    {
                        // Lower-casing first lets "540X960" split like "540x960". Exactly two
                        // parts are required, so "540" and "540x960x2" both end in the error, and
                        // width and height are stored together or not at all.
                        var parts = w.ToLowerInvariant().Split('x');
                        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ww)
                            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var hh) && WindowSizeFits(ww, hh))
                        { c.Width = ww; c.Height = hh; }
                        else c.Error = $"--windowed needs a size from {MinWindowSide}x{MinWindowSide} to {MaxWindowLong}x{MaxWindowShort} (either way round), like 540x960, not '{w}'";
                    }
                    break;
                default:
                    // Option names are matched whole and case-sensitively, so a stray file name,
                    // "--Bot" and "--frames=5" all end here.
                    c.Error = $"unknown option '{a}' (try --help)";
                    break;
            }
        }
        return c;
    }
}
