using System.Numerics;
using System.Runtime.CompilerServices;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The grown-ups' gate before anything that leaves the game: a board with a multiplication and ten
/// number keys. The right two-digit answer lets the caller go on; a wrong one, the close button or
/// the back key closes the board and nothing opens. Each opening asks a new question. While the
/// board is up it takes the pointer (a shade over the whole view catches every other press) and
/// the back key. It lives in the scene that opened it and ends with it.
/// </summary>
public sealed class ParentalGate : GameScript, IPointerInterceptor
{
    public const string ObjectName = "ParentalGate";
    const int Order = 1000;
    const string Art = "gate";

    // a child who taps at random passes about once in ninety
    const int Lowest = 4, Highest = 9;
    static (int, int) _lastQuestion;
    // the gate up in each runtime: the ads ask every frame, so no walk of the scene
    static readonly ConditionalWeakTable<Runtime, ParentalGate> Up = new();

    readonly List<int> _typed = new(2);
    readonly UIImage?[] _slots = new UIImage?[2];
    Action? _onPassed;
    bool _backWas, _closed, _strayCloses;

    public int A { get; private set; }
    public int B { get; private set; }
    public int Answer => A * B;
    public bool IsOpen => !_closed;
    /// <summary>Digits typed so far (0 or 1 while the gate is up).</summary>
    public int Typed => _typed.Count;
    /// <summary>The gate has gone: answered, closed, or ended with its scene.</summary>
    public event Action? Closed;

    /// <summary>The gate now on screen in this runtime, if any.</summary>
    public static ParentalGate? Showing(Runtime runtime) =>
        Up.TryGetValue(runtime, out var g) && g.IsOpen && !g.IsDestroyed && g.GameObject.ActiveInHierarchy ? g : null;

    /// <summary>
    /// Shows the gate; <paramref name="onPassed"/> runs only when a grown-up answers right. One gate at a time.
    /// With <paramref name="strayTapCloses"/> a tap beside the keys counts as a wrong answer: a child
    /// tapping at random then gets one try in many reopenings, not one per two keys hit.
    /// </summary>
    public static ParentalGate Open(Runtime runtime, Action onPassed, bool strayTapCloses = false)
    {
        if (Showing(runtime) is { } open) return open;
        var root = runtime.CreateObject(ObjectName);
        root.IsUi = true;
        root.LocalPosition = new Vector3(0, 0, -5);
        var gate = root.AddComponent<ParentalGate>();
        Up.AddOrUpdate(runtime, gate);
        gate._strayCloses = strayTapCloses;
        gate.Build(onPassed);
        return gate;
    }

    void Build(Action onPassed)
    {
        _onPassed = onPassed;
        NewQuestion();
        var root = GameObject;

        // the shade takes every press that misses the board's own buttons, so the world sees none
        var shade = Part(root, "GateShade", "shade", Vector2.Zero, 0);
        var catcher = shade.AddComponent<UIButton>();
        catcher.Target = root;
        catcher.OnClick = nameof(Stray);

        Part(root, "GateBoard", "board", Vector2.Zero, 1);
        Part(root, "GateA", "n" + A, new Vector2(-3.0f, 1.2f), 2);
        Part(root, "GateTimes", "times", new Vector2(-1.95f, 1.2f), 2);
        Part(root, "GateB", "n" + B, new Vector2(-0.9f, 1.2f), 2);
        Part(root, "GateEquals", "equals", new Vector2(0.15f, 1.2f), 2);
        for (int i = 0; i < 2; i++)
        {
            var slot = Part(root, "GateSlot" + (i + 1), "slot", new Vector2(1.35f + i * 1.2f, 1.2f), 2);
            var digit = Part(slot, "GateTyped" + (i + 1), "n0", Vector2.Zero, 3).GetComponent<UIImage>()!;
            digit.Color = new Color(1, 1, 1, 0);
            _slots[i] = digit;
        }

        for (int d = 0; d < 10; d++)
        {
            // 1 to 5 on the top row, 6 to 9 and 0 below, as on a phone's keypad
            int at = d == 0 ? 9 : d - 1;
            var key = Part(root, "GateKey" + d, "key" + d, new Vector2(-2.9f + (at % 5) * 1.45f, -0.55f - (at / 5) * 1.5f), 2);
            key.AddComponent<GateKey>().digit = d;
            var b = key.AddComponent<UIButton>();
            b.Target = key;
            b.OnClick = nameof(GateKey.Press);
        }

        var close = Part(root, "GateClose", "close", new Vector2(4.15f, 3.05f), 4);
        close.GetComponent<UIImage>()!.Size = new Vector2(1.25f, 1.25f);
        var cb = close.AddComponent<UIButton>();
        cb.Target = root;
        cb.OnClick = nameof(CloseBtn);

        Runtime.Input.Interceptors.Add(this);
        Log($"parental gate: {A} x {B}");
    }

    GameObject Part(GameObject parent, string name, string sprite, Vector2 at, int order)
    {
        var go = Runtime.CreateObject(name, parent);
        go.IsUi = true;
        go.LocalPosition = new Vector3(at, 0);
        var img = go.AddComponent<UIImage>();
        img.Collection = Art;
        img.Sprite = sprite;
        img.Order = Order + order;
        return go;
    }

    void NewQuestion()
    {
        // a new question each time, never the one asked just before
        do
        {
            A = Pick();
            B = Pick();
        } while ((A, B) == _lastQuestion);
        _lastQuestion = (A, B);
    }

    int Pick() => Math.Min(Highest, Lowest + (int)(Runtime.Random.Value() * (Highest - Lowest + 1)));

    /// <summary>A number key; the second digit decides.</summary>
    public void Type(int digit)
    {
        if (_closed || _typed.Count >= 2) return;
        var slot = _slots[_typed.Count]!;
        slot.Sprite = "n" + digit;
        slot.Color = Color.White;
        _typed.Add(digit);
        if (_typed.Count < 2) return;
        if (_typed[0] * 10 + _typed[1] == Answer)
        {
            Log("parental gate: passed");
            var go = _onPassed;
            Close();
            go?.Invoke();
        }
        else
        {
            Log("parental gate: wrong answer, closed");
            Close();
        }
    }

    /// <summary>A tap that missed every key and the close button.</summary>
    public void Stray()
    {
        if (_closed || !_strayCloses) return;
        Log("parental gate: a tap beside the keys, closed");
        Close();
    }

    public void CloseBtn()
    {
        if (_closed) return;
        Log("parental gate: closed");
        Close();
    }

    void Close()
    {
        if (_closed) return;
        _closed = true;
        _onPassed = null;
        Runtime.Input.Interceptors.Remove(this);
        // off at once: no more drawing or presses this frame; gone at the end of it
        GameObject.SetActive(false);
        Destroy(GameObject);
        Gone();
    }

    void Gone()
    {
        if (Up.TryGetValue(Runtime, out var g) && g == this) Up.Remove(Runtime);
        var closed = Closed;
        Closed = null;
        closed?.Invoke();
    }

    /// <summary>The back key belongs to the gate while it is up (it closes it, on release, as the menu's back does).</summary>
    public bool Intercept(InputFrame frame, Runtime runtime)
    {
        bool back = frame.BackHeld;
        frame.BackHeld = false;
        if (!back && _backWas) CloseBtn();
        _backWas = back;
        return false;
    }

    protected override void OnDestroy()
    {
        Runtime.Input.Interceptors.Remove(this);
        _closed = true;
        Gone();
    }
}

/// <summary>One number key of the parental gate.</summary>
public sealed class GateKey : Script
{
    public int digit;

    public void Press() => GameObject.GetComponentInParent<ParentalGate>()?.Type(digit);
}
