/*
 * Names the easing curves and computes them from a progress value. Evaluate settles both ends
 * first, then picks one formula per curve, with the bounce curves sharing OutBounce. TryParse
 * matches text against the enum member names, so renaming a member also changes which text is
 * accepted.
 */
namespace HouseCrew.Engine;

public enum Ease
{
    Linear,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
}

/// <summary>The Penner easing curves, as functions of progress t in 0..1 returning 0..1 (with overshoot where the curve has it).</summary>
public static class Easing
{
    /// <summary>
    /// C1 sets how far the Back curves overshoot, and C2 is the larger value used by the in-out
    /// form. C3 is C1 + 1 so that C3 - C1 = 1, which makes EaseInBack end exactly on 1.
    /// </summary>
    const float C1 = 1.70158f, C2 = C1 * 1.525f, C3 = C1 + 1f;
    /// <summary>
    /// Angular steps of the elastic sines. C4 multiplies 10t, giving one swing per 0.3 of progress;
    /// C5 multiplies 20t, giving one per 0.225.
    /// </summary>
    const float C4 = 2f * MathF.PI / 3f, C5 = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // The ends are returned exactly because some formulas miss them: EaseInExpo would give
        // 2^-10, about 0.001, at t = 0. The cut-off also keeps the square roots of the Circ curves
        // from going negative.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.EaseInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.EaseInOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.EaseInQuad: return t * t;
            case Ease.EaseOutQuad: return 1f - (1f - t) * (1f - t);
            // In-out curves join two halves at 0.5. Here t = 0.25 gives 0.125, t = 0.75 gives
            // 0.875, and both halves give 0.5 at the join, so there is no jump.
            case Ease.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.EaseInCubic: return t * t * t;
            case Ease.EaseOutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.EaseInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.EaseInQuart: return t * t * t * t;
            case Ease.EaseOutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.EaseInOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case Ease.EaseInQuint: return t * t * t * t * t;
            case Ease.EaseOutQuint: return 1f - MathF.Pow(1f - t, 5f);
            case Ease.EaseInOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f;
            case Ease.EaseInExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.EaseOutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.EaseInOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.EaseInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.EaseOutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.EaseInOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f;
            // Dips below 0 before rising: t = 0.5 gives about -0.088, so callers must accept
            // results outside 0..1.
            case Ease.EaseInBack: return C3 * t * t * t - C1 * t * t;
            case Ease.EaseOutBack: return 1f + C3 * MathF.Pow(t - 1f, 3f) + C1 * MathF.Pow(t - 1f, 2f);
            case Ease.EaseInOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((C2 + 1f) * 2f * t - C2) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((C2 + 1f) * (t * 2f - 2f) + C2) + 2f) / 2f;
            case Ease.EaseInElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * C4);
            // A sine that fades around 1: at t = 0.15 the sine is 1 and the result is about 1.35.
            case Ease.EaseOutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * C4) + 1f;
            case Ease.EaseInOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * C5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * C5) / 2f + 1f;
            // The ease-in bounce is the ease-out one reversed in both time and value.
            case Ease.EaseInBounce: return 1f - OutBounce(1f - t);
            case Ease.EaseOutBounce: return OutBounce(t);
            case Ease.EaseInOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of the same steepness. Each later branch shifts t to the middle of its arc
    /// and adds the arc's lowest value; t = 0.5 falls in the second, becomes about -0.045 and gives
    /// 0.766. Neighbouring arcs meet at 1, so changing one offset alone opens a jump.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1; return n1 * t * t + 0.984375f;
    }

    /// <summary>Parses the scene-file names: "linear", "easeOutExpo", "ease-out-expo", "EaseOutExpo".</summary>
    public static bool TryParse(string text, out Ease ease)
    {
        // "ease-out-expo" becomes "easeoutexpo", which matches EaseOutExpo without regard to case.
        // Only names are compared, so a number such as "3" is refused.
        var key = text.Replace("-", "").Replace("_", "");
        foreach (var e in Enum.GetValues<Ease>())
            if (string.Equals(e.ToString(), key, StringComparison.OrdinalIgnoreCase)) { ease = e; return true; }
        // The out value is a valid curve even on failure, so callers must test the result to
        // notice a bad name; YamlReader.Ease throws on it.
        ease = Ease.EaseOutExpo;
        return false;
    }
}
