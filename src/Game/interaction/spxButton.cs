using System.Collections;
using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// A sprite button. A finger (or the mouse) going down on it sends <see cref="TouchDown"/> to the target;
/// lifting it while still on the button sends <see cref="TouchUp"/>. Sliding off sends nothing, which is
/// what lets a held direction button keep its machine going.
/// </summary>
public sealed class spxButton : GameScript, IWants
{
    public Camera? viewCamera;
    public int ObjectNumber;
    public string buttonDownSprite = "", buttonUpSprite = "", buttonPressedSprite = "";
    public int buttonDownSpriteId = -1, buttonUpSpriteId = -1, buttonPressedSpriteId = -1;
    public string buttonDownSound = "", buttonUpSound = "", buttonPressedSound = "";
    public GameObject? targetObject;
    [BoundMethod(nameof(targetObject))] public string TouchDown = "";
    [BoundMethod(nameof(targetObject))] public string TouchUp = "";
    /// <summary>Press, auto-fire, down and up hooks: kept with the button's surface, not for the code; no game script listens.</summary>
    public readonly Hook<spxButton> ButtonPressedEvent = new(), ButtonAutoFireEvent = new(), ButtonDownEvent = new(), ButtonUpEvent = new();
    public SpriteRenderer? sprite;
    public bool buttonDown;
    public float targetScale = 1.1f;
    public float scaleTime = 0.05f;
    public float pressedWaitTime = 0.3f;
    /// <summary>A grown-up's button (rate, quit): a playing hand leaves it alone.</summary>
    public bool aside;

    const float RayLength = 100000000f;
    BoxCollider _collider = null!;
    AudioSource? _audio;

    protected override void OnEnable() => buttonDown = false;

    protected override void Start()
    {
        if (viewCamera == null)
        {
            for (var p = GameObject; p != null && viewCamera == null; p = p.Parent) viewCamera = p.GetComponent<Camera>();
            viewCamera ??= Runtime.SpriteCamera ?? Runtime.MainCamera;
        }
        sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            buttonDownSpriteId = IdOf(buttonDownSprite);
            buttonUpSpriteId = IdOf(buttonUpSprite);
            buttonPressedSpriteId = IdOf(buttonPressedSprite);
        }
        _collider = GetComponent<BoxCollider>() ?? AddCollider();
        _audio = GetComponent<AudioSource>();
        if (_audio == null && (buttonDownSound.Length > 0 || buttonUpSound.Length > 0 || buttonPressedSound.Length > 0))
            _audio = GameObject.AddComponent<AudioSource>();
    }

    int IdOf(string name) => name.Length == 0 ? -1 : sprite!.GetSpriteIdByName(name);

    BoxCollider AddCollider()
    {
        var c = GameObject.AddComponent<BoxCollider>();
        var size = sprite?.DrawSize ?? Vector2.One;
        c.Size = new Vector3(size, 0.2f);
        return c;
    }

    protected override void Update()
    {
        if (buttonDown || viewCamera == null) return;
        // every press of the frame, in order: a click let go again within the frame still presses
        int n = Input.MultiTouchEnabled ? Input.PressCount : Math.Min(1, Input.PressCount);
        for (int i = 0; i < n; i++)
        {
            var (id, at) = Input.GetPress(i);
            if (Runtime.Pointers.UiTookPress(id) || !PressesButton(at)) continue;
            StartRoutine(Press(id), "Press");
            return;
        }
    }

    /// <summary>The ray hits this button and nothing lies in front of it.</summary>
    bool PressesButton(Vector2 screen)
    {
        var ray = viewCamera!.ScreenPointToRay(screen);
        return Runtime.Physics.Raycast(_collider, ray, RayLength, out var d) && !Runtime.Physics.AnyHit(ray, d - 0.01f);
    }

    /// <summary>A press at this screen point would take the button: its collider is hit with nothing in front.</summary>
    public bool WouldPress(Vector2 screen) => viewCamera != null && _collider != null && _collider.Enabled && PressesButton(screen);

    /// <summary>
    /// A live button wants a tap; one that also listens to the press (a drive button) wants holding
    /// until the game switches it (or its collider) off. Hidden buttons want nothing.
    /// </summary>
    public Want? Wanted() => aside ? null : Offered();

    /// <summary>What a press would do now, grown-ups' buttons included: keys and a pad reach those too.</summary>
    public Want? Offered()
    {
        if (buttonDown || viewCamera == null || _collider == null || !_collider.Enabled) return null;
        if (sprite != null && sprite.Color.A <= 0.05f) return null;
        if (TouchDown.Length == 0) return Want.Tap(GameObject);
        var c = _collider;
        return new Want { Kind = WantKind.Hold, Object = GameObject, Done = () => !IsActiveAndEnabled || !c.Enabled };
    }

    bool OnButton(Vector2 screen) => Runtime.Physics.Raycast(_collider, viewCamera!.ScreenPointToRay(screen), float.MaxValue, out _);

    IEnumerator Press(int finger)
    {
        buttonDown = true;
        bool inside = true;
        var defaultScale = GameObject.LocalScale;
        if (targetScale != 1) yield return ScaleChange(defaultScale, 1, targetScale);
        Play(buttonDownSound);
        if (buttonDownSpriteId != -1) sprite!.SpriteId = buttonDownSpriteId;
        if (TouchDown.Length > 0) Send(TouchDown, throwIfNoTarget: true);
        ButtonDownEvent.Invoke(this);
        yield return null;
        while (true)
        {
            if (!FindPointer(finger, out var at)) break;
            bool on = OnButton(at);
            if (!on && inside)
            {
                if (targetScale != 1)
                {
                    yield return ScaleChange(defaultScale, targetScale, 1);
                    buttonDown = false;
                }
                Play(buttonUpSound);
                if (buttonUpSpriteId != -1) sprite!.SpriteId = buttonUpSpriteId;
                ButtonUpEvent.Invoke(this);
                inside = false;
            }
            else if (on && !inside)
            {
                if (targetScale != 1) yield return ScaleChange(defaultScale, 1, targetScale);
                Play(buttonDownSound);
                if (buttonDownSpriteId != -1) sprite!.SpriteId = buttonDownSpriteId;
                ButtonDownEvent.Invoke(this);
                inside = true;
                ButtonAutoFireEvent.Invoke(this);
            }
            else if (on) ButtonAutoFireEvent.Invoke(this);
            yield return null;
        }
        if (!inside)
        {
            buttonDown = false;
            yield break;
        }
        if (targetScale != 1) yield return ScaleChange(defaultScale, targetScale, 1);
        Play(buttonPressedSound);
        if (buttonPressedSpriteId != -1) sprite!.SpriteId = buttonPressedSpriteId;
        if (targetObject != null && TouchUp.Length > 0) Send(TouchUp, throwIfNoTarget: false);
        ButtonUpEvent.Invoke(this);
        ButtonPressedEvent.Invoke(this);
        if (GameObject.ActiveInHierarchy) yield return new WaitForSecondsRealtime(pressedWaitTime);
        if (buttonUpSpriteId != -1) sprite!.SpriteId = buttonUpSpriteId;
        buttonDown = false;
    }

    /// <summary>Mouse: until the button is let go. Touch: until the press's finger ends.</summary>
    bool FindPointer(int finger, out Vector2 at)
    {
        at = default;
        if (finger == -1)
        {
            if (!Input.GetMouseButton(0)) return false;
            at = Input.MousePosition;
            return true;
        }
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId != finger) continue;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return false;
            at = t.Position;
            return true;
        }
        return false;
    }

    void Send(string method, bool throwIfNoTarget)
    {
        if (targetObject == null)
        {
            if (throwIfNoTarget) throw new InvalidOperationException($"button '{GameObject.Name}' has no target for '{method}'");
            return;
        }
        if (ObjectNumber != 0) SendMessage(targetObject, method, ObjectNumber);
        else SendMessage(targetObject, method);
    }

    void Play(string clip)
    {
        if (clip.Length > 0 && _audio != null) _audio.PlayOneShot(clip);
    }

    /// <summary>Scales from a to b times the default scale over scaleTime of real time.</summary>
    IEnumerator ScaleChange(Vector3 defaultScale, float a, float b)
    {
        float t0 = Time.RealTime;
        while (true)
        {
            float t = Time.RealTime - t0;
            if (t >= scaleTime) break;
            GameObject.LocalScale = defaultScale * (a + (b - a) * MathF.Min(1, t / scaleTime));
            yield return null;
        }
        GameObject.LocalScale = defaultScale * b;
    }
}
