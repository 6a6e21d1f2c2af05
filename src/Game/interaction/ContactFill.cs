using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The contact fill of a trigger drop zone: once per physics step of contact the fill sprite gains
/// alpha (and a fade sprite loses it); the step that finds the fill above 1 is the placement. The
/// alpha is the progress, so it survives releases and strokes.
/// </summary>
public static class ContactFill
{
    /// <summary>One step of contact; true when the fill is found above 1 (finished, nothing changed).</summary>
    public static bool Step(GameObject fill, float step, GameObject? fade = null)
    {
        var spr = SpriteOf(fill);
        float a = spr.Color.A;
        if (a > 1) return true;
        // white with the new alpha: any tint is replaced
        spr.Color = new Color(1, 1, 1, a + step);
        if (fade != null)
        {
            var f = SpriteOf(fade);
            f.Color = new Color(1, 1, 1, f.Color.A - step);
        }
        return false;
    }

    public static bool Step(Script s, string fill, float step, string? fade = null) =>
        Step(s.Obj(fill), step, fade == null ? null : s.Obj(fade));

    static SpriteRenderer SpriteOf(GameObject go) =>
        go.GetComponent<SpriteRenderer>() ?? throw new MissingComponentException(go.Name, nameof(SpriteRenderer));
}
