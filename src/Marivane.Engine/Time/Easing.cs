/*
 * Turns linear progress into an eased value and turns curve names into Ease members. Evaluate
 * settles the two ends itself and passes the open interval to one formula per curve; the power
 * curves share In, Out and InOut, and the bounce curves all derive from OutBounce. Name lookups
 * all go through TryParse, which normalizes the text and searches a table built once from the
 * enum's own member names. That table is the only state, and it is only read after it is built.
 */
using Marivane.Engine.Logging;

namespace Marivane.Engine.Time;

/// <summary>Easing curves of tweens.</summary>
public enum Ease
{
    /// <summary>
    /// Being first, Linear is also default(Ease). Member names double as parse keys once
    /// lowercased, so renaming one changes which strings are accepted.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// Evaluates easing curves: 0 at t = 0 and exactly 1 at t = 1; back and elastic curves
/// overshoot in between.
/// </summary>
public static class Easing
{
    /// <summary>Overshoot of the back curves.</summary>
    public const float BackOvershoot = 1.70158f;

    const float C1 = BackOvershoot;
    const float C2 = C1 * 1.525f;
    /// <summary>
    /// C3 - C1 = 1 makes InBack reach 1 at t = 1 and OutBack start from 0.
    /// </summary>
    const float C3 = C1 + 1f;
    /// <summary>
    /// The sine's argument grows by 10t, so one oscillation takes 3 / 10 = 0.3 of the progress; C5
    /// with 20t gives 4.5 / 20 = 0.225.
    /// </summary>
    const float C4 = 2f * MathF.PI / 3f;
    const float C5 = 2f * MathF.PI / 4.5f;

    static readonly Dictionary<string, Ease> ByName = BuildNames();

    /// <summary>The curve's value at <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The ends bypass the formulas, which can miss them: InExpo at 0 would give 2^-10, about
        // 0.001. ValueTween.Apply compares with exactly 0 and 1 to write its stored endpoints.
        if (!(t > 0f)) return 0f; // also NaN
        if (t >= 1f) return 1f;
        // Here 0 < t < 1, which keeps the circular curves' square roots real. An undefined enum
        // value falls through to linear.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => In(t, 2),
            Ease.OutQuad => Out(t, 2),
            Ease.InOutQuad => InOut(t, 2),
            Ease.InCubic => In(t, 3),
            Ease.OutCubic => Out(t, 3),
            Ease.InOutCubic => InOut(t, 3),
            Ease.InQuart => In(t, 4),
            Ease.OutQuart => Out(t, 4),
            Ease.InOutQuart => InOut(t, 4),
            Ease.InQuint => In(t, 5),
            Ease.OutQuint => Out(t, 5),
            Ease.InOutQuint => InOut(t, 5),
            Ease.InExpo => MathF.Pow(2f, 10f * t - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Ease.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) / 2f,
            Ease.InBack => C3 * t * t * t - C1 * t * t,
            Ease.OutBack => 1f + C3 * Cube(t - 1f) + C1 * (t - 1f) * (t - 1f),
            Ease.InOutBack => t < 0.5f
                ? (4f * t * t * ((C2 + 1f) * 2f * t - C2)) / 2f
                : ((2f * t - 2f) * (2f * t - 2f) * ((C2 + 1f) * (2f * t - 2f) + C2) + 2f) / 2f,
            Ease.InElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * C4),
            Ease.OutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * C4) + 1f,
            Ease.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * C5)) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * C5) / 2f + 1f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            _ => t,
        };
    }

    /// <summary>
    /// Reads a curve name as designers write it: "easeOutBack", "OutBack", "ease-out-back",
    /// "ease_in_out_circular" (case-insensitive; long family names such as "circular" or
    /// "quadratic" are accepted). Throws <see cref="FormatException"/> for an unknown name.
    /// </summary>
    public static Ease Parse(string name) =>
        TryParse(name, out var ease) ? ease : throw new FormatException($"Unknown easing curve '{name}'.");

    /// <summary>Like <see cref="Parse"/>, returning false for an unknown name.</summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.Linear;
        if (string.IsNullOrWhiteSpace(name)) return false;
        // A miss overwrites ease with default(Ease), which is again Linear, so each failure path
        // yields the same value.
        return ByName.TryGetValue(Normalize(name), out ease);
    }

    /// <summary>Like <see cref="Parse"/>, but an unknown name logs a warning and gives <paramref name="fallback"/>.</summary>
    public static Ease ParseOrDefault(string? name, Ease fallback = Ease.Linear)
    {
        if (TryParse(name, out var ease)) return ease;
        Log.Warning($"Unknown easing curve '{name}', using {fallback}.");
        return fallback;
    }

    /// <summary>
    /// Reduces a spelling to a table key: "ease_in_out_circular" becomes "easeinoutcircular", then
    /// "inoutcircular", then "inoutcirc".
    /// </summary>
    static string Normalize(string name)
    {
        // The cap bounds stack use for long input. Text cut at 64 kept characters is still too
        // long to equal a key, the longest being 12.
        Span<char> buf = stackalloc char[Math.Min(name.Length, 64)];
        int n = 0;
        foreach (char ch in name)
        {
            if (ch is '-' or '_' or ' ' or '.') continue;
            if (n == buf.Length) break;
            buf[n++] = char.ToLowerInvariant(ch);
        }
        var s = new string(buf[..n]);
        // A bare "ease" is left whole and matches no key.
        if (s.StartsWith("ease", StringComparison.Ordinal) && s.Length > 4) s = s[4..];
        return s.Replace("circular", "circ", StringComparison.Ordinal)
            .Replace("quadratic", "quad", StringComparison.Ordinal)
            .Replace("quartic", "quart", StringComparison.Ordinal)
            .Replace("quintic", "quint", StringComparison.Ordinal)
            .Replace("exponential", "expo", StringComparison.Ordinal)
            .Replace("sinusoidal", "sine", StringComparison.Ordinal);
    }

    static Dictionary<string, Ease> BuildNames()
    {
        var map = new Dictionary<string, Ease>(StringComparer.Ordinal);
        // Keys must be lowercase because the comparer is ordinal and Normalize lowercases its
        // result.
        foreach (var e in Enum.GetValues<Ease>()) map[e.ToString().ToLowerInvariant()] = e;
        return map;
    }

    static float In(float t, int n) => Pow(t, n);
    static float Out(float t, int n) => 1f - Pow(1f - t, n);
    /// <summary>
    /// The factor 2^(n-1) makes the halves meet at 0.5: for n = 3, 4 * 0.125 = 0.5 and 1 - 1/2 =
    /// 0.5.
    /// </summary>
    static float InOut(float t, int n) => t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(-2f * t + 2f, n) / 2f;

    static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Keeps the sign, which OutBack needs as it passes the negative t - 1.
    /// </summary>
    static float Cube(float x) => x * x * x;

    /// <summary>
    /// Four parabolas of equal steepness, each shifted to its own low point. As n1 = d1 * d1, they
    /// join at height 1: at t = 2 / 2.75 the second gives 0.5 * 0.5 + 0.75 = 1.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
