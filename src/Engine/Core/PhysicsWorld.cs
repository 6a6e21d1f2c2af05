using System.Numerics;

namespace HouseCrew.Engine;

public readonly record struct RaycastHit(BoxCollider Collider, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>
/// Trigger contacts between box colliders (rotated about z), stepped at a fixed 0.02 s of game time,
/// and rays from the camera. Contacts need at least one trigger; the xy outlines must overlap.
/// </summary>
public sealed class PhysicsWorld
{
    struct Contact { public BoxCollider A, B; public int Step; }
    struct Entry { public BoxCollider C; public float MinX, MaxX, MinY, MaxY; }

    readonly Runtime _rt;
    readonly List<BoxCollider> _colliders = new();
    readonly Dictionary<long, Contact> _contacts = new();
    readonly List<long> _gone = new();
    Entry[] _live = new Entry[64];
    readonly Vector2[] _cornersA = new Vector2[4], _cornersB = new Vector2[4];
    int _liveCount, _step, _nextId = 1;
    float _accumulator;

    internal PhysicsWorld(Runtime rt) => _rt = rt;

    public int ContactCount => _contacts.Count;
    public int StepCount => _step;

    internal void Register(BoxCollider c) { c.Id = _nextId++; _colliders.Add(c); }

    static bool Live(BoxCollider c) => c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    static long Key(BoxCollider a, BoxCollider b) => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Drops a collider's contacts with no leave event (it was switched off).</summary>
    internal void DropContacts(BoxCollider c)
    {
        _gone.Clear();
        foreach (var (k, v) in _contacts) if (v.A == c || v.B == c) _gone.Add(k);
        foreach (var k in _gone) _contacts.Remove(k);
    }

    internal void Advance(float dt)
    {
        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= Time.FixedDelta - 1e-6f && steps < 8)
        {
            _accumulator -= Time.FixedDelta;
            Step();
            steps++;
        }
        if (steps == 8) _accumulator = 0;
    }

    /// <summary>One physics step: enter for new contacts, stay for lasting ones, leave for ended ones.</summary>
    public void Step()
    {
        _step++;
        _colliders.RemoveAll(static c => c.IsDestroyed);
        _liveCount = 0;
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var c in _colliders)
        {
            if (!Live(c) || c.RaysOnly) continue;
            c.GetWorldBox(corners, out _, out _);
            var e = new Entry { C = c, MinX = float.MaxValue, MaxX = float.MinValue, MinY = float.MaxValue, MaxY = float.MinValue };
            foreach (var p in corners)
            {
                e.MinX = MathF.Min(e.MinX, p.X); e.MaxX = MathF.Max(e.MaxX, p.X);
                e.MinY = MathF.Min(e.MinY, p.Y); e.MaxY = MathF.Max(e.MaxY, p.Y);
            }
            if (_liveCount == _live.Length) Array.Resize(ref _live, _live.Length * 2);
            _live[_liveCount++] = e;
        }
        // sweep along x: insertion sort keeps this cheap, the order barely changes between steps
        for (int i = 1; i < _liveCount; i++)
        {
            var e = _live[i];
            int j = i - 1;
            while (j >= 0 && _live[j].MinX > e.MinX) { _live[j + 1] = _live[j]; j--; }
            _live[j + 1] = e;
        }
        for (int i = 0; i < _liveCount; i++)
        {
            ref var a = ref _live[i];
            for (int j = i + 1; j < _liveCount && _live[j].MinX <= a.MaxX; j++)
            {
                ref var b = ref _live[j];
                // the list was taken at the start of the step: a callback may have switched either off since
                if (!Live(a.C) || !Live(b.C)) continue;
                if (!a.C.IsTrigger && !b.C.IsTrigger) continue;
                if (a.C.Is2D != b.C.Is2D) continue;
                if (b.MinY > a.MaxY || b.MaxY < a.MinY) continue;
                if (a.C.GameObject == b.C.GameObject) continue;
                if (!Overlap(a.C, b.C)) continue;
                var key = Key(a.C, b.C);
                if (_contacts.TryGetValue(key, out var ct))
                {
                    ct.Step = _step;
                    _contacts[key] = ct;
                    Deliver(ct.A, ct.B, TriggerPhase.Stay);
                }
                else
                {
                    _contacts[key] = new Contact { A = a.C, B = b.C, Step = _step };
                    Deliver(a.C, b.C, TriggerPhase.Enter);
                }
            }
        }
        _gone.Clear();
        foreach (var (k, v) in _contacts) if (v.Step != _step) _gone.Add(k);
        foreach (var k in _gone)
        {
            var ct = _contacts[k];
            _contacts.Remove(k);
            if (Live(ct.A) && Live(ct.B)) Deliver(ct.A, ct.B, TriggerPhase.Exit);
        }
    }

    bool Overlap(BoxCollider a, BoxCollider b)
    {
        a.GetWorldBox(_cornersA, out _, out _);
        b.GetWorldBox(_cornersB, out _, out _);
        return !Separated(_cornersA, _cornersB) && !Separated(_cornersB, _cornersA);
    }

    // separating axis test over the edge normals of the first box
    static bool Separated(Vector2[] p, Vector2[] q)
    {
        for (int i = 0; i < 2; i++)
        {
            var edge = p[i + 1] - p[i];
            var axis = new Vector2(-edge.Y, edge.X);
            float pMin = float.MaxValue, pMax = float.MinValue, qMin = float.MaxValue, qMax = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                float d = Vector2.Dot(p[k], axis);
                pMin = MathF.Min(pMin, d); pMax = MathF.Max(pMax, d);
                float e = Vector2.Dot(q[k], axis);
                qMin = MathF.Min(qMin, e); qMax = MathF.Max(qMax, e);
            }
            if (pMax < qMin || qMax < pMin) return true;
        }
        return false;
    }

    enum TriggerPhase { Enter, Stay, Exit }

    void Deliver(BoxCollider a, BoxCollider b, TriggerPhase phase)
    {
        Notify(a, b, phase);
        Notify(b, a, phase);
    }

    // like the platform we stand in for, trigger messages reach disabled scripts too; a collider
    // switched off by one of them hears nothing more, nor does the one it was meeting
    void Notify(BoxCollider own, BoxCollider other, TriggerPhase phase)
    {
        var comps = own.GameObject.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (!Live(own) || !Live(other)) return;
            if (comps[i] is not Script s || s.IsDestroyed || !s.Awakened) continue;
            try
            {
                if (own.Is2D)
                {
                    if (phase == TriggerPhase.Enter) s.OnTriggerEnter2D(other);
                    else if (phase == TriggerPhase.Exit) s.OnTriggerExit2D(other);
                }
                else if (phase == TriggerPhase.Enter) s.OnTriggerEnter(other);
                else if (phase == TriggerPhase.Stay) s.OnTriggerStay(other);
                else s.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                _rt.ReportFault(s, phase switch { TriggerPhase.Enter => "OnTriggerEnter", TriggerPhase.Stay => "OnTriggerStay", _ => "OnTriggerExit" }, e);
            }
        }
    }

    // ---- rays (along +z, from the camera through a point) ----

    /// <summary>The nearest collider the ray hits within maxDistance; on a tie the sprite drawn in front wins.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        var p = new Vector2(ray.Origin.X, ray.Origin.Y);
        foreach (var c in _colliders)
        {
            if (!Live(c) || !HitDistance(c, ray, p, out var d) || d > maxDistance) continue;
            if (!found || d < hit.Distance - 1e-4f || (MathF.Abs(d - hit.Distance) <= 1e-4f && InFront(c, hit.Collider)))
            {
                hit = new RaycastHit(c, d);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Whether the ray hits this one collider, and at what distance.</summary>
    public bool Raycast(BoxCollider c, Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        return Live(c) && HitDistance(c, ray, new Vector2(ray.Origin.X, ray.Origin.Y), out distance) && distance <= maxDistance;
    }

    /// <summary>Whether any collider is hit closer than maxDistance.</summary>
    public bool AnyHit(Ray ray, float maxDistance)
    {
        var p = new Vector2(ray.Origin.X, ray.Origin.Y);
        foreach (var c in _colliders)
            if (Live(c) && HitDistance(c, ray, p, out var d) && d < maxDistance) return true;
        return false;
    }

    static bool HitDistance(BoxCollider c, Ray ray, Vector2 p, out float distance)
    {
        distance = 0;
        if (!c.ContainsXY(p)) return false;
        var z = c.GameObject.TransformPoint(c.Center).Z - MathF.Abs(c.Size.Z * c.GameObject.LossyScale.Z) * 0.5f;
        distance = MathF.Max(0, z - ray.Origin.Z);
        return true;
    }

    static bool InFront(BoxCollider a, BoxCollider b)
    {
        int oa = a.GameObject.GetComponent<SpriteRenderer>()?.Order ?? int.MinValue;
        int ob = b.GameObject.GetComponent<SpriteRenderer>()?.Order ?? int.MinValue;
        return oa != ob ? oa > ob : a.GameObject.SceneOrder > b.GameObject.SceneOrder;
    }

    internal void Clear() { _contacts.Clear(); _accumulator = 0; }
}
