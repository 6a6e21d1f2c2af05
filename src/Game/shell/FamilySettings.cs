using System.Runtime.CompilerServices;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The stored settings at work in one run: loaded before the first scene, the sound channels set on
/// the mixer (and again at every change), each level reached written down as it loads, and the play
/// clock counting game time against the limit a grown-up set.
/// </summary>
public sealed class FamilySettings : IRuntimeHook
{
    static readonly ConditionalWeakTable<Runtime, FamilySettings> ByRuntime = new();
    /// <summary>Play is written down this often while it is counted, so a restart keeps the time.</summary>
    public const float SaveEvery = 15f;
    /// <summary>A start this long after the last play begins the limit afresh.</summary>
    public static readonly TimeSpan SameSitting = TimeSpan.FromHours(1);

    Runtime _rt = null!;
    float _unsaved;

    public SettingsStore Store { get; private set; } = null!;
    public Settings Current => Store.Current;

    /// <summary>The settings of a runtime; attached on first use when the runtime was made before the game's scripts were registered.</summary>
    public static FamilySettings Of(Runtime runtime)
    {
        if (ByRuntime.TryGetValue(runtime, out var s)) return s;
        s = new FamilySettings();
        s.Attach(runtime);
        return s;
    }

    public void Attach(Runtime runtime)
    {
        if (ByRuntime.TryGetValue(runtime, out _)) return;
        ByRuntime.Add(runtime, this);
        _rt = runtime;
        Store = SettingsStore.Load(runtime.Platform.UserDataPath, runtime.Log);
        var s = Store.Current;
        if (s.PlayedSeconds > 0 && (s.PlayedAt is not { } at || (DateTime.UtcNow - at).Duration() >= SameSitting))
        {
            // a new sitting: the limit counts from nothing again, and a rest is over
            s.PlayedSeconds = 0;
            Store.Save();
        }
        ApplySound();
        Store.Changed += ApplySound;
        runtime.FrameStarting += Count;
        runtime.SceneLoaded += Reached;
    }

    void ApplySound()
    {
        foreach (var g in new[] { SoundGroup.Voice, SoundGroup.Music, SoundGroup.Effects })
            _rt.Audio.SetGain(g, Current.Channel(g).Gain);
    }

    void Reached(Scene scene)
    {
        if (Levels.IsLevel(scene.Name) && !Current.LevelsReached.Contains(scene.Name))
            Store.Change(s => s.LevelsReached.Add(scene.Name));
        else if (_unsaved > 0) SavePlay();
    }

    // game time only: the clock stands still behind an ad and while the window is away
    void Count(Runtime rt)
    {
        var s = Current;
        if (s.PlayMinutes <= 0 || s.TimeIsUp) return;
        float dt = rt.Time.DeltaTime;
        if (dt <= 0) return;
        s.PlayedSeconds += dt;
        _unsaved += dt;
        if (s.TimeIsUp)
        {
            rt.Log.Info($"play time: {s.PlayMinutes} min are up; the level in progress finishes first");
            SavePlay();
        }
        else if (_unsaved >= SaveEvery) SavePlay();
    }

    void SavePlay()
    {
        Current.PlayedAt = DateTime.UtcNow;
        _unsaved = 0;
        Store.Save();
    }

    /// <summary>A grown-up's choice of limit: it counts from now.</summary>
    public void SetPlayMinutes(int minutes) => Store.Change(s =>
    {
        s.PlayMinutes = minutes;
        s.PlayedSeconds = 0;
        s.PlayedAt = DateTime.UtcNow;
    });

    /// <summary>A grown-up passed the gate at resting play (or picked a level): a fresh allowance.</summary>
    public void Wake()
    {
        if (Current.PlayedSeconds == 0) return;
        _rt.Log.Info("play time: a grown-up woke play; the limit counts from now");
        Store.Change(s =>
        {
            s.PlayedSeconds = 0;
            s.PlayedAt = DateTime.UtcNow;
        });
    }

    public bool TimeIsUp => Current.TimeIsUp;

    /// <summary>Whole minutes left (rounded up), or null with no limit.</summary>
    public int? MinutesLeft => Current.PlayMinutes <= 0 ? null : (int)Math.Ceiling(Math.Max(0, Current.PlayMinutes * 60.0 - Current.PlayedSeconds) / 60.0);
}
