using System.Text.Json;
using System.Text.Json.Serialization;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>One sound channel as a grown-up set it: one of five steps, and a mute.</summary>
public sealed class ChannelSetting
{
    public const int Steps = 5;
    // about 5 dB a step, so the lowest is soft but still heard
    static readonly float[] Gains = { 0.18f, 0.32f, 0.5f, 0.72f, 1f };

    public int Level { get; set; } = Steps;
    public bool Muted { get; set; }

    /// <summary>The mixer gain of this channel.</summary>
    [JsonIgnore]
    public float Gain => Muted ? 0f : Gains[Math.Clamp(Level, 1, Steps) - 1];

    internal bool Normalize()
    {
        int level = Math.Clamp(Level, 1, Steps);
        bool changed = level != Level;
        Level = level;
        return changed;
    }
}

/// <summary>
/// Everything the game keeps between runs besides the window and the art cache: the grown-ups'
/// choices and which levels were reached. A new setting is one more property with its default here,
/// and its range in <see cref="Normalize"/>; a file without it gives the default.
/// </summary>
public sealed class Settings
{
    public static readonly int[] PlayMinuteChoices = { 0, 15, 30, 45 };
    /// <summary>The one-switch ring's step times a grown-up can choose.</summary>
    public static readonly float[] SwitchStepChoices = { 1.5f, 2.5f, 4f };

    public ChannelSetting Voice { get; set; } = new();
    public ChannelSetting Music { get; set; } = new();
    public ChannelSetting Effects { get; set; } = new();
    /// <summary>Minutes of play before the goodbye: 0 (no limit), 15, 30 or 45.</summary>
    public int PlayMinutes { get; set; }
    /// <summary>Seconds played since the limit was set or play woke up.</summary>
    public double PlayedSeconds { get; set; }
    /// <summary>When that play was last counted (UTC); a start an hour or more later begins afresh.</summary>
    public DateTime? PlayedAt { get; set; }
    /// <summary>One-switch play: the focus ring steps by itself and Space or Enter acts.</summary>
    public bool OneSwitch { get; set; }
    /// <summary>Seconds the one-switch ring rests on each thing.</summary>
    public float SwitchStepSeconds { get; set; } = SwitchStepChoices[0];
    /// <summary>The levels the child has reached ("scene1" ...): the only play progress kept.</summary>
    public List<string> LevelsReached { get; set; } = new();

    public ChannelSetting Channel(SoundGroup group) => group switch
    {
        SoundGroup.Voice => Voice,
        SoundGroup.Music => Music,
        _ => Effects,
    };

    [JsonIgnore]
    public bool TimeIsUp => PlayMinutes > 0 && PlayedSeconds >= PlayMinutes * 60.0;

    /// <summary>Brings every value into its range (a hand-edited or old file); true when something had to change.</summary>
    internal bool Normalize()
    {
        bool changed = false;
        Voice ??= new();
        Music ??= new();
        Effects ??= new();
        changed |= Voice.Normalize() | Music.Normalize() | Effects.Normalize();
        if (Array.IndexOf(PlayMinuteChoices, PlayMinutes) < 0) { PlayMinutes = 0; changed = true; }
        if (!double.IsFinite(PlayedSeconds) || PlayedSeconds < 0) { PlayedSeconds = 0; changed = true; }
        if (Array.IndexOf(SwitchStepChoices, SwitchStepSeconds) < 0) { SwitchStepSeconds = SwitchStepChoices[0]; changed = true; }
        var known = new List<string>();
        foreach (var level in LevelsReached ?? new())
            if (level != null && Levels.IndexOf(level) >= 0 && !known.Contains(level)) known.Add(level);
        if (LevelsReached == null || known.Count != LevelsReached.Count) changed = true;
        LevelsReached = known;
        return changed;
    }
}

/// <summary>
/// The settings file, <c>settings.json</c> in the per-user folder: read once at start, written whole
/// through a temporary file and a rename, so a crash mid-write leaves the old file. A file that cannot
/// be read (cut short, not JSON, far too big) gives the defaults and one log line; the next save
/// replaces it.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>A real file is a few hundred bytes; anything near this is not ours.</summary>
    public const int MaxBytes = 64 * 1024;

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    readonly Log _log;
    string? _lastSaveProblem;

    public string Path { get; }
    public Settings Current { get; private set; } = new();
    /// <summary>Raised after every change (not after the play clock's own saves).</summary>
    public event Action? Changed;

    SettingsStore(string folder, Log log)
    {
        _log = log;
        Path = System.IO.Path.Combine(folder, FileName);
    }

    public static SettingsStore Load(string folder, Log log)
    {
        var store = new SettingsStore(folder, log);
        store.Current = store.Read() ?? new Settings();
        return store;
    }

    Settings? Read()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return null;
            // a pipe put in its place would hold the start for good: only a regular file is opened
            if (RegularFile.Kind(Path) is { } kind)
            {
                _log.Error($"settings: {Path} is {kind}, not a regular file; using the defaults");
                return null;
            }
            using var f = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // read one byte past the limit: a file that lies about its length (a device, a pipe) is still bounded
            var buffer = new byte[MaxBytes + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = f.Read(buffer, n, buffer.Length - n)) > 0) n += got;
            if (n > MaxBytes)
            {
                _log.Error($"settings: {Path} is larger than {MaxBytes / 1024} KB, so not ours; using the defaults");
                return null;
            }
            bytes = buffer.AsSpan(0, n).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"settings: cannot read {Path} ({e.Message}); using the defaults");
            return null;
        }
        try
        {
            var s = JsonSerializer.Deserialize<Settings>(bytes, Json) ?? throw new JsonException("the file holds no settings");
            if (s.Normalize()) _log.Info("settings: values out of range were set back to their defaults");
            return s;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            _log.Error($"settings: {Path} is damaged ({Short(e.Message)}); using the defaults");
            return null;
        }
    }

    static string Short(string message)
    {
        message = message.ReplaceLineEndings(" ");
        return message.Length <= 120 ? message : message[..120] + "...";
    }

    /// <summary>Changes the settings, saves them and tells whoever listens.</summary>
    public void Change(Action<Settings> edit)
    {
        edit(Current);
        Current.Normalize();
        Save();
        Changed?.Invoke();
    }

    /// <summary>Writes the file whole beside itself, then renames it over the old one. False (logged once per kind of failure) when the folder cannot be written.</summary>
    public bool Save()
    {
        string? temp = null;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path)!;
            Directory.CreateDirectory(folder);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(Current, Json);
            temp = System.IO.Path.Combine(folder, $"{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            temp = null;
            _lastSaveProblem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (_lastSaveProblem != e.Message) _log.Error($"settings: cannot save {Path} ({e.Message}); they last until the game closes");
            _lastSaveProblem = e.Message;
            return false;
        }
        finally
        {
            if (temp != null)
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
