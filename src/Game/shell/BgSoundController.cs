using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Keeps one background-music object for the whole run. The music is the object's own sound source,
/// as the scene sets it up; a keeper in a later scene finds the first one alive, hands it the piece its
/// scene asks for (the menu's, the levels') and removes itself. A new piece follows a short fade of the
/// old one. The music is off while a grown-up has muted it, and while play rests after the play time.
/// </summary>
public sealed class BgSoundController : Script
{
    static BgSoundController? instance;
    float _volume = 1f;
    bool _fading, _on;
    // the piece waiting for the playing one to fade out, and how far that fade is
    string? _next;
    bool _nextLoop;
    float _switchSeconds, _switchLeft;

    public static BgSoundController? Instance => instance;

    protected override void Awake()
    {
        if (IsLive(instance) && instance != this)
        {
            if (GetComponent<AudioSource>() is { Clip.Length: > 0 } asked) instance!.Change(asked.Clip, asked.Loop);
            // switched off first so its sound never starts for the frame before the destroy
            GameObject.SetActive(false);
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad();
        if (GetComponent<AudioSource>() is { } music) _volume = music.Volume;
        // a music that must stay off does not start for a frame either
        _on = Wanted;
        if (!_on && GetComponent<AudioSource>() is { } source) source.PlayOnAwake = false;
    }

    /// <summary>The music of this run, if this runtime has a keeper.</summary>
    public static BgSoundController? Of(Runtime runtime) => IsLive(instance, runtime) ? instance : null;

    bool Wanted => !_fading && !FamilySettings.Of(Runtime).Current.Music.Muted && !FamilySettings.Of(Runtime).TimeIsUp;

    /// <summary>
    /// Plays <paramref name="clip"/> instead of the piece playing now, after fading that one out over
    /// <paramref name="fadeSeconds"/>; the piece playing already goes on as it is.
    /// </summary>
    public void Change(string clip, bool loop, float fadeSeconds = 0.8f)
    {
        if (GetComponent<AudioSource>() is not { } music) return;
        if (_next == null && music.Clip == clip && (music.IsPlaying || !_on)) { music.Loop = loop; return; }
        if (_fading)
        {
            // the goodbye's fade goes on; the new piece is the one that plays when play wakes
            music.Clip = clip;
            music.Loop = loop;
            return;
        }
        _next = clip;
        _nextLoop = loop;
        _switchSeconds = _switchLeft = MathF.Max(fadeSeconds, 0.001f);
        // nothing to fade: the new piece starts at once
        if (!music.IsPlaying) Switch(music);
    }

    void Switch(AudioSource music)
    {
        music.Stop();
        music.Clip = _next!;
        music.Loop = _nextLoop;
        _next = null;
        music.SetVolume(_volume);
        if (_on) music.Play();
    }

    // a mute, an unmute or a rest that ends reaches the music within a frame
    protected override void Update()
    {
        if (_fading || GetComponent<AudioSource>() is not { } music) return;
        if (_next != null)
        {
            _switchLeft -= Time.DeltaTime;
            if (_switchLeft <= 0 || !music.IsPlaying) Switch(music);
            else music.SetVolume(_volume * _switchLeft / _switchSeconds);
        }
        bool wanted = Wanted;
        if (wanted == _on) return;
        _on = wanted;
        if (wanted)
        {
            music.SetVolume(_volume);
            music.Play();
        }
        else music.Stop();
    }

    /// <summary>The goodbye: the music fades out over <paramref name="seconds"/> and stays off while play rests.</summary>
    public void FadeOut(float seconds)
    {
        if (GetComponent<AudioSource>() is not { } music || _fading) return;
        _fading = true;
        Tween.ValueTo(GameObject, music.Volume, 0f, seconds, Ease.Linear, v => music.SetVolume(v), () =>
        {
            music.Stop();
            music.SetVolume(_volume);
            _fading = false;
            _on = false;
        });
    }

    // a keeper left over from another runtime (a test's earlier game) does not count
    bool IsLive(BgSoundController? other) => IsLive(other, Runtime);

    static bool IsLive(BgSoundController? other, Runtime runtime) =>
        other != null && !other.IsDestroyed && !other.GameObject.IsDestroyed && other.Runtime == runtime;
}
