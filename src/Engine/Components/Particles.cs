using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>Settings of a particle effect, read from content/particles/NAME.yaml.</summary>
public sealed class ParticlePreset
{
    public string Name = "";
    /// <summary>Seconds the emitter emits; with Loop it starts over.</summary>
    public float Duration = 1f;
    public bool Loop;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate;
    /// <summary>Particles emitted at once when it starts.</summary>
    public int Burst;
    public int MaxParticles = 200;
    public float LifeMin = 1f, LifeMax = 1f;
    public float SpeedMin = 1f, SpeedMax = 2f;
    /// <summary>Direction in degrees (0 = +x, 90 = up) and the spread around it.</summary>
    public float Angle = 90f, Spread = 360f;
    public Vector2 Gravity = new(0, -4f);
    public float Drag;
    public float SizeStart = 0.3f, SizeEnd = 0.1f;
    public float SpinMin, SpinMax;
    /// <summary>Start area: a box of this half size around the emitter.</summary>
    public Vector2 Area;
    public List<Color> Colors = new() { Color.White };
    public float FadeOut = 0.3f;
    /// <summary>Sprites as "collection/name"; one is picked per particle.</summary>
    public List<string> Sprites = new();
    /// <summary>The line of each sprite in the preset's file.</summary>
    public List<int> SpriteLines = new();
}

public struct Particle
{
    public Vector2 Position, Velocity;
    public float Age, Life, Size, Rotation, Spin;
    public Color Color;
    public int Sprite;
}

/// <summary>A particle emitter simulated in the runtime, so tests can see live particles.</summary>
public sealed class ParticleEmitter : Component
{
    public string Preset = "";
    public bool PlayOnAwake;
    /// <summary>Sorting order of the emitter's renderer.</summary>
    public int SortingOrder = 50;

    ParticlePreset? _preset;
    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    bool _emitting;
    float _emitTime, _emitCarry;

    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);
    public int LiveCount => _count;
    public bool IsEmitting => _emitting;
    /// <summary>Playing while emitting or while any particle is alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;
    public ParticlePreset PresetData => _preset ??= Runtime.Content.Particles.Get(Preset);

    protected internal override void Start() { if (PlayOnAwake) Play(); }

    public void Play()
    {
        var p = PresetData;
        if (_particles.Length < p.MaxParticles) _particles = new Particle[p.MaxParticles];
        _emitting = true;
        _emitTime = 0;
        _emitCarry = 0;
        for (int i = 0; i < p.Burst; i++) Emit(p);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    public void Clear() { _emitting = false; _count = 0; }

    void Emit(ParticlePreset p)
    {
        if (_count >= _particles.Length) return;
        var rnd = Runtime.Random;
        var origin = GameObject.Position;
        float ang = (p.Angle + (rnd.Value() - 0.5f) * p.Spread) * MathX.Deg2Rad;
        float speed = Lerp(p.SpeedMin, p.SpeedMax, rnd.Value());
        ref var q = ref _particles[_count++];
        q.Position = new Vector2(origin.X + (rnd.Value() * 2 - 1) * p.Area.X, origin.Y + (rnd.Value() * 2 - 1) * p.Area.Y);
        q.Velocity = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * speed;
        q.Age = 0;
        q.Life = Lerp(p.LifeMin, p.LifeMax, rnd.Value());
        q.Size = p.SizeStart;
        q.Rotation = rnd.Value() * 360f;
        q.Spin = Lerp(p.SpinMin, p.SpinMax, rnd.Value());
        q.Color = p.Colors.Count == 0 ? Color.White : p.Colors[(int)(rnd.Value() * p.Colors.Count) % p.Colors.Count];
        q.Sprite = p.Sprites.Count == 0 ? -1 : (int)(rnd.Value() * p.Sprites.Count) % p.Sprites.Count;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal void Advance(float dt)
    {
        if (_preset == null && !_emitting) return;
        var p = PresetData;
        if (_emitting)
        {
            _emitTime += dt;
            _emitCarry += p.Rate * dt;
            // a full emitter drops what it cannot hold rather than counting it up for later
            while (_emitCarry >= 1f && _count < _particles.Length) { Emit(p); _emitCarry -= 1f; }
            if (_emitCarry >= 1f) _emitCarry -= MathF.Floor(_emitCarry);
            if (_emitTime >= p.Duration)
            {
                if (p.Loop) { _emitTime -= p.Duration; for (int i = 0; i < p.Burst; i++) Emit(p); }
                else _emitting = false;
            }
        }
        float damp = 1f - Math.Clamp(p.Drag * dt, 0f, 1f);
        for (int i = 0; i < _count; i++)
        {
            ref var q = ref _particles[i];
            q.Age += dt;
            if (q.Age >= q.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            q.Velocity = (q.Velocity + p.Gravity * dt) * damp;
            q.Position += q.Velocity * dt;
            q.Rotation += q.Spin * dt;
            float k = q.Age / q.Life;
            q.Size = Lerp(p.SizeStart, p.SizeEnd, k);
        }
    }

    /// <summary>Alpha of a particle as drawn: fades over the last part of its life.</summary>
    public float AlphaOf(in Particle q)
    {
        var fade = PresetData.FadeOut;
        float left = 1f - q.Age / q.Life;
        return fade <= 0 ? 1 : MathX.Clamp01(left / fade) * q.Color.A;
    }
}
