using Prismhop.Engine;

namespace Prismhop.Game.Content;

/// <summary>
/// The colour-blind mode: each obstacle colour also carries a pattern of its own (stripes, dots,
/// chevrons, rings), laid over everything that shows a colour the ball must match, so every colour
/// can be told apart in greyscale. The pattern follows the colour, not its place in the run's
/// shuffled list, so cyan is striped in every run.
/// </summary>
internal static class ColourPatterns
{
    /// <summary>The preference that turns the mode on (1) or off (0, the default).</summary>
    public const string PreferenceKey = "ColourBlindPatterns";

    public static readonly string[] Names = ["stripes", "dots", "chevrons", "rings"];

    /// <summary>How dark a full mark makes the colour under it (0..1): dark enough for greyscale, light enough to keep the colour.</summary>
    public const float InkStrength = 0.62f;

    /// <summary>The repeat of every pattern in world units: a few marks across a band, big enough to read on a phone.</summary>
    public const float Period = 0.2f;

    // Colours this close (sum of squared differences) to a palette colour carry its pattern.
    const float Near = 0.02f;

    /// <summary>Whether the mode is on in this world's preferences.</summary>
    public static bool IsOn => IsOnIn(World.Require().Preferences);

    /// <summary>Whether the mode is on in the given preferences.</summary>
    public static bool IsOnIn(PreferencesStore preferences) => preferences.ReadInt(PreferenceKey, 0) == 1;

    public static void Set(bool on) => Preferences.WriteInt(PreferenceKey, on ? 1 : 0);

    /// <summary>The pattern of a colour: that of the nearest obstacle colour, or -1 for a colour that is none of them.</summary>
    public static int Of(Colour colour)
    {
        var palette = Palette.Obstacles;
        int best = -1;
        float nearest = Near;
        for (int i = 0; i < palette.Length && i < Names.Length; i++)
        {
            var p = palette[i];
            float dr = p.R - colour.R, dg = p.G - colour.G, db = p.B - colour.B;
            float d = dr * dr + dg * dg + db * db;
            if (d < nearest)
            {
                nearest = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// How much of a pattern's ink covers a point (0..1), from the point's place along and across
    /// its piece in world units; <paramref name="round"/> makes rings go round the origin instead of
    /// along the spine. <paramref name="pixel"/> is the size of a pixel, over which edges soften.
    /// </summary>
    public static float Cover(int pattern, float along, float across, bool round, float pixel)
    {
        const float p = Period;
        const float diagonal = 0.70710678f;
        float inside = pattern switch
        {
            // Diagonal bands, half ink.
            0 => Band((along + across) * diagonal, p, p * 0.25f),
            // A square grid of round dots.
            1 => MathF.Sqrt(Sq(along - p * MathF.Round(along / p)) + Sq(across - p * MathF.Round(across / p))) - p * 0.3f,
            // Arrows along the piece: diagonal bands mirrored about its spine.
            2 => Band((along + MathF.Abs(across)) * diagonal, p * 1.2f, p * 0.27f),
            // Lines round the centre, or along the spine of a band, with a clear middle.
            _ => Band(round ? MathF.Sqrt(along * along + across * across) : MathF.Abs(across), p, p * 0.2f),
        };
        return Math.Clamp(0.5f - inside / MathF.Max(pixel, 1e-4f), 0f, 1f);
    }

    /// <summary>Signed distance to the nearest band of half-width <paramref name="half"/> repeating every <paramref name="period"/> (negative inside).</summary>
    static float Band(float t, float period, float half)
    {
        float s = t - period * MathF.Floor(t / period);
        return MathF.Abs(s - period * 0.5f) - half;
    }

    static float Sq(float x) => x * x;
}
