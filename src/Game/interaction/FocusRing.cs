using System.Numerics;
using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The focus ring drawn above everything: a big bright ring round what the keys, the pad or the switch
/// will act on, breathing gently with stars going round it; it tightens while pressing, a faint ring
/// shows where a carried piece is going, and in the parental gate the pad's wheel shows its digit
/// with arrows above and below.
/// </summary>
public sealed class FocusRing(FocusPlay focus) : IOverlay
{
    public const string RingArt = "art/common/focus_ring.svg", StarArt = "art/common/star.svg";
    public const string UpArt = "art/common/focus_up.svg", DownArt = "art/common/focus_down.svg";

    public void Draw(List<OverlayItem> into, ScreenInfo screen)
    {
        if (!focus.Shown || focus.Paused) return;
        var t = focus.ActingOn?.Kind == FocusKind.Want ? focus.ActingOn : focus.Ringed;
        if (t == null || focus.Finder.Box(t) is not { } box) return;
        var vp = screen.Viewport;
        float now = focus.Runtime.Time.RealTime;
        bool pressing = focus.Hand.Pressing;
        var ring = RingRect(box, vp.Height);
        float breathe = pressing ? 0.93f : 1 + 0.05f * MathF.Sin(now * MathF.Tau / 1.1f);
        into.Add(OverlayItem.Picture(Scaled(ring, breathe), RingArt));

        // a carried piece's place, faint, so a child sees where it is going
        if (focus.Acting && focus.ActingOn?.Want is { Kind: WantKind.Drag } w && !focus.Hand.Steered && Hand.Destination(w) is { } to)
        {
            var at = focus.Hand.ScreenOf(to);
            float d = MathF.Min(ring.Width, ring.Height) * 0.8f;
            var place = new RectF(at.X - d / 2, at.Y - d / 2, d, d);
            into.Add(OverlayItem.Picture(Scaled(place, 1 + 0.08f * MathF.Sin(now * MathF.Tau / 0.8f)), RingArt) with { Fill = new Color(1, 1, 1, 0.5f) });
        }

        if (t.Kind == FocusKind.Wheel) Wheel(into, box, ring);

        float star = Math.Clamp(MathF.Min(ring.Width, ring.Height) * 0.22f, 24, 56);
        var c = ring.Centre();
        for (int i = 0; i < 3; i++)
        {
            float a = now * 1.4f + i * MathF.Tau / 3;
            var p = c + new Vector2(MathF.Cos(a) * ring.Width * 0.43f * breathe, MathF.Sin(a) * ring.Height * 0.43f * breathe);
            float twinkle = 0.75f + 0.25f * MathF.Sin(now * 5 + i * 2);
            into.Add(OverlayItem.Picture(new RectF(p.X - star / 2, p.Y - star / 2, star, star), StarArt) with { Fill = new Color(1, 1, 1, twinkle) });
        }
    }

    /// <summary>
    /// The ring round a box: a little larger, never smaller than a finger's press, never a thin sliver;
    /// round the middle of something big (a long beam), so its band stays a band.
    /// </summary>
    public static RectF RingRect(RectF box, float viewHeight)
    {
        float least = viewHeight * 0.16f, most = viewHeight * 0.36f;
        float w = MathF.Max(box.Width * 1.45f, least), h = MathF.Max(box.Height * 1.45f, least);
        if (w > h * 1.6f) h = w / 1.6f;
        else if (h > w * 1.6f) w = h / 1.6f;
        float over = MathF.Max(w, h) / most;
        if (over > 1)
        {
            w = MathF.Max(w / over, least);
            h = MathF.Max(h / over, least);
        }
        var c = box.Centre();
        return new RectF(c.X - w / 2, c.Y - h / 2, w, h);
    }

    static RectF Scaled(RectF r, float s)
    {
        var c = r.Centre();
        return new RectF(c.X - r.Width * s / 2, c.Y - r.Height * s / 2, r.Width * s, r.Height * s);
    }

    void Wheel(List<OverlayItem> into, RectF slot, RectF ring)
    {
        float d = MathF.Min(slot.Width, slot.Height) * 0.7f;
        var c = slot.Centre();
        into.Add(OverlayItem.Picture(new RectF(c.X - d / 2, c.Y - d / 2, d, d), $"art/gate/n{focus.WheelDigit}.svg") with { Fill = new Color(1, 1, 1, 0.8f) });
        float aw = ring.Width * 0.45f, ah = aw * 0.75f;
        into.Add(OverlayItem.Picture(new RectF(c.X - aw / 2, ring.Y + ring.Height - ah * 0.2f, aw, ah), UpArt));
        into.Add(OverlayItem.Picture(new RectF(c.X - aw / 2, ring.Y - ah * 0.8f, aw, ah), DownArt));
    }
}
