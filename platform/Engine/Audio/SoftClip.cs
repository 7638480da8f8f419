namespace Prismhop.Engine;

/// <summary>
/// Keeps a summed signal inside -1..1 without a hard edge: below the knee samples pass untouched,
/// above it they bend smoothly towards (never reaching) full scale. Stateless, so a block always
/// sounds the same whatever came before it.
/// </summary>
internal static class SoftClip
{
    /// <summary>Level up to which samples pass unchanged; a single full-volume clip at 0.5 is far below it.</summary>
    public const float Knee = 0.75f;

    const float Headroom = 1f - Knee;

    public static void Apply(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float a = MathF.Abs(x);
            if (a <= Knee) continue;
            // NaN fails the comparison above and lands here: a broken sample becomes silence.
            if (float.IsNaN(x))
            {
                samples[i] = 0f;
                continue;
            }
            float bent = Knee + Headroom * MathF.Tanh((a - Knee) / Headroom);
            samples[i] = x < 0 ? -bent : bent;
        }
    }
}
