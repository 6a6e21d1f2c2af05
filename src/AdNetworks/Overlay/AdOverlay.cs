using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.AdNetworks;

/// <summary>
/// What the networks put above the game: banners and the medium rectangle, one full-screen ad,
/// and the consent, privacy-options and inspector forms. Sizes are dp (1 dp = 1 px in a 1500x1000
/// window), anchored to the window, origin bottom-left. While a full-screen ad or a form is up it
/// takes every press and the back key; a press that starts on a banner belongs to the banner. Every
/// ad's way out of the game (a banner's, the medium rectangle's, a full-screen ad's button) asks the
/// game first; while the game's question is up the banners lie under its shade and take no press.
/// </summary>
public sealed class AdOverlay : IOverlay, IPointerInterceptor
{
    static readonly Color Ink = new(0.231f, 0.165f, 0.102f);
    static readonly Color Paper = new(1f, 0.98f, 0.94f);
    static readonly Color Blue = new(0.227f, 0.553f, 0.878f);
    static readonly Color Yellow = new(1f, 0.76f, 0.1f);
    static readonly Color Grey = new(0.62f, 0.62f, 0.62f);
    static readonly Color Green = new(0.49f, 0.78f, 0.29f);
    static readonly Color LightGrey = new(0.88f, 0.88f, 0.86f);
    static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    // the game's gate shade: a banner under it looks as the game behind it does
    static readonly Color GateShade = new(0.231f, 0.165f, 0.102f, 0.55f);
    static readonly Color Chip = new(0.1f, 0.08f, 0.06f, 0.75f);
    static readonly Color White = Color.White;

    readonly AdPlatform _p;
    readonly List<(string id, RectF rect)> _buttons = new();
    readonly List<OverlayItem> _scratch = new();
    readonly string[] _rewardIn = new string[121];
    FormView? _form;
    int _creativeTurn;
    bool _wasHeld, _backWas, _swallowBack;
    string? _pressed;
    OrvaneBannerView? _bannerPress;
    // the full-screen ad whose button is waiting on the game's way out; the ad steps aside meanwhile
    FullScreenAdView? _leaving;
    // the banner whose tap is waiting on the game's way out
    OrvaneBannerView? _leavingBanner;
    readonly ScreenInfo _picture = new();
    float _wobbleAt = float.NegativeInfinity;

    internal AdOverlay(AdPlatform platform) => _p = platform;

    /// <summary>
    /// The game's way out of itself, installed by the game: a tap on a banner or a full-screen ad's
    /// button would leave the game, so it asks this first. It gets what to do if a grown-up lets the ad
    /// go on, and what to call once its question has gone (either way). Without it a full-screen ad's
    /// button only wobbles and a banner's tap does nothing.
    /// </summary>
    public Action<Action, Action>? LeaveGame { get; set; }

    /// <summary>The game's grown-ups' question is up (installed by the game): banners lie under its shade and take no press.</summary>
    public Func<bool>? GameAsking { get; set; }

    /// <summary>The game's question is up, for an ad's way out or anything else: banners are shaded and pressed through.</summary>
    public bool UnderGate => AskingToLeave || _leavingBanner != null || (GameAsking?.Invoke() ?? false);

    /// <summary>A full-screen ad's button is waiting on <see cref="LeaveGame"/>: the ad is hidden and the game gets the pointer.</summary>
    public bool AskingToLeave => _leaving != null && _leaving == FullScreen;

    internal FullScreenAdView? FullScreen { get; private set; }

    /// <summary>A full-screen ad or a form is up: the game gets no pointer and no back key.</summary>
    public bool BlocksInput => (FullScreen != null && !AskingToLeave) || _form != null;
    public bool FullScreenShowing => FullScreen != null;
    /// <summary>"Orvane" or "Brisk" while a full-screen ad is up.</summary>
    public string? FullScreenNetwork => FullScreen?.Network;
    public AdFormats FullScreenFormat => FullScreen?.Format ?? AdFormats.None;
    public bool ConsentFormShowing => _form?.Kind == FormKind.Consent;
    public bool PrivacyFormShowing => _form?.Kind == FormKind.PrivacyOptions;
    public bool InspectorShowing => _form?.Kind == FormKind.Inspector;

    internal Creative NextCreative() => Creative.All[_creativeTurn++ % Creative.All.Length];

    internal void Present(FullScreenAdView view)
    {
        view.ShownAt = _p.Now;
        SetFullScreen(view);
    }

    internal void Dismiss(FullScreenAdView view)
    {
        if (FullScreen == view) SetFullScreen(null);
    }

    // as on a phone, the game stands still behind a full-screen ad: its clock, its sound, its input
    void SetFullScreen(FullScreenAdView? view)
    {
        FullScreen = view;
        if (view != null) _p.Runtime.Time.Hold(this);
        else _p.Runtime.Time.Release(this);
    }

    /// <summary>Takes the overlay off its runtime: a held game clock goes on.</summary>
    internal void Detached() => _p.Runtime.Time.Release(this);

    internal bool ShowConsentForm(FormKind kind, Action<bool?> onAnswer)
    {
        if (_form != null) return false;
        _form = new FormView(kind, onAnswer, _p.Now);
        return true;
    }

    internal bool ShowInspector()
    {
        if (_form != null) return false;
        _form = new FormView(FormKind.Inspector, null, _p.Now);
        return true;
    }

    // ---- time ----

    /// <summary>Frame start: rewards earned by watching, and the simulated player of --ads autoclose.</summary>
    internal void Tick(float now)
    {
        var v = FullScreen;
        if (v != null)
        {
            if (v.Countdown > 0 && !v.Earned && now - v.ShownAt >= v.Countdown - 1e-4f)
            {
                v.Earned = true;
                v.OnEarned?.Invoke();
            }
            float auto = _p.Settings.AutoClose;
            if (auto > 0 && now - v.ShownAt >= auto - 1e-4f) Close(v, !v.CloseAvailable);
        }
        var f = _form;
        if (f != null && _p.Settings.AutoClose > 0 && now - f.ShownAt >= _p.Settings.AutoClose - 1e-4f)
            Answer(f, f.Kind == FormKind.Inspector ? null : true);
    }

    void Close(FullScreenAdView v, bool skipped)
    {
        if (FullScreen != v) return;
        SetFullScreen(null);
        // a back press that closed the ad is the ad's: the game must not see its release
        _swallowBack = _backWas;
        v.OnClosed?.Invoke(skipped);
    }

    void Answer(FormView f, bool? answer)
    {
        if (_form != f) return;
        _form = null;
        _swallowBack = _backWas;
        f.OnAnswer?.Invoke(answer);
    }

    // ---- input ----

    public bool Intercept(InputFrame frame, Runtime runtime)
    {
        bool touch = frame.Touches.Count > 0;
        bool held = touch ? frame.Touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled) : frame.MouseHeld;
        var pos = touch ? frame.Touches[0].Position : frame.MousePosition;
        bool back = frame.BackHeld && !_backWas;
        _backWas = frame.BackHeld;
        if (_swallowBack)
        {
            if (frame.BackHeld) frame.BackHeld = false;
            else _swallowBack = false;
        }

        // each press and release in the order they came, so a click shorter than a frame still counts
        bool took = false;
        if (frame.Edges.Count > 0)
            foreach (var e in frame.Edges) took |= PointerEdge(e.Down, e.Position, runtime);
        else if (held != _wasHeld) took = PointerEdge(held, pos, runtime);
        _wasHeld = held;

        // the game's question is up in place of the ad: every press and the back key are the game's
        if (AskingToLeave && !took)
        {
            _bannerPress = null;
            return false;
        }
        if (BlocksInput)
        {
            _bannerPress = null;
            if (back) Back();
            return true;
        }
        _pressed = null;
        if (took) return true;
        // the gate's shade lies over the banners: the press is the game's
        if (UnderGate)
        {
            _bannerPress = null;
            return false;
        }
        return _bannerPress != null;
    }

    /// <summary>One press or release; true when it was the overlay's (the game must not see that frame's pointer).</summary>
    bool PointerEdge(bool down, Vector2 pos, Runtime runtime)
    {
        if (AskingToLeave)
        {
            _bannerPress = null;
            return false;
        }
        if (BlocksInput)
        {
            _bannerPress = null;
            Layout(runtime.Screen, null);
            if (down) _pressed = Hit(pos);
            else
            {
                if (_pressed != null && Hit(pos) == _pressed) Activate(_pressed);
                _pressed = null;
            }
            return true;
        }
        _pressed = null;
        if (UnderGate)
        {
            _bannerPress = null;
            return false;
        }
        if (down)
        {
            _bannerPress = BannerAt(pos, runtime.Screen);
            return _bannerPress != null;
        }
        if (_bannerPress == null) return false;
        if (BannerAt(pos, runtime.Screen) == _bannerPress) LeaveFor(_bannerPress);
        _bannerPress = null;
        return true;
    }

    string? Hit(Vector2 p)
    {
        // the last laid-out button is drawn on top
        for (int i = _buttons.Count - 1; i >= 0; i--)
            if (_buttons[i].rect.Contains(p.X, p.Y)) return _buttons[i].id;
        return null;
    }

    void Activate(string id)
    {
        if (_form is { } f)
        {
            switch (id)
            {
                case "consent": Answer(f, true); break;
                case "noconsent": Answer(f, false); break;
                case "close": Answer(f, null); break;
            }
            return;
        }
        if (FullScreen is not { } v) return;
        switch (id)
        {
            case "close" when v.CloseAvailable: Close(v, false); break;
            case "skip": Close(v, true); break;
            case "cta": Leave(v); break;
        }
    }

    void Leave(FullScreenAdView v)
    {
        if (LeaveGame is not { } ask)
        {
            _wobbleAt = _p.Now;
            return;
        }
        _leaving = v;
        _pressed = null;
        try
        {
            ask(() =>
            {
                if (FullScreen != v) return;
                // a device would open the advertiser's page now; the simulated ad only reports the click
                _p.Runtime.Log.Info($"{v.Network}: ad clicked, its page would open outside the game");
                v.OnClicked?.Invoke();
            }, () => { if (_leaving == v) _leaving = null; });
        }
        catch
        {
            _leaving = null;
            throw;
        }
    }

    void LeaveFor(OrvaneBannerView b)
    {
        if (LeaveGame is not { } ask) return;
        _leavingBanner = b;
        try
        {
            ask(() =>
            {
                if (b.State == AdState.Destroyed) return;
                _p.Runtime.Log.Info($"Orvane: {FormatName(b.Format)} clicked, its page would open outside the game");
                b.Clicked();
            }, () => { if (_leavingBanner == b) _leavingBanner = null; });
        }
        catch
        {
            _leavingBanner = null;
            throw;
        }
    }

    void Back()
    {
        if (_form is { Kind: not FormKind.Consent } f) Answer(f, null);
        else if (_form == null && FullScreen is { CloseAvailable: true } v) Close(v, false);
    }

    OrvaneBannerView? BannerAt(Vector2 p, ScreenInfo screen)
    {
        var ads = _p.Orvane.Ads;
        for (int i = ads.Count - 1; i >= 0; i--)
            if (ads[i] is OrvaneBannerView { Displayed: true } b && BannerRect(b.Size, b.Position, screen).Contains(p.X, p.Y)) return b;
        return null;
    }

    /// <summary>Where a tap would hit this button of the form or full-screen ad now on screen (tests press it).</summary>
    public RectF? ButtonRect(string id)
    {
        Layout(_p.Runtime.Screen, null);
        foreach (var (bid, r) in _buttons) if (bid == id) return r;
        return null;
    }

    // ---- layout ----

    const float WobbleSeconds = 0.45f;

    /// <summary>The full-screen ad's button is shaking off a press (no way out is installed).</summary>
    public bool Wobbling => _p.Now - _wobbleAt is >= 0 and < WobbleSeconds;

    // everything is laid out on the game's picture (the letterboxed viewport), not the window: in a
    // window of another shape a top banner stays on the picture's top edge instead of floating in the bar
    public static float Dp(ScreenInfo s) => MathF.Max(0.25f, MathF.Min(s.Viewport.Width / 1500f, s.Viewport.Height / 1000f));

    /// <summary>A banner's rectangle in window pixels for its size and anchor on the game's picture.</summary>
    public static RectF BannerRect(OrvaneAdSize size, OrvaneAdPosition position, ScreenInfo s)
    {
        var vp = s.Viewport;
        float dp = Dp(s), W = vp.Width, H = vp.Height;
        float w = size.FullWidth ? W : size.Width * dp;
        float h = (size.FullWidth ? OrvaneAdSize.SmartHeight(H / dp) : size.Height) * dp;
        float x = position switch
        {
            OrvaneAdPosition.TopLeft or OrvaneAdPosition.BottomLeft => 0,
            OrvaneAdPosition.TopRight or OrvaneAdPosition.BottomRight => W - w,
            _ => (W - w) / 2,
        };
        float y = position switch
        {
            OrvaneAdPosition.Top or OrvaneAdPosition.TopLeft or OrvaneAdPosition.TopRight => H - h,
            OrvaneAdPosition.Center => (H - h) / 2,
            _ => 0,
        };
        return new RectF(vp.X + x, vp.Y + y, w, h);
    }

    public void Draw(List<OverlayItem> into, ScreenInfo screen) => Layout(screen, into);

    /// <summary>Lays out everything on screen; fills the hit buttons of the top layer, and the draw list when given.</summary>
    void Layout(ScreenInfo s, List<OverlayItem>? into)
    {
        _buttons.Clear();
        var draw = into ?? _scratch;
        if (into == null) _scratch.Clear();
        float dp = Dp(s);
        var ads = _p.Orvane.Ads;
        bool shaded = UnderGate;
        for (int i = 0; i < ads.Count; i++)
            if (ads[i] is OrvaneBannerView { Displayed: true } b)
            {
                var r = BannerRect(b.Size, b.Position, s);
                DrawBanner(draw, b, r, dp);
                if (shaded) draw.Add(OverlayItem.Box(r, GateShade));
            }
        // the full-screen ad and the forms are drawn for a screen of the picture's size, then moved onto it
        var vp = s.Viewport;
        _picture.Resize((int)MathF.Round(vp.Width), (int)MathF.Round(vp.Height), vp.Width / vp.Height);
        int firstItem = draw.Count, firstButton = _buttons.Count;
        if (FullScreen != null && !AskingToLeave) DrawFullScreen(draw, FullScreen, _picture, dp);
        if (_form != null)
        {
            _buttons.Clear();
            firstButton = 0;
            if (_form.Kind == FormKind.Inspector) DrawInspector(draw, _picture, dp);
            else DrawConsentForm(draw, _form.Kind, _picture, dp);
        }
        if (vp.X == 0 && vp.Y == 0) return;
        for (int i = firstItem; i < draw.Count; i++)
        {
            var it = draw[i];
            it.Rect = Moved(it.Rect, vp);
            draw[i] = it;
        }
        for (int i = firstButton; i < _buttons.Count; i++) _buttons[i] = (_buttons[i].id, Moved(_buttons[i].rect, vp));
    }

    static RectF Rect(float x, float y, float w, float h) => new(x, y, w, h);

    static RectF Moved(RectF r, RectF by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    static OverlayItem Circle(RectF r, Color fill) => new() { Shape = OverlayShape.Ellipse, Rect = r, Fill = fill };

    static RectF Fit(RectF box, float aspect)
    {
        float w = box.Width, h = w / aspect;
        if (h > box.Height) { h = box.Height; w = h * aspect; }
        return new RectF(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
    }

    static void TestLabel(List<OverlayItem> d, RectF within, float dp, float size)
    {
        float w = size * 5.2f, h = size * 1.5f;
        var r = Rect(within.X + (within.Width - w) / 2, within.Y + within.Height - h - 2 * dp, w, h);
        d.Add(OverlayItem.Box(r, new Color(1, 1, 1, 0.9f), h / 2, Ink, dp));
        d.Add(OverlayItem.Label(r, "Test Ad", size, Ink, TextAlign.Center, true));
    }

    static void AdBadge(List<OverlayItem> d, RectF within, float dp)
    {
        var r = Rect(within.X + within.Width - 24 * dp, within.Y + within.Height - 16 * dp, 24 * dp, 16 * dp);
        d.Add(OverlayItem.Box(r, Yellow, 3 * dp));
        d.Add(OverlayItem.Label(r, "Ad", 11 * dp, Ink, TextAlign.Center, true));
    }

    void DrawBanner(List<OverlayItem> d, OrvaneBannerView b, RectF r, float dp)
    {
        var c = b.Creative;
        if (b.Size == OrvaneAdSize.MediumRectangle)
        {
            d.Add(OverlayItem.Picture(r, c.Mrec));
            d.Add(OverlayItem.Label(Rect(r.X, r.Y + 50 * dp, r.Width, 34 * dp), c.Title, 26 * dp, Ink, TextAlign.Center, true));
            var cta = Rect(r.X + (r.Width - 120 * dp) / 2, r.Y + 10 * dp, 120 * dp, 34 * dp);
            d.Add(OverlayItem.Box(cta, Blue, 17 * dp, Ink, 2 * dp));
            d.Add(OverlayItem.Label(cta, c.Button, 20 * dp, White, TextAlign.Center, true));
            AdBadge(d, r, dp);
            if (b.IsTestAd) TestLabel(d, r, dp, 14 * dp);
            return;
        }
        // a smart banner is wider than the art: the art keeps its shape, the rest takes its colour
        if (b.Size.FullWidth) d.Add(OverlayItem.Box(r, c.Accent));
        var pic = b.Size.FullWidth ? Fit(r, 320f / 50f) : r;
        float k = pic.Height / 50f;
        d.Add(OverlayItem.Picture(pic, c.Banner));
        // a test banner keeps its top strip for the label
        var title = b.IsTestAd ? Rect(pic.X + 58 * k, pic.Y + 2 * k, 150 * k, 30 * k) : Rect(pic.X + 58 * k, pic.Y, 170 * k, pic.Height);
        d.Add(OverlayItem.Label(title, c.Title, (b.IsTestAd ? 17 : 20) * k, Ink, TextAlign.Left, true));
        var button = Rect(pic.X + pic.Width - 80 * k, pic.Y + 5 * k, 70 * k, 26 * k);
        d.Add(OverlayItem.Box(button, Blue, 13 * k, Ink, 2 * k));
        d.Add(OverlayItem.Label(button, c.Button, 15 * k, White, TextAlign.Center, true));
        AdBadge(d, r, dp);
        if (b.IsTestAd) TestLabel(d, pic, dp, 10 * k);
    }

    void DrawFullScreen(List<OverlayItem> d, FullScreenAdView v, ScreenInfo s, float dp)
    {
        float W = s.Width, H = s.Height;
        var c = v.Creative;
        d.Add(OverlayItem.Box(Rect(0, 0, W, H), Paper));
        var art = Fit(Rect(60 * dp, 180 * dp, W - 120 * dp, H - 270 * dp), 1.5f);
        d.Add(OverlayItem.Picture(art, c.Full));
        d.Add(OverlayItem.Label(Rect(0, 116 * dp, W, 56 * dp), c.Title, 44 * dp, Ink, TextAlign.Center, true));
        var cta = Rect((W - 300 * dp) / 2, 30 * dp, 300 * dp, 76 * dp);
        _buttons.Add(("cta", cta));
        // nothing to leave for: a short shake says "not now"
        float since = _p.Now - _wobbleAt;
        if (since is >= 0 and < WobbleSeconds)
            cta = Rect(cta.X + 14 * dp * MathF.Sin(since * 45) * (1 - since / WobbleSeconds), cta.Y, cta.Width, cta.Height);
        d.Add(OverlayItem.Box(cta, Blue, 38 * dp, Ink, 4 * dp));
        d.Add(OverlayItem.Label(cta, c.Button, 36 * dp, White, TextAlign.Center, true));
        d.Add(OverlayItem.Label(Rect(24 * dp, 24 * dp, 260 * dp, 28 * dp), v.Network == "Brisk" ? "Ad by Brisk" : "Ad by Orvane", 20 * dp, Grey, TextAlign.Left));
        if (v.ChildDirected || v.NonPersonalized)
        {
            var kids = Rect(W - 24 * dp - 380 * dp, 24 * dp, 380 * dp, 46 * dp);
            d.Add(OverlayItem.Box(kids, Green, 23 * dp, Ink, 3 * dp));
            d.Add(OverlayItem.Label(kids, PrivacyBadge(v.ChildDirected), 22 * dp, Ink, TextAlign.Center, true));
        }
        if (v.Test)
        {
            var t = Rect((W - 170 * dp) / 2, H - 24 * dp - 48 * dp, 170 * dp, 48 * dp);
            d.Add(OverlayItem.Box(t, Yellow, 24 * dp, Ink, 3 * dp));
            d.Add(OverlayItem.Label(t, "Test Ad", 28 * dp, Ink, TextAlign.Center, true));
        }
        if (v.Countdown > 0)
        {
            var pill = Rect(24 * dp, H - 24 * dp - 56 * dp, 300 * dp, 56 * dp);
            d.Add(OverlayItem.Box(pill, Chip, 28 * dp));
            d.Add(OverlayItem.Label(pill, v.Earned ? "Reward earned!" : RewardIn(v.Countdown - (_p.Now - v.ShownAt)), 26 * dp, White, TextAlign.Center, true));
        }
        if (v.CloseAvailable)
        {
            var close = Rect(W - 24 * dp - 72 * dp, H - 24 * dp - 72 * dp, 72 * dp, 72 * dp);
            d.Add(Circle(close, Chip));
            d.Add(OverlayItem.Label(close, "X", 38 * dp, White, TextAlign.Center, true));
            _buttons.Add(("close", close));
        }
        else
        {
            var skip = Rect(W - 24 * dp - 150 * dp, H - 24 * dp - 60 * dp, 150 * dp, 60 * dp);
            d.Add(OverlayItem.Box(skip, Chip, 30 * dp));
            d.Add(OverlayItem.Label(skip, "Skip", 28 * dp, White, TextAlign.Center, true));
            _buttons.Add(("skip", skip));
        }
    }

    /// <summary>What the ad says about how it was chosen.</summary>
    public static string PrivacyBadge(bool childDirected) => childDirected ? "For kids - not personalised" : "Not personalised";

    string RewardIn(float left)
    {
        int n = Math.Clamp((int)MathF.Ceiling(left), 0, _rewardIn.Length - 1);
        return _rewardIn[n] ??= $"Reward in {n} s";
    }

    RectF Card(List<OverlayItem> d, ScreenInfo s, float dp, float w, float h)
    {
        d.Add(OverlayItem.Box(Rect(0, 0, s.Width, s.Height), Shade));
        w = MathF.Min(w * dp, s.Width - 40 * dp);
        h = MathF.Min(h * dp, s.Height - 40 * dp);
        var card = Rect((s.Width - w) / 2, (s.Height - h) / 2, w, h);
        d.Add(OverlayItem.Box(card, Paper, 28 * dp, Ink, 5 * dp));
        return card;
    }

    void CloseButton(List<OverlayItem> d, RectF card, float dp)
    {
        var close = Rect(card.X + card.Width - 20 * dp - 60 * dp, card.Y + card.Height - 20 * dp - 60 * dp, 60 * dp, 60 * dp);
        d.Add(Circle(close, Chip));
        d.Add(OverlayItem.Label(close, "X", 32 * dp, White, TextAlign.Center, true));
        _buttons.Add(("close", close));
    }

    static readonly string[] ConsentBody =
        { "HouseCrew shows ads from Orvane and its partners.", "With your consent they may use data from this", "device to choose the ads. You can change this later." };
    static readonly string[] PrivacyBodyGiven =
        { "HouseCrew shows ads from Orvane and its partners.", "Your choice now: consent given.", "You can change it here." };
    static readonly string[] PrivacyBodyRefused =
        { "HouseCrew shows ads from Orvane and its partners.", "Your choice now: no consent.", "You can change it here." };

    void DrawConsentForm(List<OverlayItem> d, FormKind kind, ScreenInfo s, float dp)
    {
        var card = Card(d, s, dp, 800, 540);
        float top = card.Y + card.Height;
        d.Add(OverlayItem.Label(Rect(card.X, top - 100 * dp, card.Width, 50 * dp),
            kind == FormKind.Consent ? "A note for grown-ups" : "Privacy options", 38 * dp, Ink, TextAlign.Center, true));
        var body = kind == FormKind.Consent ? ConsentBody : _p.Orvane.Consent.ConsentGiven == true ? PrivacyBodyGiven : PrivacyBodyRefused;
        for (int i = 0; i < body.Length; i++)
            d.Add(OverlayItem.Label(Rect(card.X + 40 * dp, top - 170 * dp - i * 40 * dp, card.Width - 80 * dp, 34 * dp), body[i], 26 * dp, Ink, TextAlign.Center));
        float bw = 320 * dp, bh = 84 * dp, gap = 40 * dp, y = card.Y + 44 * dp;
        var no = Rect(card.X + (card.Width - 2 * bw - gap) / 2, y, bw, bh);
        var yes = Rect(no.X + bw + gap, y, bw, bh);
        d.Add(OverlayItem.Box(no, LightGrey, 42 * dp, Ink, 4 * dp));
        d.Add(OverlayItem.Label(no, "Do not consent", 28 * dp, Ink, TextAlign.Center, true));
        d.Add(OverlayItem.Box(yes, Blue, 42 * dp, Ink, 4 * dp));
        d.Add(OverlayItem.Label(yes, "Consent", 30 * dp, White, TextAlign.Center, true));
        _buttons.Add(("noconsent", no));
        _buttons.Add(("consent", yes));
        if (kind == FormKind.PrivacyOptions) CloseButton(d, card, dp);
    }

    void DrawInspector(List<OverlayItem> d, ScreenInfo s, float dp)
    {
        var card = Card(d, s, dp, 1240, 860);
        float x = card.X + 40 * dp, w = card.Width - 80 * dp, y = card.Y + card.Height - 90 * dp, line = 32 * dp;
        d.Add(OverlayItem.Label(Rect(card.X, y, card.Width, 50 * dp), "Ad inspector", 38 * dp, Ink, TextAlign.Center, true));
        y -= 56 * dp;
        var a = _p.Orvane;
        Row($"Orvane: {(a.IsInitialized ? "started" : "not started")}, consent {a.Consent.ConsentStatus}, " +
            $"events on game thread {(a.RaiseAdEventsOnGameThread ? "yes" : "no")}, test devices [{string.Join(", ", a.RequestConfiguration.TestDeviceIds)}], " +
            $"child-directed {(a.ChildDirected ? "yes" : "no")}", true);
        int shown = 0;
        for (int i = a.Ads.Count - 1; i >= 0 && shown < 12; i--, shown++)
        {
            var ad = a.Ads[i];
            Row($"   {FormatName(ad.Format)}   {ad.UnitId}   {ad.State}{(ad.IsTestAd ? "   (test)" : "")}{(ad.NonPersonalized ? "   non-personalised" : "")}{(ad.LastError != null && ad.State == AdState.Failed ? "   " + ad.LastError : "")}", false);
        }
        y -= line / 2;
        var b = _p.Brisk;
        Row($"Brisk: {(b.IsInitialized ? "initialized" : "not initialized")}, game id {b.GameId ?? "-"}, test mode {(b.TestMode ? "on" : "off")}, " +
            $"gdpr consent {b.MetaData("gdpr", "consent") ?? "not given"}, child-directed {(b.ChildDirected ? "yes" : "no")}", true);
        foreach (var p in b.Placements.Values)
            Row($"   {FormatName(p.Format)}   {p.Id}   {p.State}{(p.NonPersonalized ? "   non-personalised" : "")}", false);
        CloseButton(d, card, dp);

        void Row(string text, bool bold)
        {
            if (y < card.Y + 20 * dp) return;
            d.Add(OverlayItem.Label(Rect(x, y, w, line), text, 20 * dp, Ink, TextAlign.Left, bold));
            y -= line;
        }
    }

    static string FormatName(AdFormats f) => f switch
    {
        AdFormats.Banner => "banner",
        AdFormats.BigBanner => "medium rectangle",
        AdFormats.Interstitial => "interstitial",
        AdFormats.Rewarded => "rewarded",
        AdFormats.AppOpen => "app open",
        _ => f.ToString(),
    };
}
