using System.Diagnostics;
using HouseCrew.Engine;
using Microsoft.Xna.Framework.Audio;

namespace HouseCrew.Desktop.Audio;

/// <summary>Sound through MonoGame's audio (OpenAL): WAV clips, looping voices, volume, stop, is-playing.</summary>
public sealed class MonoGameAudio : IAudioBackend, IDisposable
{
    struct Voice
    {
        public SoundEffectInstance? Instance;
        public int Gen;
        public bool Paused;
    }

    // handles carry a generation so a stale handle never touches a voice that reused its slot
    const int SlotBits = 12, SlotMask = (1 << SlotBits) - 1;
    Func<string, string> _pathOf = clip => clip;
    Log? _log;
    readonly Dictionary<string, SoundEffect?> _clips = new(StringComparer.Ordinal);
    readonly List<Voice> _voices = new();
    bool _paused;

    MonoGameAudio() { }

    /// <summary>Where clips are found and where problems are logged (the runtime made after the device opened).</summary>
    public void Bind(Func<string, string> pathOf, Log log)
    {
        _pathOf = pathOf;
        _log = log;
    }

    /// <summary>
    /// The device's audio, or null when there is none (no sound card, no OpenAL): the caller then
    /// runs silent. <paramref name="problem"/> says why.
    /// </summary>
    /// <summary>When the device was opened: a sound card (or OpenAL Soft's wave file) runs from here.</summary>
    public long OpenedAt { get; private init; }

    public static MonoGameAudio? TryOpen(out string? problem)
    {
        problem = null;
        try
        {
            // a tiny silent buffer opens the device the way the first real sound would
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            using var inst = probe.CreateInstance();
            inst.Volume = 0;
            return new MonoGameAudio { OpenedAt = Stopwatch.GetTimestamp() };
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                   or InstancePlayLimitException or InvalidOperationException or EntryPointNotFoundException)
        {
            problem = e is TypeInitializationException { InnerException: { } inner } ? inner.Message : e.Message;
            return null;
        }
    }

    SoundEffect? Clip(string clip)
    {
        if (_clips.TryGetValue(clip, out var fx)) return fx;
        var path = _pathOf(clip);
        var file = "audio/" + Path.GetFileName(path);
        try
        {
            if (!File.Exists(path)) _log?.Error($"missing sound: {path}");
            else if (!path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) _log?.Error($"{file}: only WAV files play; it plays as silence");
            else
            {
                // parsed by our bounded reader: the device only ever gets checked 16-bit samples,
                // never a file for its own loader (which loops for good on a damaged chunk size)
                var (info, pcm) = WavInfo.ReadPcm16(path);
                fx = new SoundEffect(pcm, info.SampleRate, info.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            }
        }
        catch (InvalidDataException e) { _log?.Error($"{file}: {e.Message}; it plays as silence"); fx = null; }
        catch (Exception e) when (RegularFile.IsReadFailure(e)) { _log?.Error($"{file}: cannot be read ({RegularFile.Reason(e, path)}); it plays as silence"); fx = null; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { _log?.Error($"{file}: the audio device refused it ({e.Message}); it plays as silence"); fx = null; }
        _clips[clip] = fx;
        return fx;
    }

    public int Play(string clip, bool loop, float volume, string source)
    {
        var fx = Clip(clip);
        if (fx == null) return -1;
        SoundEffectInstance inst;
        try
        {
            inst = fx.CreateInstance();
            inst.IsLooped = loop;
            inst.Volume = Math.Clamp(volume, 0f, 1f);
            if (!_paused) inst.Play();
        }
        catch (InstancePlayLimitException) { return -1; }
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].Instance == null)
            {
                int gen = (_voices[i].Gen + 1) & 0x7FFFF;
                _voices[i] = new Voice { Instance = inst, Gen = gen, Paused = _paused };
                return (gen << SlotBits) | i;
            }
        if (_voices.Count > SlotMask) { inst.Dispose(); return -1; }
        _voices.Add(new Voice { Instance = inst, Paused = _paused });
        return _voices.Count - 1;
    }

    bool Valid(int voice, out int slot)
    {
        slot = voice & SlotMask;
        return voice >= 0 && slot < _voices.Count && _voices[slot].Instance != null && _voices[slot].Gen == voice >> SlotBits;
    }

    public void Stop(int voice)
    {
        if (!Valid(voice, out var slot)) return;
        Free(slot);
    }

    void Free(int slot)
    {
        var v = _voices[slot];
        v.Instance!.Stop();
        v.Instance.Dispose();
        v.Instance = null;
        _voices[slot] = v;
    }

    public bool IsPlaying(int voice) =>
        Valid(voice, out var slot) && (_voices[slot].Paused || _voices[slot].Instance!.State == SoundState.Playing);

    public void SetVolume(int voice, float volume)
    {
        if (Valid(voice, out var slot)) _voices[slot].Instance!.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void Advance(float dt)
    {
        if (_paused) return;
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].Instance is { } inst && !_voices[i].Paused && inst.State == SoundState.Stopped) Free(i);
    }

    public void StopAll()
    {
        for (int i = 0; i < _voices.Count; i++) if (_voices[i].Instance != null) Free(i);
    }

    /// <summary>Holds every voice while the game stands still (window minimized) and lets them go on after.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == _paused) return;
        _paused = paused;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Instance == null) continue;
            if (paused && v.Instance.State == SoundState.Playing) { v.Instance.Pause(); v.Paused = true; }
            else if (!paused && v.Paused)
            {
                if (v.Instance.State == SoundState.Paused) v.Instance.Resume(); else v.Instance.Play();
                v.Paused = false;
            }
            _voices[i] = v;
        }
    }

    public void Dispose()
    {
        StopAll();
        foreach (var fx in _clips.Values) fx?.Dispose();
        _clips.Clear();
    }
}
