using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The contact fill of a trigger drop zone: once per physics step of contact the fill sprite gains
/// alpha (and a fade sprite loses it); the step that finds the fill above 1 is the placement. The
/// alpha is the progress, so it survives releases and strokes.
/// The picture shows that progress and no more: the surface is covered column by column, from where
/// the tool rubs outward, and the covered share of the picture is always the alpha, so a surface
/// three quarters done still shows its bare quarter.
/// </summary>
public static class ContactFill
{
    /// <summary>Columns a surface is covered in.</summary>
    public const int Columns = 12;

    /// <summary>One step of contact; true when the fill is found above 1 (finished, nothing changed).</summary>
    /// <param name="by">The tool rubbing: the columns under it are covered first.</param>
    public static bool Step(GameObject fill, float step, GameObject? fade = null, GameObject? by = null)
    {
        var spr = SpriteOf(fill);
        float a = spr.Color.A;
        if (a > 1)
        {
            spr.Coverage = null;
            return true;
        }
        // white with the new alpha: any tint is replaced
        spr.Color = new Color(1, 1, 1, a + step);
        Cover(spr, fill, a, step, by);
        if (fade != null)
        {
            var f = SpriteOf(fade);
            f.Color = new Color(1, 1, 1, f.Color.A - step);
        }
        return false;
    }

    public static bool Step(Script s, string fill, float step, string? fade = null) =>
        Step(s.Obj(fill), step, fade == null ? null : s.Obj(fade), s.GameObject);

    /// <summary>The share of the surface drawn covered (0..1): the alpha, as the columns show it.</summary>
    public static float Covered(SpriteRenderer fill)
    {
        if (fill.Coverage is not { Length: > 0 } cover) return Math.Clamp(fill.Color.A, 0, 1);
        float sum = 0;
        foreach (var c in cover) sum += Math.Clamp(c, 0, 1);
        return sum / cover.Length;
    }

    static void Cover(SpriteRenderer spr, GameObject fill, float before, float step, GameObject? by)
    {
        var cover = spr.Coverage;
        // a fill that starts part way (or whose alpha the level set) starts evenly covered
        if (cover == null || MathF.Abs(Covered(spr) - Math.Clamp(before, 0, 1)) > 0.01f)
        {
            cover ??= spr.Coverage = new float[Columns];
            Array.Fill(cover, Math.Clamp(before, 0, 1));
        }
        float left = step * cover.Length;
        // the column under the tool first, then outward: the covered part grows where the tool goes
        // and ends sharply, so what is bare looks bare
        int k = Under(spr, fill, by, cover.Length);
        left = Pour(cover, k, left);
        for (int d = 1; d < cover.Length && left > 1e-6f; d++)
        {
            left = Pour(cover, k + d, left);
            left = Pour(cover, k - d, left);
        }
    }

    static float Pour(float[] cover, int i, float left)
    {
        if (i < 0 || i >= cover.Length || cover[i] >= 1) return left;
        float take = MathF.Min(left, 1 - cover[i]);
        cover[i] += take;
        return left - take;
    }

    /// <summary>The column under the middle of the tool's box, left to right as drawn; the leftmost with no tool.</summary>
    static int Under(SpriteRenderer spr, GameObject fill, GameObject? by, int n)
    {
        if (by == null) return 0;
        float width = MathF.Abs(spr.DrawSize.X * fill.LossyScale.X);
        if (width < 1e-4f) return 0;
        float x = by.Position.X;
        if (by.GetComponent<BoxCollider>() is { } box)
        {
            Span<System.Numerics.Vector2> k = stackalloc System.Numerics.Vector2[4];
            box.GetWorldBox(k, out _, out _);
            x = (k[0].X + k[1].X + k[2].X + k[3].X) / 4;
        }
        return Math.Clamp((int)MathF.Floor((x - (fill.Position.X - width / 2)) / width * n), 0, n - 1);
    }

    static SpriteRenderer SpriteOf(GameObject go) =>
        go.GetComponent<SpriteRenderer>() ?? throw new MissingComponentException(go.Name, nameof(SpriteRenderer));
}
