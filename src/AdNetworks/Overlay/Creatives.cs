using HouseCrew.Engine;

namespace HouseCrew.AdNetworks;

/// <summary>
/// Our own friendly house ads (content/art/ads): one picture per shape. Titles and buttons are drawn
/// as overlay labels so the text stays sharp at any size. The button's word is the advertiser's own,
/// never one of the game's ("Play"), so a child does not take the ad for the game.
/// </summary>
internal sealed class Creative
{
    public readonly string Name, Title, Banner, Mrec, Full, Button;
    public readonly Color Accent;

    Creative(string name, string title, string button, Color accent)
    {
        Name = name;
        Title = title;
        Button = button;
        Accent = accent;
        Banner = $"art/ads/{name}_banner.svg";
        Mrec = $"art/ads/{name}_mrec.svg";
        Full = $"art/ads/{name}_full.svg";
    }

    public static readonly Creative[] All =
    {
        new("crane", "Crane Buddy", "Get", new Color(1f, 0.76f, 0.1f)),
        new("blocks", "Block Town", "Open", new Color(0.23f, 0.55f, 0.88f)),
        new("crayons", "Crayon Pals", "Get", new Color(0.91f, 0.29f, 0.24f)),
    };
}

/// <summary>A full-screen ad on screen: its countdown, reward, click and close.</summary>
internal sealed class FullScreenAdView(string network, AdFormats format, Creative creative, bool test, float countdown)
{
    public readonly string Network = network;
    public readonly AdFormats Format = format;
    public readonly Creative Creative = creative;
    public readonly bool Test = test;
    /// <summary>Seconds before the reward is earned and the close button comes; 0 for a close button at once.</summary>
    public readonly float Countdown = countdown;
    public float ShownAt;
    public bool Earned;
    /// <summary>Served to a child-directed request / chosen without the user's data (drawn as a badge).</summary>
    public bool ChildDirected, NonPersonalized;
    public Action? OnEarned, OnClicked;
    /// <summary>Called once when it goes away; true when the player skipped before the end.</summary>
    public Action<bool>? OnClosed;

    public bool CloseAvailable => Countdown <= 0 || Earned;
}

internal enum FormKind { Consent, PrivacyOptions, Inspector }

internal sealed class FormView(FormKind kind, Action<bool?>? onAnswer, float shownAt)
{
    public readonly FormKind Kind = kind;
    public readonly Action<bool?>? OnAnswer = onAnswer;
    public readonly float ShownAt = shownAt;
}
