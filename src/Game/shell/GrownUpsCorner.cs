using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The grown-ups' corner, opened from the menu once the parental gate is passed: a panel in the
/// privacy panel's look with the sound channels, the play time, a way to the level pictures and to the
/// privacy panel, the game's version and where its files are. Every choice is saved at once.
/// The rows are listed in <see cref="Rows"/>: a new setting is one more row there. Like the gate it is
/// built in code, lives in the scene that opened it, takes every press while it is up (a shade under
/// the panel) and the back key, which closes it.
/// </summary>
public sealed class GrownUpsCorner : GameScript, IPointerInterceptor
{
    public const string ObjectName = "GrownUpsCorner";
    const int Order = 900;
    const string Art = "corner";
    const float RowTop = 2.1f, RowStep = 1.0f;
    const float IconX = -5.05f, LabelX = -4.55f, ControlX = -2.3f;
    static readonly Color Ink = new(0.231f, 0.165f, 0.102f, 1f);
    static readonly Color Soft = new(0.45f, 0.38f, 0.3f, 1f);

    readonly List<Action> _refresh = new();
    GameObject _main = null!, _levels = null!, _title = null!;
    UIText _titleText = null!;
    UIImage _titleIcon = null!, _panel = null!;
    Action? _onClosed, _openPrivacy;
    bool _closed, _backWas;
    int _rows;

    public bool IsOpen => !_closed;
    /// <summary>Out of sight while the privacy panel it opened is up.</summary>
    public bool Hidden => !_closed && !GameObject.ActiveSelf;
    public bool ShowingLevels => _levels.ActiveSelf;

    FamilySettings Family => FamilySettings.Of(Runtime);

    public static GrownUpsCorner? Showing(Runtime runtime) =>
        runtime.FindAny(ObjectName)?.GetComponent<GrownUpsCorner>() is { IsOpen: true } c ? c : null;

    /// <summary>Opens the corner; <paramref name="onClosed"/> runs when it closes, <paramref name="openPrivacy"/> shows the privacy panel.</summary>
    public static GrownUpsCorner Open(Runtime runtime, Action? onClosed, Action? openPrivacy)
    {
        if (Showing(runtime) is { } open) return open;
        var root = runtime.CreateObject(ObjectName);
        root.IsUi = true;
        root.LocalPosition = new Vector3(0, 0, -4);
        var corner = root.AddComponent<GrownUpsCorner>();
        corner.Build(onClosed, openPrivacy);
        return corner;
    }

    void Build(Action? onClosed, Action? openPrivacy)
    {
        _onClosed = onClosed;
        _openPrivacy = openPrivacy;
        var root = GameObject;
        // the shade takes every press that misses the panel's own buttons, so the menu sees none
        var shade = Image(root, "CornerShade", "gate/shade", Vector2.Zero, 0);
        shade.GetComponent<UIImage>()!.Color = new Color(1, 1, 1, 0.6f);
        shade.AddComponent<UIButton>();

        _panel = Image(root, "CornerPanel", "panel", Vector2.Zero, 1).GetComponent<UIImage>()!;
        _title = Image(root, "CornerTitleIcon", "title", Vector2.Zero, 3);
        _titleIcon = _title.GetComponent<UIImage>()!;
        _titleText = Text(root, "CornerTitle", "", new Vector2(0.45f, 3.42f), 0.56f, 6f, TextAlign.Center);
        Title("For grown-ups", "title");
        Button(Image(root, "CornerClose", "menu/close", new Vector2(5.65f, 3.9f), 6), Close);

        _main = Group(root, "CornerMain");
        Rows();
        Cards();
        Info();

        _levels = Group(root, "CornerLevels");
        LevelPage();
        _levels.SetActive(false);
        Button(Image(_levels, "CornerBack", "back", new Vector2(-5.65f, 3.9f), 6), ShowMain);

        Runtime.Input.Interceptors.Add(this);
        Family.Store.Changed += Refresh;
        Refresh();
        Log("grown-ups' corner: open");
    }

    // ---- the rows: one line each, top to bottom ----

    void Rows()
    {
        SoundRow("Voice", "voice", SoundGroup.Voice, "task1");
        SoundRow("Music", "music", SoundGroup.Music, null);
        SoundRow("Effects", "effects", SoundGroup.Effects, "click");
        ChoiceRow("PlayTime", "Play time", "clock", new[] { "Off", "15 min", "30 min", "45 min" },
            () => Array.IndexOf(Settings.PlayMinuteChoices, Family.Current.PlayMinutes),
            i => Family.SetPlayMinutes(Settings.PlayMinuteChoices[i]),
            () => Family.TimeIsUp ? "resting now" : Family.MinutesLeft is { } left ? $"{left} min left" : "no limit");
        // off, or on with the time the ring rests on each thing; keys and a gamepad work either way
        ChoiceRow("OneSwitch", "Switch", "switch", new[] { "Off", "1.5 s", "2.5 s", "4 s" },
            () => Family.Current.OneSwitch ? Array.IndexOf(Settings.SwitchStepChoices, Family.Current.SwitchStepSeconds) + 1 : 0,
            i => Family.Store.Change(s =>
            {
                s.OneSwitch = i > 0;
                if (i > 0) s.SwitchStepSeconds = Settings.SwitchStepChoices[i - 1];
            }),
            () => Family.Current.OneSwitch ? "steps by itself" : "keys and pad");
    }

    /// <summary>The centre height of the next row.</summary>
    float NextRow() => RowTop - RowStep * _rows++;

    GameObject RowStart(string name, string label, string icon, float y, Func<string>? note = null)
    {
        var row = Group(_main, "Row" + name);
        Image(row, name + "Icon", icon, new Vector2(IconX, y), 3);
        if (note == null) Text(row, name + "Label", label, new Vector2(LabelX, y), 0.36f, 2.2f, TextAlign.Left);
        else
        {
            Text(row, name + "Label", label, new Vector2(LabelX, y + 0.14f), 0.36f, 2.2f, TextAlign.Left);
            var n = Text(row, name + "Note", "", new Vector2(LabelX, y - 0.24f), 0.24f, 2.2f, TextAlign.Left);
            n.Color = Soft;
            _refresh.Add(() => n.Text = note());
        }
        return row;
    }

    /// <summary>A sound channel: a mute toggle and five steps; a step also unmutes. <paramref name="sample"/> plays on the channel so its new level is heard.</summary>
    void SoundRow(string label, string icon, SoundGroup group, string? sample)
    {
        float y = NextRow();
        var row = RowStart(label, label, icon, y);
        ChannelSetting Channel() => Family.Current.Channel(group);

        var mute = Image(row, label + "Mute", "sound_on", new Vector2(ControlX, y), 3);
        Button(mute, () =>
        {
            Family.Store.Change(s => s.Channel(group).Muted = !s.Channel(group).Muted);
            Log($"grown-ups' corner: {label.ToLowerInvariant()} {(Channel().Muted ? "muted" : "on")}");
            Sample(sample, group);
        });
        var img = mute.GetComponent<UIImage>()!;
        _refresh.Add(() => img.Sprite = Channel().Muted ? "sound_off" : "sound_on");

        for (int i = 1; i <= ChannelSetting.Steps; i++)
        {
            int step = i;
            var bar = Image(row, $"{label}Step{step}", $"step{step}_on", new Vector2(ControlX + 0.75f + (step - 1) * 0.5f, y - 0.1f), 3);
            // the whole row's height is the bar's to tap, not only its drawn part
            Button(bar, () =>
            {
                Family.Store.Change(s => { s.Channel(group).Level = step; s.Channel(group).Muted = false; });
                Log($"grown-ups' corner: {label.ToLowerInvariant()} at step {step} of {ChannelSetting.Steps}");
                Sample(sample, group);
            }).Size = new Vector2(0.5f, 0.8f);
            var b = bar.GetComponent<UIImage>()!;
            _refresh.Add(() => b.Sprite = $"step{step}_" + (Channel().Muted ? (step <= Channel().Level ? "muted" : "off") : step <= Channel().Level ? "on" : "off"));
        }
    }

    /// <summary>A row of choices, one lit: <paramref name="get"/> gives the lit one's index, <paramref name="set"/> takes a tapped one.</summary>
    void ChoiceRow(string name, string label, string icon, string[] choices, Func<int> get, Action<int> set, Func<string>? note = null)
    {
        float y = NextRow();
        var row = RowStart(name, label, icon, y, note);
        for (int i = 0; i < choices.Length; i++)
        {
            int index = i;
            var pill = Image(row, $"{name}Choice{i}", "choice", new Vector2(ControlX + 0.45f + i * 1.16f, y), 3);
            pill.GetComponent<UIImage>()!.Size = new Vector2(1.1f, 0.62f);
            Button(pill, () =>
            {
                set(index);
                Log($"grown-ups' corner: {label.ToLowerInvariant()} {choices[index]}");
            });
            // inside the pill's outline, not up to it
            var text = Text(pill, $"{name}Choice{i}Text", choices[i], new Vector2(0, 0.03f), 0.23f, 0.84f, TextAlign.Center, 4);
            var img = pill.GetComponent<UIImage>()!;
            _refresh.Add(() =>
            {
                bool lit = get() == index;
                img.Sprite = lit ? "choice_on" : "choice";
                text.Color = lit ? new Color(1f, 0.98f, 0.94f, 1f) : Ink;
            });
        }
    }

    void Sample(string? clip, SoundGroup group)
    {
        if (clip == null || Family.Current.Channel(group).Muted) return;
        Runtime.Audio.Play(clip, false, 1f, ObjectName);
    }

    // ---- the two ways on, and the two lines ----

    void Cards()
    {
        Card("CornerLevelsCard", "levels", "Levels", new Vector2(3.95f, 1.6f), ShowLevels);
        Card("CornerPrivacyCard", "privacy", "Privacy", new Vector2(3.95f, -0.4f), () =>
        {
            if (_openPrivacy == null) return;
            Log("grown-ups' corner: privacy panel");
            GameObject.SetActive(false);
            _openPrivacy();
        });
    }

    void Card(string name, string icon, string label, Vector2 at, Action pressed)
    {
        var card = Image(_main, name, "card", at, 3);
        Button(card, pressed);
        Image(card, name + "Icon", icon, new Vector2(-0.85f, 0.02f), 4);
        // the label's box ends short of the card's edge: a wider face is made smaller, not cut
        Text(card, name + "Label", label, new Vector2(-0.3f, 0.02f), 0.4f, 1.55f, TextAlign.Left, 4);
    }

    void Info()
    {
        var version = Runtime.Platform.Version;
        Image(_main, "CornerVersionIcon", "version", new Vector2(-5.25f, -2.95f), 3);
        Text(_main, "CornerVersion", "Version " + (version.Length > 0 ? version : "unknown"), new Vector2(-4.85f, -2.95f), 0.26f, 10.3f, TextAlign.Left);
        Image(_main, "CornerFilesIcon", "folder", new Vector2(-5.25f, -3.45f), 3);
        Text(_main, "CornerFiles", "Files: " + Shorten(Runtime.Platform.UserDataPath, 64), new Vector2(-4.85f, -3.45f), 0.26f, 10.3f, TextAlign.Left);
    }

    /// <summary>The home folder as ~, and a long path cut in the middle so it keeps its start and its end.</summary>
    internal static string Shorten(string path, int most)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home, StringComparison.Ordinal) && (path.Length == home.Length || path[home.Length] is '/' or '\\'))
            path = "~" + path[home.Length..];
        if (path.Length <= most) return path;
        int head = most / 2 - 1, tail = most - head - 1;
        return path[..head] + "…" + path[^tail..];
    }

    // ---- the level pictures ----

    void LevelPage()
    {
        const float w = 2.45f, h = 1.63f, gapX = 0.22f;
        for (int i = 0; i < Levels.All.Count; i++)
        {
            var scene = Levels.All[i];
            int row = i / 4, col = i % 4, inRow = row < 2 ? 4 : Levels.All.Count - 8;
            float x = (col - (inRow - 1) / 2f) * (w + gapX);
            float y = 1.75f - row * 2.02f;
            var pic = Image(_levels, "Level" + (i + 1), "level" + (i + 1), new Vector2(x, y), 3);
            pic.GetComponent<UIImage>()!.Size = new Vector2(w, h);
            var number = Image(pic, $"Level{i + 1}Number", "number", new Vector2(-w / 2 + 0.2f, h / 2 - 0.2f), 5);
            Text(number, $"Level{i + 1}NumberText", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, 0.3f, 0.6f, TextAlign.Center, 6);
            var lockImg = Image(pic, $"Level{i + 1}Lock", "lock", new Vector2(0, 0), 5);
            var button = Button(pic, () => Pick(scene));
            var img = pic.GetComponent<UIImage>()!;
            var num = number.GetComponent<UIImage>()!;
            _refresh.Add(() =>
            {
                bool reached = Reached(scene);
                img.Color = reached ? Color.White : new Color(0.62f, 0.62f, 0.66f, 1f);
                num.Sprite = reached ? "number" : "number_off";
                lockImg.SetActive(!reached);
                button.Interactable = reached;
            });
        }
    }

    /// <summary>Level 1 is always open; the others once the child has got to them.</summary>
    bool Reached(string scene) => scene == Levels.All[0] || Family.Current.LevelsReached.Contains(scene);

    void ShowLevels()
    {
        Refresh();
        _main.SetActive(false);
        _levels.SetActive(true);
        _panel.Sprite = "panel_levels";
        Title("Levels", "levels");
        Log("grown-ups' corner: level pictures");
    }

    void ShowMain()
    {
        _levels.SetActive(false);
        _main.SetActive(true);
        _panel.Sprite = "panel";
        Title("For grown-ups", "title");
        Refresh();
    }

    /// <summary>The page's title with its sign just before it (the face's letters are about 0.63 of their height wide).</summary>
    void Title(string text, string icon)
    {
        _titleText.Text = text;
        _titleIcon.Sprite = icon;
        _title.LocalPosition = new Vector3(0.45f - text.Length * 0.56f * 0.32f - 0.65f, 3.42f, 0);
    }

    /// <summary>A level picked by a grown-up: through the loading screen, with the state a fresh launch would give it.</summary>
    void Pick(string scene)
    {
        if (_closed || !Reached(scene)) return;
        Log($"grown-ups' corner: start {scene}");
        // a grown-up chose more play: a rest is over
        Family.Wake();
        GameManager.StartPicked(scene);
        // the menu stays off behind: the game is on its way
        _onClosed = null;
        Close();
        Runtime.LoadScene("LoadingScene");
    }

    // ---- life ----

    void Refresh()
    {
        foreach (var r in _refresh) r();
    }

    protected override void Update()
    {
        // the play clock's note moves while the corner stands open
        if ((Runtime.Time.FrameCount & 31) == 0) Refresh();
    }

    /// <summary>Back from the privacy panel.</summary>
    public void Show()
    {
        if (_closed) return;
        GameObject.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Log("grown-ups' corner: closed");
        Runtime.Input.Interceptors.Remove(this);
        Family.Store.Changed -= Refresh;
        GameObject.SetActive(false);
        Destroy(GameObject);
        var done = _onClosed;
        _onClosed = null;
        done?.Invoke();
    }

    /// <summary>While it is up the back key is the corner's: released, it closes the corner.</summary>
    public bool Intercept(InputFrame frame, Runtime runtime)
    {
        if (!GameObject.ActiveSelf) { _backWas = false; return false; }
        bool back = frame.BackHeld;
        frame.BackHeld = false;
        if (!back && _backWas) Close();
        _backWas = back;
        return false;
    }

    protected override void OnDestroy()
    {
        Runtime.Input.Interceptors.Remove(this);
        Family.Store.Changed -= Refresh;
        _closed = true;
    }

    // ---- parts ----

    GameObject Group(GameObject parent, string name)
    {
        var go = Runtime.CreateObject(name, parent);
        go.IsUi = true;
        return go;
    }

    GameObject Image(GameObject parent, string name, string sprite, Vector2 at, int order)
    {
        var go = Runtime.CreateObject(name, parent);
        go.IsUi = true;
        go.LocalPosition = new Vector3(at, 0);
        var img = go.AddComponent<UIImage>();
        int slash = sprite.IndexOf('/');
        img.Collection = slash < 0 ? Art : sprite[..slash];
        img.Sprite = slash < 0 ? sprite : sprite[(slash + 1)..];
        img.Order = Order + order;
        return go;
    }

    /// <summary>A text whose box is centred on <paramref name="at"/>, or starts there when left-aligned.</summary>
    UIText Text(GameObject parent, string name, string text, Vector2 at, float size, float width, TextAlign align, int order = 4)
    {
        var go = Runtime.CreateObject(name, parent);
        go.IsUi = true;
        go.LocalPosition = new Vector3(align == TextAlign.Left ? at + new Vector2(width / 2, 0) : at, 0);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Size = new Vector2(width, size * 1.9f);
        t.Align = align;
        t.Color = Ink;
        t.Order = Order + order;
        return t;
    }

    UIButton Button(GameObject go, Action pressed)
    {
        var press = go.AddComponent<CornerButton>();
        press.Pressed = pressed;
        var b = go.AddComponent<UIButton>();
        b.Target = go;
        b.OnClick = nameof(CornerButton.Press);
        b.Sound = "click";
        return b;
    }
}

/// <summary>One button of the grown-ups' corner: what it does is given in code.</summary>
public sealed class CornerButton : Script
{
    internal Action? Pressed;

    public void Press() => Pressed?.Invoke();
}
