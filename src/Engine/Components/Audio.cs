namespace HouseCrew.Engine;

/// <summary>A sound source: one clip that can loop, plus one-shots played over it.</summary>
public sealed class AudioSource : Component
{
    public string Clip = "";
    public bool Loop;
    public float Volume = 1f;
    public bool PlayOnAwake;
    int _voice = -1;

    protected internal override void Start() { if (PlayOnAwake) Play(); }

    public bool IsPlaying => _voice >= 0 && Runtime.Audio.IsPlaying(_voice);

    /// <summary>Plays the clip from the start (restarting it if it plays already).</summary>
    public void Play()
    {
        Stop();
        if (Clip.Length == 0) return;
        _voice = Runtime.Audio.Play(Clip, Loop, Volume, GameObject.Name);
    }

    public void Stop()
    {
        if (_voice >= 0) Runtime.Audio.Stop(_voice);
        _voice = -1;
    }

    /// <summary>Plays a clip once over whatever the source already plays.</summary>
    public void PlayOneShot(string clip) => Runtime.Audio.Play(clip, false, Volume, GameObject.Name);

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}

/// <summary>What plays sound. The headless one keeps time with the clips' lengths; the desktop one really plays.</summary>
public interface IAudioBackend
{
    int Play(string clip, bool loop, float volume, string source);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Called once per frame with the game time passed, so a silent backend can end its voices.</summary>
    void Advance(float dt);
    void StopAll();
    /// <summary>Holds every voice where it is (game time stands still) or lets them go on; called each frame.</summary>
    void SetPaused(bool paused);
}

/// <summary>No device: voices last as long as their clip and every play is recorded for tests.</summary>
public sealed class SilentAudio(Func<string, float> clipLength) : IAudioBackend
{
    struct Voice { public string Clip; public bool Loop; public float Left; public bool Live; public int Gen; }
    // handles carry a generation so a stale handle never stops a voice that reused its slot
    const int SlotBits = 12, SlotMask = (1 << SlotBits) - 1;
    readonly List<Voice> _voices = new();
    public readonly List<(float time, string clip, string source)> Played = new();
    float _time;

    /// <summary>Voices are held (game time stands still); each change is recorded for tests.</summary>
    public bool Paused { get; private set; }
    public readonly List<(float time, bool paused)> PauseChanges = new();

    public void SetPaused(bool paused)
    {
        if (paused == Paused) return;
        Paused = paused;
        PauseChanges.Add((_time, paused));
    }

    public int Play(string clip, bool loop, float volume, string source)
    {
        Played.Add((_time, clip, source));
        var v = new Voice { Clip = clip, Loop = loop, Left = clipLength(clip), Live = true };
        for (int i = 0; i < _voices.Count; i++)
            if (!_voices[i].Live) { v.Gen = _voices[i].Gen + 1; _voices[i] = v; return (v.Gen << SlotBits) | i; }
        if (_voices.Count > SlotMask) return -1;
        _voices.Add(v);
        return _voices.Count - 1;
    }

    bool Valid(int voice) => voice >= 0 && (voice & SlotMask) < _voices.Count && _voices[voice & SlotMask].Gen == voice >> SlotBits;

    public void Stop(int voice) { if (Valid(voice)) { var v = _voices[voice & SlotMask]; v.Live = false; _voices[voice & SlotMask] = v; } }
    public bool IsPlaying(int voice) => Valid(voice) && _voices[voice & SlotMask].Live;
    public void SetVolume(int voice, float volume) { }

    public void Advance(float dt)
    {
        _time += dt;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Live || v.Loop) continue;
            v.Left -= dt;
            if (v.Left <= 0) v.Live = false;
            _voices[i] = v;
        }
    }

    public void StopAll() { for (int i = 0; i < _voices.Count; i++) Stop(i); }
}
