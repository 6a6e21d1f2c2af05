using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// How a child plays without a pointer; the keys and a pad always work, the switch's stepping only when
/// asked for. Left null, a value is the one kept in the grown-ups' corner.
/// </summary>
public sealed class FocusSettings
{
    /// <summary>One-switch play: the ring steps on its own, Space or Enter acts.</summary>
    public bool? OneSwitch;
    /// <summary>Seconds the ring rests on each thing before stepping on.</summary>
    public float? StepSeconds;

    public const float DefaultStep = 1.5f, SlowestStep = 10f, QuickestStep = 0.5f;

    public static float ClampStep(float seconds) => float.IsFinite(seconds) ? Math.Clamp(seconds, QuickestStep, SlowestStep) : DefaultStep;
}

/// <summary>
/// Play with the keyboard, the first gamepad or one switch. A ring sits on one live thing at a time
/// (what a script wants, a UI button, an ad's close button); Tab, the arrows, the d-pad or the stick
/// move it, Space, Enter or the pad's A act on it, and with one-switch play on it steps by itself.
/// Acting drives the same synthetic hand the autoplay bot uses, through the ordinary input poll, so
/// the game cannot tell it from a mouse. It sits between the real input and the game: the real mouse
/// and touches pass through untouched, and any pointer move hides the ring until the next key.
/// </summary>
public sealed class FocusPlay : IInputSource
{
    readonly Runtime _rt;
    readonly IInputSource? _inner;
    readonly Hand _hand;
    readonly FocusTargets _finder;
    readonly List<FocusTarget> _targets = new();
    readonly Queue<int> _digits = new();
    IEnumerator<object?>? _act;
    FocusTarget? _acting;
    Vector2 _realMouse;
    bool _realSeen, _realHeldWas;
    ulong _keysWas;
    PadButton _padWas;
    int _stickWas;
    float _stickHeld, _lookedAt = float.NegativeInfinity, _stepClock;
    bool _usePad;

    /// <summary>Seconds the stick must be held before the ring moves again, then between its repeats.</summary>
    const float StickDelay = 0.45f, StickRepeat = 0.3f;
    /// <summary>How often the live things are looked for while nothing is pressed.</summary>
    const float LookEvery = 0.1f;

    public bool OneSwitch { get; set; }
    public float StepSeconds { get => _step; set => _step = FocusSettings.ClampStep(value); }
    float _step = FocusSettings.DefaultStep;

    /// <summary>The ring is on screen: a key or a pad button was pressed since the last pointer move (or one-switch play is on).</summary>
    public bool Shown { get; private set; }
    /// <summary>What the ring is on, if anything.</summary>
    public FocusTarget? Ringed { get; private set; }
    /// <summary>What a hint arrow points at now (where the ring starts).</summary>
    public FocusTarget? Suggested { get; private set; }
    /// <summary>What the ring can sit on, in screen order, as last looked.</summary>
    public IReadOnlyList<FocusTarget> Targets => _targets;
    /// <summary>A press is being carried out (a tap, a hold, a carry, a rub).</summary>
    public bool Acting => _act != null;
    /// <summary>What is being acted on, while <see cref="Acting"/>.</summary>
    public FocusTarget? ActingOn => _acting;
    /// <summary>The digit the pad's wheel shows in the gate.</summary>
    public int WheelDigit { get; private set; }
    /// <summary>A level's pause screen is up (or its resuming key still down): the ring rests.</summary>
    public bool Paused => _rt.Input.Interceptors.Exists(static i => i is PauseScreen);
    /// <summary>The pad was the last thing used (the gate then offers the wheel).</summary>
    public bool UsingPad => _usePad;
    public Hand Hand => _hand;
    internal FocusTargets Finder => _finder;
    internal Runtime Runtime => _rt;

    public FocusPlay(Runtime runtime, IInputSource? inner, FocusSettings? settings = null)
    {
        _rt = runtime;
        _inner = inner;
        _hand = new Hand(runtime);
        _finder = new FocusTargets(runtime, _hand);
        // what the command line (or a test) asks for wins at the start; the corner's later choices win after it
        var family = FamilySettings.Of(runtime);
        var kept = family.Current;
        OneSwitch = settings?.OneSwitch ?? kept.OneSwitch;
        StepSeconds = settings?.StepSeconds ?? kept.SwitchStepSeconds;
        Shown = OneSwitch;
        _kept = (kept.OneSwitch, kept.SwitchStepSeconds);
        family.Store.Changed += () => Kept(family.Current);
        runtime.SceneLoaded += _ => SceneChanged();
    }

    (bool on, float step) _kept;

    /// <summary>A grown-up changed the corner's one-switch row: it takes effect at once.</summary>
    void Kept(Settings s)
    {
        if ((s.OneSwitch, s.SwitchStepSeconds) == _kept) return;
        _kept = (s.OneSwitch, s.SwitchStepSeconds);
        bool was = OneSwitch;
        OneSwitch = s.OneSwitch;
        StepSeconds = s.SwitchStepSeconds;
        _stepClock = 0;
        if (OneSwitch && !was) Shown = true;
        _rt.Log.Info(OneSwitch ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"one-switch play: the ring steps every {StepSeconds} s") : "one-switch play: off");
    }

    /// <summary>Puts key, pad and switch play between the runtime's input and the game, and its ring above everything drawn so far.</summary>
    public static FocusPlay Install(Runtime runtime, FocusSettings? settings = null)
    {
        var focus = new FocusPlay(runtime, runtime.Input.Source, settings);
        runtime.Input.Source = focus;
        runtime.Overlays.Add(new FocusRing(focus));
        return focus;
    }

    /// <summary>The one installed on this runtime, if any.</summary>
    public static FocusPlay? Of(Runtime runtime) => runtime.Input.Source as FocusPlay;

    void SceneChanged()
    {
        EndAct();
        _digits.Clear();
        Ringed = null;
        _targets.Clear();
        _lookedAt = float.NegativeInfinity;
    }

    // ---- the poll ----

    public void Poll(InputFrame frame, Runtime runtime)
    {
        _inner?.Poll(frame, runtime);
        var keys = frame.Keys;
        ulong down = (keys.Held & ~_keysWas) | keys.Pressed;
        _keysWas = keys.Held;
        var padDown = (keys.Pad & ~_padWas) | keys.PadPressed;
        _padWas = keys.Pad;
        // Escape and the pad's B and Back are the back key wherever the keys come from
        if ((keys.Pad & (PadButton.B | PadButton.Back)) != 0 || keys.IsHeld(Key.Escape)) frame.BackHeld = true;

        // the demo bot's own hand is no one's mouse: the ring waits until a real hand takes over from it
        if (_inner is Autoplay { HandedOver: false })
        {
            _realSeen = false;
            return;
        }

        if (PointerUsed(frame))
        {
            // a hand on the mouse or the screen: the ring steps aside and the real pointer plays
            if (Shown || Acting) Hide();
            return;
        }

        int stick = StickStep(keys.Stick);
        if (Paused)
        {
            // the pause screen takes every key and lets the game go on with Space, Enter or A itself
            EndAct();
            _digits.Clear();
            Output(frame);
            return;
        }
        bool anyKey = (down & FocusKeys) != 0 && !keys.IsHeld(Key.Alt);
        bool anyPad = (padDown & FocusButtons) != 0 || stick != 0;
        if (anyPad) _usePad = true;
        else if (anyKey) _usePad = false;

        if (!Shown && (anyKey || anyPad))
        {
            // the first press shows the ring where the arrow points; it acts on nothing yet
            Show();
            if (Digit(down) is not { } first) { Output(frame); return; }
            _digits.Enqueue(first);
        }
        else if (Digit(down) is { } d) _digits.Enqueue(d);

        if (Shown && _rt.Time.RealTime - _lookedAt >= LookEvery) Look();

        // Alt+Enter makes the window full screen; it presses nothing
        bool act = Has(down, Key.Space) || (Has(down, Key.Enter) && !keys.IsHeld(Key.Alt)) || (padDown & PadButton.A) != 0;
        bool back = Has(down, Key.Escape) || (padDown & (PadButton.B | PadButton.Back)) != 0;
        if (Acting)
        {
            WhileActing(keys, act, back);
        }
        else if (Shown)
        {
            int move = Navigation(down, padDown, stick, keys, out int vertical);
            var was = Ringed;
            // a press takes the ring where it stands; it no longer follows the arrow
            if (act || move != 0 || vertical != 0 || _digits.Count > 0) Look(follow: false);
            // what the ring was on has just gone: the ring moves on, the press acts on nothing
            if (act && !(Ringed?.Same(was) ?? false)) act = false;
            if (_digits.Count > 0 && ParentalGate.Showing(_rt) != null) StartDigit(_digits.Dequeue());
            else if (vertical != 0 && Ringed?.Kind == FocusKind.Wheel) WheelDigit = (WheelDigit + (vertical > 0 ? 1 : 9)) % 10;
            else if (vertical != 0) MoveRing(Vertical(vertical));
            else if (move != 0) MoveRing(Neighbour(move));
            else if (act) StartAct();
            else if (OneSwitch) StepByItself();
            if (move != 0 || vertical != 0 || act)
            {
                _stepClock = 0;
                _unmoved = false;
            }
        }
        if (!Acting && ParentalGate.Showing(_rt) == null) _digits.Clear();
        Output(frame);
    }

    // what the ring answers to; the back key, pause and the like stay the game's alone
    static readonly ulong FocusKeys = Bits(Key.Space, Key.Enter, Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down,
        Key.D0, Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9);
    const PadButton FocusButtons = PadButton.A | PadButton.DpadUp | PadButton.DpadDown | PadButton.DpadLeft | PadButton.DpadRight;

    static ulong Bits(params Key[] keys)
    {
        ulong b = 0;
        foreach (var k in keys) b |= KeyFrame.Bit(k);
        return b;
    }

    static bool Has(ulong down, Key k) => (down & KeyFrame.Bit(k)) != 0;

    static int? Digit(ulong down)
    {
        for (int d = 0; d < 10; d++)
            if (Has(down, Key.D0 + d)) return d;
        return null;
    }

    bool PointerUsed(InputFrame frame)
    {
        var m = frame.MousePosition;
        bool moved = _realSeen && Vector2.Distance(m, _realMouse) > 3;
        bool pressed = frame.MouseHeld && !_realHeldWas;
        _realSeen = true;
        _realMouse = m;
        _realHeldWas = frame.MouseHeld;
        // a click let go within the frame is a hand on the mouse too
        return moved || pressed || frame.Touches.Count > 0 || frame.Edges.Count > 0;
    }

    /// <summary>While the ring is shown the game's pointer is the hand, so a release lands where its press was.</summary>
    void Output(InputFrame frame)
    {
        if (!Shown && !Acting) return;
        frame.MousePosition = _hand.At;
        frame.MouseHeld = _hand.Pressing;
    }

    void Show()
    {
        Shown = true;
        _hand.At = _realMouse;
        _stepClock = 0;
        Look();
        Ringed = Start();
    }

    /// <summary>Where the ring goes when it has nowhere to be: the arrow's task, else the first child's thing on the screen.</summary>
    FocusTarget? Start()
    {
        _unmoved = Suggested == null;
        return Suggested ?? _targets.Find(t => !t.Aside) ?? (_targets.Count > 0 ? _targets[0] : null);
    }

    void Hide()
    {
        EndAct();
        _digits.Clear();
        Shown = false;
        Ringed = null;
    }

    // ---- what the ring is on ----

    void Look(bool follow = true)
    {
        _lookedAt = _rt.Time.RealTime;
        Suggested = _finder.Collect(_targets, _usePad);
        if (Acting) return;
        // what the ring was on has gone (done, hidden, covered by a dialog): it goes where the arrow points
        var now = Ringed == null ? null : _targets.Find(t => t.Same(Ringed));
        if (now == null)
        {
            _stepClock = 0;
            Ringed = Start();
        }
        // a ring no one has moved follows the arrow's task as it comes (the menu's buttons after the title)
        else if (follow && _unmoved && Suggested != null && !Suggested.Same(now)) Ringed = Suggested;
        else Ringed = now;
    }

    // the ring stands where it was put for want of anything better, and no key or step has moved it since
    bool _unmoved;

    void MoveRing(FocusTarget? to)
    {
        if (to == null) return;
        Ringed = to;
        _unmoved = false;
    }

    /// <summary>Tab and Shift+Tab, the arrows, the d-pad and the stick: +1 on along the screen order, -1 back; up and down look up and down.</summary>
    int Navigation(ulong down, PadButton padDown, int stick, KeyFrame keys, out int vertical)
    {
        vertical = 0;
        if (Has(down, Key.Tab)) return keys.IsHeld(Key.Shift) ? -1 : 1;
        if (Has(down, Key.Right) || (padDown & PadButton.DpadRight) != 0 || stick == 1) return 1;
        if (Has(down, Key.Left) || (padDown & PadButton.DpadLeft) != 0 || stick == -1) return -1;
        if (Has(down, Key.Up) || (padDown & PadButton.DpadUp) != 0 || stick == 2) vertical = 1;
        else if (Has(down, Key.Down) || (padDown & PadButton.DpadDown) != 0 || stick == -2) vertical = -1;
        return 0;
    }

    /// <summary>The stick as steps: 1 right, -1 left, 2 up, -2 down; once on leaving the middle, then repeating while held.</summary>
    int StickStep(Vector2 stick)
    {
        int dir = stick.Length() < 0.5f ? 0 : MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? (stick.X > 0 ? 1 : -1) : (stick.Y > 0 ? 2 : -2);
        if (dir == 0 || dir != _stickWas)
        {
            _stickWas = dir;
            _stickHeld = 0;
            return dir;
        }
        _stickHeld += _rt.Time.RealDelta;
        if (_stickHeld < StickDelay) return 0;
        _stickHeld -= StickRepeat;
        return dir;
    }

    FocusTarget? Neighbour(int by)
    {
        if (_targets.Count == 0) return null;
        int at = Ringed == null ? -1 : _targets.FindIndex(t => t.Same(Ringed));
        if (at < 0) return by > 0 ? _targets[0] : _targets[^1];
        return _targets[((at + by) % _targets.Count + _targets.Count) % _targets.Count];
    }

    /// <summary>The nearest thing above (or below) the ring, else simply the one before (after) it.</summary>
    FocusTarget? Vertical(int way)
    {
        if (Ringed == null) return Neighbour(-way);
        var from = _finder.Centre(Ringed);
        FocusTarget? best = null;
        float bestScore = float.MaxValue;
        foreach (var t in _targets)
        {
            if (t.Same(Ringed)) continue;
            var d = _finder.Centre(t) - from;
            float along = d.Y * way;
            if (along <= 1 || MathF.Abs(d.X) > along * 2) continue;
            float score = along + MathF.Abs(d.X) * 2;
            if (score < bestScore) { bestScore = score; best = t; }
        }
        return best ?? Neighbour(-way);
    }

    /// <summary>What the switch's stepping goes over: everything but the grown-ups' things.</summary>
    List<FocusTarget> Stepping()
    {
        _stepping.Clear();
        foreach (var t in _targets) if (!t.Aside) _stepping.Add(t);
        return _stepping;
    }
    readonly List<FocusTarget> _stepping = new();

    void StepByItself()
    {
        var list = Stepping();
        if (list.Count == 0) return;
        _stepClock += _rt.Time.RealDelta;
        if (_stepClock < StepSeconds - 1e-4f) return;
        _stepClock = 0;
        // a single live thing keeps the ring
        int at = Ringed == null ? -1 : list.FindIndex(t => t.Same(Ringed));
        Ringed = list[(at + 1) % list.Count];
        _unmoved = false;
    }

    // ---- acting ----

    void StartAct()
    {
        // only a thing that is live at this very moment is acted on
        var t = Ringed;
        if (t == null || !_targets.Exists(x => x.Same(t))) return;
        t = _targets.Find(x => x.Same(t))!;
        IEnumerable<object?> moves;
        switch (t.Kind)
        {
            case FocusKind.Want:
                _hand.At = t.Press;
                moves = _hand.Do(t.Want!, t.Press);
                break;
            case FocusKind.Ad:
                moves = _hand.TapAt(() => _finder.Box(t) is { } r ? r.Centre() : t.Press);
                break;
            case FocusKind.Wheel:
                StartDigit(WheelDigit);
                return;
            default:
                var go = t.Object!;
                moves = _hand.TapAt(() => _hand.ViewToScreen(go.Position));
                break;
        }
        _rt.Log.Info($"focus: {t}");
        Begin(t, moves);
    }

    void StartDigit(int digit)
    {
        if (_rt.Find("GateKey" + digit) is not { } key) return;
        var t = new FocusTarget { Kind = FocusKind.Button, Object = key, Press = _hand.ViewToScreen(key.Position), Aside = true };
        Begin(t, _hand.TapAt(() => _hand.ViewToScreen(key.Position)));
    }

    void Begin(FocusTarget t, IEnumerable<object?> moves)
    {
        _hand.LetGo = false;
        _hand.Steer = Vector2.Zero;
        _acting = t;
        _act = moves.GetEnumerator();
        Advance();
    }

    void WhileActing(KeyFrame keys, bool act, bool back)
    {
        var t = _acting!;
        bool carrying = _hand.Holding != null && t.Want?.Kind == WantKind.Drag;
        // a carried piece can be steered anywhere, a wrong place too; the switch's carry always goes to the marker
        _hand.Steer = carrying ? SteerOf(keys) : Vector2.Zero;
        if (_hand.Holding != null && (back || (act && (!carrying || !OneSwitch || _hand.Steered)))) _hand.LetGo = true;
        Advance();
    }

    Vector2 SteerOf(KeyFrame keys)
    {
        var v = Vector2.Zero;
        if (keys.IsHeld(Key.Right) || (keys.Pad & PadButton.DpadRight) != 0) v.X += 1;
        if (keys.IsHeld(Key.Left) || (keys.Pad & PadButton.DpadLeft) != 0) v.X -= 1;
        if (keys.IsHeld(Key.Up) || (keys.Pad & PadButton.DpadUp) != 0) v.Y += 1;
        if (keys.IsHeld(Key.Down) || (keys.Pad & PadButton.DpadDown) != 0) v.Y -= 1;
        if (v == Vector2.Zero && keys.Stick.Length() > 0.2f) v = keys.Stick;
        return v;
    }

    void Advance()
    {
        if (_act == null) return;
        bool more;
        try { more = _act.MoveNext(); }
        catch (Exception e)
        {
            _rt.Log.Error($"focus: acting on {_acting} failed: {e.Message}");
            more = false;
        }
        if (!more) EndAct();
    }

    void EndAct()
    {
        if (_act == null) return;
        var a = _act;
        _act = null;
        _acting = null;
        a.Dispose();
        _hand.Finger.MouseHeld = false;
        _hand.Steer = Vector2.Zero;
        // what was done may have gone: look again at once
        _lookedAt = float.NegativeInfinity;
    }
}
