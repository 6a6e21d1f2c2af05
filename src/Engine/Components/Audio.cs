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

    /// <summary>Changes the volume, of the clip already playing too (a fade).</summary>
    public void SetVolume(float volume)
    {
        Volume = volume;
        if (_voice >= 0) Runtime.Audio.SetVolume(_voice, volume);
    }

    /// <summary>Plays a clip once over whatever the source already plays.</summary>
    public void PlayOneShot(string clip) => Runtime.Audio.Play(clip, false, Volume, GameObject.Name);

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}

/// <summary>The three channels a family can set apart: spoken lines, the music, and every other sound.</summary>
public enum SoundGroup { Effects, Voice, Music }

/// <summary>
/// Stands between the game and the audio backend: every clip plays on its group's channel (content's
/// audio/groups.yaml says which), at its own volume times the channel's gain. A gain changed while
/// voices play reaches them at once, so a mute silences a line already under way. While a spoken line
/// plays the music ducks under it, and comes back up after.
/// </summary>
public sealed class Mixer(IAudioBackend output, Func<string, SoundGroup> groupOf) : IAudioBackend
{
    struct Live { public int Voice; public float Volume; public SoundGroup Group; }

    // voices are forgotten once they end; the list is pruned when a gain changes or it grows
    const int PruneAt = 48;
    readonly List<Live> _live = new(PruneAt);
    readonly float[] _gain = { 1f, 1f, 1f };

    /// <summary>How far the music goes down under a spoken line: about 8 dB, on top of the 10 LU the clips are made apart.</summary>
    public const float DuckDepth = 0.4f;
    // quick down so the first word is clear, slow up so the music does not pump between lines
    public const float DuckAttack = 0.08f, DuckRelease = 0.6f;
    float _duck = 1f;

    public IAudioBackend Output => output;

    /// <summary>The music's duck now: 1 when no line is spoken, down to <see cref="DuckDepth"/> under one.</summary>
    public float Duck => _duck;

    public float Gain(SoundGroup group) => _gain[(int)group];

    public SoundGroup GroupOf(string clip) => groupOf(clip);

    /// <summary>The channel's gain, 0 (silent) to 1 (as the clip was made).</summary>
    public void SetGain(SoundGroup group, float gain)
    {
        gain = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 1f;
        if (_gain[(int)group] == gain) return;
        _gain[(int)group] = gain;
        Prune();
        foreach (var v in _live)
            if (v.Group == group) output.SetVolume(v.Voice, v.Volume * Effective(group));
    }

    float Effective(SoundGroup group) => group == SoundGroup.Music ? _gain[(int)group] * _duck : _gain[(int)group];

    public int Play(string clip, bool loop, float volume, string source)
    {
        var group = groupOf(clip);
        int voice = output.Play(clip, loop, volume * Effective(group), source);
        if (voice < 0) return voice;
        if (_live.Count >= PruneAt) Prune();
        _live.Add(new Live { Voice = voice, Volume = volume, Group = group });
        return voice;
    }

    public void Stop(int voice)
    {
        output.Stop(voice);
        int i = IndexOf(voice);
        if (i >= 0) _live.RemoveAt(i);
    }

    public bool IsPlaying(int voice) => output.IsPlaying(voice);

    public void SetVolume(int voice, float volume)
    {
        int i = IndexOf(voice);
        if (i < 0) { output.SetVolume(voice, volume); return; }
        var v = _live[i];
        v.Volume = volume;
        _live[i] = v;
        output.SetVolume(voice, volume * Effective(v.Group));
    }

    public void Advance(float dt)
    {
        output.Advance(dt);
        if (dt <= 0) return;
        // a muted voice channel says nothing, so the music has nothing to duck under
        bool speaking = false;
        if (_gain[(int)SoundGroup.Voice] > 0)
            foreach (var v in _live)
                if (v.Group == SoundGroup.Voice && output.IsPlaying(v.Voice)) { speaking = true; break; }
        float target = speaking ? DuckDepth : 1f;
        if (_duck == target) return;
        // evenly in dB: the whole duck takes DuckAttack to go down and DuckRelease to come back
        float perSecond = MathF.Log(DuckDepth) / (speaking ? DuckAttack : DuckRelease);
        float next = _duck * MathF.Exp(speaking ? perSecond * dt : -perSecond * dt);
        SetDuck(speaking ? MathF.Max(next, target) : MathF.Min(next, target));
    }

    void SetDuck(float duck)
    {
        if (_duck == duck) return;
        _duck = duck;
        foreach (var v in _live)
            if (v.Group == SoundGroup.Music) output.SetVolume(v.Voice, v.Volume * Effective(SoundGroup.Music));
    }

    public void StopAll()
    {
        output.StopAll();
        _live.Clear();
    }

    public void SetPaused(bool paused) => output.SetPaused(paused);

    int IndexOf(int voice)
    {
        for (int i = 0; i < _live.Count; i++) if (_live[i].Voice == voice) return i;
        return -1;
    }

    void Prune()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
            if (!output.IsPlaying(_live[i].Voice)) _live.RemoveAt(i);
    }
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
    struct Voice { public string Clip; public bool Loop; public float Left; public bool Live; public int Gen; public float Volume; }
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
        var v = new Voice { Clip = clip, Loop = loop, Left = clipLength(clip), Live = true, Volume = volume };
        for (int i = 0; i < _voices.Count; i++)
            if (!_voices[i].Live) { v.Gen = _voices[i].Gen + 1; _voices[i] = v; return (v.Gen << SlotBits) | i; }
        if (_voices.Count > SlotMask) return -1;
        _voices.Add(v);
        return _voices.Count - 1;
    }

    bool Valid(int voice) => voice >= 0 && (voice & SlotMask) < _voices.Count && _voices[voice & SlotMask].Gen == voice >> SlotBits;

    public void Stop(int voice) { if (Valid(voice)) { var v = _voices[voice & SlotMask]; v.Live = false; _voices[voice & SlotMask] = v; } }
    public bool IsPlaying(int voice) => Valid(voice) && _voices[voice & SlotMask].Live;
    public void SetVolume(int voice, float volume)
    {
        if (!Valid(voice)) return;
        var v = _voices[voice & SlotMask];
        v.Volume = volume;
        _voices[voice & SlotMask] = v;
    }

    /// <summary>The volume a live voice of this clip plays at now (the loudest, if several), or null when none plays.</summary>
    public float? VolumeOf(string clip)
    {
        float? loudest = null;
        foreach (var v in _voices)
            if (v.Live && v.Clip == clip && (loudest == null || v.Volume > loudest)) loudest = v.Volume;
        return loudest;
    }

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
