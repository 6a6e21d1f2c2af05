/*
 * Turns the command line into a HostSettings object and writes the help text, both from one list
 * of options. The HostOptions constructor fills the list with the built-in options; extensions
 * must add theirs before Parse runs, or their names are refused as unknown. Parse matches an
 * argument to its option, finds the value and hands it to the option's action, which checks it
 * where needed and stores it in the settings. Combinations that clash are refused after the loop,
 * and bad input surfaces as a UsageException.
 */
using System.Globalization;
using System.Text;

namespace HouseCrew.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class HostSettings
{
    /// <summary>
    /// The nullable settings stay null when their option was not given, so null means "not asked
    /// for" rather than an empty value.
    /// </summary>
    public string? Scene;
    public bool Headless;
    public float? ExitAfter;
    public string? ExitOnScene;
    public string? RecordPath;
    public string? ReplayPath;
    public string? DumpPath;
    public string? ScreenshotPath;
    public string? LogPath;
    public bool Offline;
    public string? ContentRoot;
    public string? UserDataPath;
    /// <summary>The rasterized-art cache's folder, "off" for none; default under --user-data, else the user's cache folder.</summary>
    public string? ArtCachePath;
    /// <summary>
    /// The --size help text repeats this default as plain text, as the --seed text does for the
    /// seed, so change both together.
    /// </summary>
    public int Width = 1200, Height = 800;
    public bool Fullscreen;
    /// <summary>Whether --size or --fullscreen was given: those win over the remembered window.</summary>
    public bool SizeGiven, FullscreenGiven;
    public int Seed = 1234;
    /// <summary>
    /// Parse only sets these flags and goes on reading the line; acting on them is left to the
    /// caller.
    /// </summary>
    public bool Help, Version;
    public bool Check;
    public bool Autoplay;
    /// <summary>--monkey N: random events per round (rounds over every scene of the build list, or --scene).</summary>
    public long? MonkeyEvents;
    /// <summary>Values of options that extensions added (name without dashes → value, or "" for a flag).</summary>
    public readonly Dictionary<string, string> Extra = new(StringComparer.Ordinal);
}

/// <summary>A bad command line: the message is shown and the program exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>A broken install (no content folder): the message is shown and the program exits with code 1.</summary>
public sealed class StartupException(string message) : Exception(message);

/// <summary>
/// The command line. Extensions (the ad networks) add their own options with <see cref="Add"/>
/// before the line is parsed; each shows up in --help.
/// </summary>
public sealed class HostOptions
{
    /// <summary>
    /// A null Value marks a flag, whose action is called with "". Optional matters only when Value
    /// is set.
    /// </summary>
    sealed record Option(string Name, string? Value, string Help, Action<HostSettings, string> Apply, bool Optional = false)
    {
        /// <summary>A one-letter alias ("-h"), or null.</summary>
        public string? Short;
    }

    /// <summary>The program as a user types it: the Linux launcher's name, the Windows and Mac program's.</summary>
    public static string ProgramName => OperatingSystem.IsWindows() ? "HouseCrew.exe" : OperatingSystem.IsMacOS() ? "HouseCrew" : "housecrew";

    /// <summary>
    /// Kept in the order added, which is also the order in --help. Add keeps the names unique, so a
    /// search by name has one possible match.
    /// </summary>
    readonly List<Option> _options = new();

    /// <summary>
    /// The built-in options go in first, so they head the help and an extension that reuses one of
    /// their names fails in Add.
    /// </summary>
    public HostOptions()
    {
        Add("scene", "NAME", "start with this scene instead of the first of content/build.yaml", (s, v) => s.Scene = v);
        Add("headless", null, "no window and no sound device; fixed 1/60 s frames as fast as the CPU allows", (s, _) => s.Headless = true);
        Add("exit-after", "SECONDS", "quit after that much game time (or real time, while the game stands still behind an ad)", (s, v) => s.ExitAfter = Seconds(v, "exit-after"));
        Add("exit-on-scene", "NAME", "quit as soon as that scene has loaded", (s, v) => s.ExitOnScene = v);
        Add("record", "FILE", "write the player's input to FILE (see docs/replay-format.md)", (s, v) => s.RecordPath = v);
        Add("replay", "FILE", "play the input in FILE instead of the mouse and keys", (s, v) => s.ReplayPath = v);
        Add("dump-state", "FILE", "at exit, write what is on screen as JSON", (s, v) => s.DumpPath = v);
        Add("screenshot", "FILE", "at exit, save the last frame as PNG (window only)", (s, v) => s.ScreenshotPath = v);
        Add("log", "FILE", "also write the log to FILE", (s, v) => s.LogPath = v);
        Add("offline", null, "report no internet connection", (s, _) => s.Offline = true);
        Add("content", "DIR", "use this content folder (default: next to the program, or found walking up)", (s, v) => s.ContentRoot = v);
        Add("user-data", "DIR", "folder for per-user files (default: the user's local application data)", (s, v) => s.UserDataPath = v);
        Add("art-cache", "DIR", "keep rasterized art in DIR between runs, or 'off' (default: the user's cache folder)", (s, v) => s.ArtCachePath = v);
        // Size throws on a bad value before anything is assigned, so SizeGiven is set only along
        // with a valid width and height.
        Add("size", "WxH", "window size in pixels (default: as the window was last time, else 1200x800)", (s, v) => { (s.Width, s.Height) = Size(v); s.SizeGiven = true; });
        Add("fullscreen", null, "start in full screen (F11 or Alt+Enter toggles)", (s, _) => { s.Fullscreen = true; s.FullscreenGiven = true; });
        Add("seed", "N", "seed of the game's random numbers (default 1234)", (s, v) => s.Seed = Int(v, "seed"));
        Add("autoplay", null, "the game plays itself (a demo in the window, a test headless); any real mouse, touch or key takes over", (s, _) => s.Autoplay = true);
        Add("monkey", "N", "headless: N random pointer events in rounds over every scene of the build list (or --scene), the bot finishing each round's scene; reports crashes, faults and stuck scenes, exits 1 on any (seeds from --seed)", (s, v) => s.MonkeyEvents = Long(v, "monkey"));
        Add("check", null, "only check the content: every scene of content/build.yaml and all it names; prints each problem with file and line, exits 0 if there are none, else 1", (s, _) => s.Check = true);
        Add("version", null, "print the game's version and exit", (s, _) => s.Version = true);
        Add("help", null, "show this help", (s, _) => s.Help = true);
        // Add takes no alias, so the two short forms are set on the finished entries.
        _options.Find(o => o.Name == "version")!.Short = "-V";
        _options.Find(o => o.Name == "help")!.Short = "-h";
    }

    /// <summary>Adds an option; <paramref name="value"/> names its argument, or null for a flag.</summary>
    public void Add(string name, string? value, string help, Action<HostSettings, string> apply)
    {
        // Names are stored without dashes because Parse strips them before its search; "--ads" and
        // "ads" are the same option here.
        name = name.TrimStart('-');
        // A duplicate name is a programming mistake, not bad usage, hence the different exception
        // type.
        if (_options.Exists(o => o.Name == name)) throw new InvalidOperationException($"option --{name} exists already");
        _options.Add(new Option(name, value, help, apply));
    }

    /// <summary>Adds an option whose value may be left out: it is then applied with "".</summary>
    public void AddOptional(string name, string value, string help, Action<HostSettings, string> apply)
    {
        Add(name, value, help, apply);
        // Add has just appended the entry, so the last one is the one to replace; the record is
        // copied with only Optional changed.
        _options[^1] = _options[^1] with { Optional = true };
    }

    /// <summary>Adds an option whose value lands in <see cref="HostSettings.Extra"/> under its name.</summary>
    public void Add(string name, string? value, string help) =>
        Add(name, value, help, (s, v) => s.Extra[name.TrimStart('-')] = v);

    /// <summary>
    /// Reads the arguments from left to right and throws at the first bad one. A repeated option is
    /// applied again, so a plain setting keeps its last value, while an action may instead build on
    /// the earlier one, as the ad networks' list does.
    /// </summary>
    public HostSettings Parse(IReadOnlyList<string> args)
    {
        var s = new HostSettings();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // An alias must match the whole argument, so "-h" becomes "--help" but "-h=1" falls
            // through to the error below.
            if (_options.Find(o => o.Short == a) is { } alias) a = "--" + alias.Name;
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                throw new UsageException($"unexpected argument '{a}' (options start with --; see --help)");
            var name = a[2..];
            // Null means no "=" was written, while "" means nothing followed it; the two are
            // treated differently below.
            string? inline = null;
            int eq = name.IndexOf('=');
            // Only the first "=" splits, so a value may contain more: "--log=a=b.txt" gives the
            // name "log" and the value "a=b.txt".
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }
            var opt = _options.Find(o => o.Name == name) ?? throw new UsageException($"unknown option '--{name}' (see --help)");
            string value = "";
            if (opt.Value != null)
            {
                // An inline value wins; otherwise the next argument is taken and skipped by the
                // loop, unless it starts with "--". A single dash is let through, so "--seed -5"
                // works, while a value that itself starts with "--" needs the "=" form.
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else if (opt.Optional) value = "";
                else throw new UsageException($"--{name} needs a value: --{name} {opt.Value}");
                // Catches an explicit empty value such as "--log=". For an optional value,
                // "--one-switch=" means the same as the bare option.
                if (value.Length == 0 && !opt.Optional) throw new UsageException($"--{name} needs a value: --{name} {opt.Value}");
            }
            else if (inline != null) throw new UsageException($"--{name} takes no value");
            opt.Apply(s, value);
        }
        // The clashes are checked once the whole line is read, so the order in which the options
        // were given does not matter.
        if (s.Autoplay && s.ReplayPath != null) throw new UsageException("--autoplay and --replay both want to drive the game; use one");
        if (s.MonkeyEvents != null && (s.ReplayPath != null || s.RecordPath != null || s.Autoplay))
            throw new UsageException("--monkey runs its own rounds; it cannot be used with --replay, --record or --autoplay");
        if (s.Headless && s.ScreenshotPath != null) throw new UsageException("--screenshot needs the window; it cannot be used with --headless");
        // Full paths are compared so that "a.rec" and "./a.rec" count as one file; opening a
        // recording empties the file, which would destroy the input to be replayed.
        if (s.RecordPath != null && s.ReplayPath != null && Path.GetFullPath(s.RecordPath) == Path.GetFullPath(s.ReplayPath))
            throw new UsageException("--record and --replay name the same file");
        return s;
    }

    /// <summary>
    /// The paths shown are the defaults for this user and system, not those a --user-data or
    /// --art-cache on the same line would give.
    /// </summary>
    public string HelpText()
    {
        var b = new StringBuilder();
        b.AppendLine("HouseCrew: a children's house-building game.");
        b.AppendLine();
        b.AppendLine($"usage: {ProgramName} [options]");
        b.AppendLine();
        int width = 0;
        // A first pass finds the widest left column so the help texts line up. With "--one-switch
        // [SECONDS]" as the widest, at 22 characters, they start after 2 + 22 + 2 = 26.
        foreach (var o in _options) width = Math.Max(width, Left(o).Length);
        foreach (var o in _options) b.Append("  ").Append(Left(o).PadRight(width + 2)).AppendLine(o.Help);
        b.AppendLine();
        b.AppendLine("Environment:");
        b.AppendLine("  HOUSECREW_CONTENT=DIR  the content folder when --content is not given");
        b.AppendLine();
        var userData = DesktopPlatform.DefaultUserDataPath();
        b.AppendLine("Files (this user's; --user-data and --art-cache move them):");
        // Where the window's file shares the user data folder, one line covers both; otherwise it
        // gets a line of its own below.
        var window = Window.WindowSettings.FolderFor(new HostSettings(), userData);
        b.AppendLine($"  {userData}  settings: the grown-ups' corner (settings.json), the ad consent answer{(window == userData ? ", the window's size and place" : "")}");
        if (window != userData) b.AppendLine($"  {window}  the window's size and place");
        // KeptRuns counts the current run too, hence the minus one.
        b.AppendLine($"  {RunLog.FolderIn(userData)}  the log of this run and the {RunLog.KeptRuns - 1} before it");
        // Shifting right by 20 bits turns bytes into units of 1024 x 1024.
        b.AppendLine($"  {Rendering.RasterStore.DefaultFolder()}  drawn art kept between runs (at most {Rendering.RasterStore.DefaultBudgetBytes >> 20} MB; safe to delete)");
        b.AppendLine();
        b.AppendLine("Keys: Escape is the back key (held 1.5 s in a level, it goes home); P pauses a level; F11 or Alt+Enter toggles full screen.");
        b.AppendLine("Without a mouse: Tab or the arrows move the ring, Space or Enter acts; a gamepad's stick or d-pad and A do the same, B is back.");
        b.AppendLine("A bad option or value exits with code 2; content that cannot be used, with code 1; no display for the window, with code 3.");
        return b.ToString();
    }

    /// <summary>
    /// The left column of the help, in forms such as "-h, --help", "--seed N" and, for a value that
    /// may be left out, "--one-switch [SECONDS]".
    /// </summary>
    static string Left(Option o) => (o.Short != null ? o.Short + ", " : "") + (o.Value == null ? "--" + o.Name : o.Optional ? $"--{o.Name} [{o.Value}]" : $"--{o.Name} {o.Value}");

    /// <summary>
    /// The invariant culture makes "1.5" read the same on every system, and "1,5" is refused rather
    /// than read as 15. The finite check is needed because "NaN" parses and would pass the test for
    /// below zero.
    /// </summary>
    static float Seconds(string v, string name)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < 0)
            throw new UsageException($"--{name} needs a number of seconds (0 or more), not '{v}'");
        return f;
    }

    /// <summary>
    /// Zero, negative numbers and numbers too large for a long end in the same error.
    /// </summary>
    static long Long(string v, string name) =>
        long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new UsageException($"--{name} needs a whole number above 0, not '{v}'");

    /// <summary>
    /// Negative numbers are accepted here, unlike in Long; one outside the int range is refused.
    /// </summary>
    static int Int(string v, string name) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"--{name} needs a whole number, not '{v}'");

    /// <summary>
    /// Lower-casing first lets "1280X720" work as well. Exactly two whole numbers are needed, from
    /// the DesktopLimits minimums up to 16384 a side, so "1280" and "1x2x3" are refused.
    /// </summary>
    static (int, int) Size(string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h)
            && w >= DesktopLimits.MinWidth && h >= DesktopLimits.MinHeight && w <= 16384 && h <= 16384)
            return (w, h);
        throw new UsageException($"--size needs WIDTHxHEIGHT of at least {DesktopLimits.MinWidth}x{DesktopLimits.MinHeight}, not '{v}'");
    }
}

/// <summary>
/// The smallest window --size accepts, in pixels; Size both tests against these numbers and quotes
/// them in its error.
/// </summary>
public static class DesktopLimits
{
    public const int MinWidth = 480, MinHeight = 320;
}
