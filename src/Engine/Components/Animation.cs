using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>
/// Plays keyframed clips on its object and children. Enabling plays (on from where it froze), disabling
/// freezes where it is; a looping clip whose length is one cycle therefore always stops at a cycle's end;
/// <see cref="Rebind"/> puts every animated value back to the pose it had before the first frame.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>State name to clip name; the default state plays when enabled.</summary>
    public Dictionary<string, string> States = new();
    public string DefaultState = "";
    public float Speed = 1f;

    AnimClip? _clip;
    string _state = "";
    float _time;
    bool _posed;
    readonly List<(AnimTrack track, GameObject target, float value)> _rest = new();
    readonly List<(AnimTrack track, GameObject? target)> _bound = new();

    public string CurrentState => _state;
    public float StateTime => _time;

    protected internal override void Awake() => Bind(DefaultState);

    /// <summary>Plays a named state from its start.</summary>
    public void Play(string state)
    {
        Bind(state);
        _time = 0;
    }

    /// <summary>Back to the default pose and state, at time 0.</summary>
    public void Rebind()
    {
        foreach (var (track, target, value) in _rest) AnimTrack.Set(target, track.Property, value);
        _bound.Clear();
        _clip = null;
        Bind(DefaultState);
        _time = 0;
    }

    void Bind(string state)
    {
        _state = state;
        if (!States.TryGetValue(state, out var clipName)) { _clip = null; return; }
        _clip = Runtime.Content.Anims.Get(clipName);
        _bound.Clear();
        foreach (var t in _clip.Tracks)
        {
            var target = t.Path.Length == 0 ? GameObject : GameObject.FindChild(t.Path);
            if (target == null) Runtime.Log.Error($"animation '{clipName}' on '{GameObject.Name}': no child '{t.Path}'");
            _bound.Add((t, target));
            if (target != null && !_rest.Exists(r => r.target == target && r.track.Property == t.Property))
                _rest.Add((t, target, AnimTrack.Get(target, t.Property)));
        }
        _posed = false;
    }

    internal void Advance(float dt)
    {
        if (_clip == null) return;
        float before = _time;
        if (_posed) _time += dt * Speed;
        _posed = true;
        float len = _clip.Length;
        float t = _time;
        if (_clip.Loop && len > 0) t = MathX.Repeat(_time, len);
        else if (t > len) t = len;
        foreach (var (track, target) in _bound)
            if (target != null) AnimTrack.Apply(target, track, t, Runtime.Content);
        FireEvents(before, _time, len);
    }

    void FireEvents(float from, float to, float len)
    {
        if (_clip!.Events.Count == 0 || to <= from) return;
        foreach (var e in _clip.Events)
        {
            if (_clip.Loop && len > 0)
            {
                // every pass of the event's time within (from, to]
                float k = MathF.Floor((from - e.Time) / len) + 1;
                for (float at = e.Time + k * len; at <= to; at += len)
                    if (at > from || (from == 0 && at == 0)) Runtime.Messages.Send(GameObject, e.Method);
            }
            else if ((e.Time > from || (from == 0 && e.Time == 0)) && e.Time <= to)
                Runtime.Messages.Send(GameObject, e.Method);
        }
    }
}

/// <summary>Flip-book of sprite names on the object's sprite.</summary>
public sealed class SpriteAnimation : Component
{
    public List<string> Frames = new();
    public float Fps = 10f;
    public bool Loop = true;
    public bool PlayOnStart;
    bool _playing;
    float _time;

    public bool IsPlaying => _playing;

    protected internal override void Start() { if (PlayOnStart) Play(); }

    public void Play() { _playing = true; _time = 0; Show(0); }
    public void Stop() => _playing = false;

    internal void Advance(float dt)
    {
        if (!_playing || Frames.Count == 0) return;
        _time += dt;
        int frame = (int)(_time * Fps);
        if (frame >= Frames.Count)
        {
            if (Loop) frame %= Frames.Count;
            else { frame = Frames.Count - 1; _playing = false; }
        }
        Show(frame);
    }

    void Show(int frame)
    {
        if (Frames.Count == 0) return;
        var spr = GameObject.GetComponent<SpriteRenderer>();
        if (spr != null) spr.Sprite = Frames[frame];
    }
}
