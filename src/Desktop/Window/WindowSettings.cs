using System.Globalization;
using System.Text.Json;
using HouseCrew.Engine;

namespace HouseCrew.Desktop.Window;

/// <summary>
/// How the window was when the game last closed: its windowed size, where it stood on screen and
/// whether it was full screen. Kept in window.json in the state folder (see <see cref="FolderFor"/>). A missing file is the
/// defaults; a damaged one is the defaults and a log line, never a failed start.
/// </summary>
public sealed record WindowSettings(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 1200, DefaultHeight = 800, MaxSide = 16384;

    /// <summary>The file is one line of about 80 bytes.</summary>
    const long MaxFileBytes = 64 * 1024;

    /// <summary>Room kept for the window's frame: the title bar above the picture, a border around it.</summary>
    public const int TitleBar = 40, Border = 8;

    public static readonly WindowSettings Defaults = new(DefaultWidth, DefaultHeight, null, null, false);

    public static string PathIn(string userDataDir) => Path.Combine(userDataDir, FileName);

    /// <summary>
    /// Where window.json lives: --user-data's folder when given; on Linux the user's state folder
    /// (XDG_STATE_HOME, else ~/.local/state), as the window is state, not a setting; elsewhere the
    /// per-user folder.
    /// </summary>
    public static string FolderFor(HostSettings settings, string userDataDir, Func<string, string?>? env = null)
    {
        if (settings.UserDataPath != null || !OperatingSystem.IsLinux()) return userDataDir;
        env ??= Environment.GetEnvironmentVariable;
        var xdg = env("XDG_STATE_HOME");
        // XDG wants an absolute path; a relative one is ignored
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : env("HOME") is { Length: > 0 } home ? Path.Combine(home, ".local", "state") : null;
        if (root == null) return userDataDir;
        return Path.Combine(root, "HouseCrew");
    }

    /// <summary>The folder as <see cref="FolderFor"/> says, a file an older build left in the per-user folder moved over once.</summary>
    public static string Locate(HostSettings settings, string userDataDir, Func<string, string?>? env = null)
    {
        var folder = FolderFor(settings, userDataDir, env);
        if (folder != userDataDir) MoveOver(PathIn(userDataDir), PathIn(folder));
        return folder;
    }

    internal static void MoveOver(string old, string now)
    {
        try
        {
            if (!File.Exists(old) || File.Exists(now)) return;
            Directory.CreateDirectory(Path.GetDirectoryName(now)!);
            File.Move(old, now);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public static WindowSettings Load(string userDataDir, Log log)
    {
        var path = PathIn(userDataDir);
        string text;
        // a pipe or a device put in its place must not hold the start: only a regular file is read
        try { text = RegularFile.ReadAllText(path, MaxFileBytes); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return Defaults; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"window settings: cannot read {path} ({RegularFile.Reason(e, path)}); using the defaults");
            return Defaults;
        }
        var parsed = Parse(text, out var problem);
        if (parsed == null) log.Error($"window settings: {path} is damaged ({problem}); using the defaults");
        return parsed ?? Defaults;
    }

    /// <summary>The settings in a file's text, or null and why not. Every field must be there and make sense.</summary>
    public static WindowSettings? Parse(string text, out string problem)
    {
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            int width = Int(root, "width"), height = Int(root, "height");
            if (width < DesktopLimits.MinWidth || height < DesktopLimits.MinHeight || width > MaxSide || height > MaxSide)
            {
                problem = $"size {width}x{height} out of range";
                return null;
            }
            int? x = null, y = null;
            if (root.TryGetProperty("x", out var xe) && xe.ValueKind != JsonValueKind.Null) x = Int(root, "x");
            if (root.TryGetProperty("y", out var ye) && ye.ValueKind != JsonValueKind.Null) y = Int(root, "y");
            if (x.HasValue != y.HasValue) { problem = "x without y"; return null; }
            if (!root.TryGetProperty("fullscreen", out var fe) || (fe.ValueKind != JsonValueKind.True && fe.ValueKind != JsonValueKind.False))
            {
                problem = "no fullscreen true or false";
                return null;
            }
            return new WindowSettings(width, height, x, y, fe.GetBoolean());
        }
        catch (JsonException e) { problem = e.Message; }
        catch (FormatException e) { problem = e.Message; }
        return null;
    }

    static int Int(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v))
            throw new FormatException($"no whole number '{name}'");
        if (Math.Abs((long)v) > 1_000_000) throw new FormatException($"'{name}' is {v}");
        return v;
    }

    /// <summary>
    /// The window fitted to the display it opens on (the one most of its remembered place is on, else
    /// the first), in that display's usable area (without task bars): no bigger than it leaves room for
    /// with the frame, and placed so all of the window and its title bar show; a window with no place,
    /// or one on a display unplugged since (<paramref name="placeLost"/>), is centred. A size or place
    /// from a larger screen, or a window saved taller than its screen, comes back fully visible. No
    /// display known: as it is.
    /// </summary>
    public WindowSettings FitTo(IReadOnlyList<(int X, int Y, int W, int H)> usable, out bool placeLost)
    {
        placeLost = false;
        if (usable.Count == 0) return this;
        var d = usable[0];
        bool placed = false;
        if (X is { } x0 && Y is { } y0)
        {
            long best = 0;
            foreach (var u in usable)
            {
                long w = Math.Min(x0 + Width, u.X + u.W) - Math.Max(x0, u.X), h = Math.Min(y0 + Height, u.Y + u.H) - Math.Max(y0, u.Y);
                if (w > 0 && h > 0 && w * h > best) { best = w * h; d = u; }
            }
            placed = best > 0;
            placeLost = !placed;
        }
        int width = Math.Clamp(Width, DesktopLimits.MinWidth, Math.Max(DesktopLimits.MinWidth, d.W - 2 * Border));
        int height = Math.Clamp(Height, DesktopLimits.MinHeight, Math.Max(DesktopLimits.MinHeight, d.H - TitleBar - Border));
        int x = placed ? X!.Value : d.X + (d.W - width) / 2;
        int y = placed ? Y!.Value : d.Y + TitleBar + (d.H - TitleBar - Border - height) / 2;
        x = Math.Max(d.X + Border, Math.Min(x, d.X + d.W - Border - width));
        y = Math.Max(d.Y + TitleBar, Math.Min(y, d.Y + d.H - Border - height));
        return this with { Width = width, Height = height, X = x, Y = y };
    }

    public WindowSettings FitTo(IReadOnlyList<(int X, int Y, int W, int H)> usable) => FitTo(usable, out _);

    public string ToJson() =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"width\":{Width},\"height\":{Height},\"x\":{(X.HasValue ? X.Value.ToString(CultureInfo.InvariantCulture) : "null")}," +
            $"\"y\":{(Y.HasValue ? Y.Value.ToString(CultureInfo.InvariantCulture) : "null")},\"fullscreen\":{(Fullscreen ? "true" : "false")}}}\n");

    /// <summary>Writes a temporary file and moves it into place, so a crash mid-write leaves the old file.</summary>
    public void Save(string userDataDir, Log log)
    {
        var path = PathIn(userDataDir);
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(userDataDir);
            File.WriteAllText(tmp, ToJson());
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"window settings: cannot write {path} ({RegularFile.Reason(e, path)})");
            // a full disk leaves the temporary file empty: it is no use to anyone
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
        }
    }
}
