using System.Runtime.CompilerServices;
using Prismhop.Engine;

/// <summary>
/// Tints its object's materials with the music: a low colour at silence, the closer to a high
/// colour the louder, and a "_Blend" value between two bounds for the materials' shader.
/// </summary>
public class ColorChange : Component
{
    public const string BlendProperty = "_Blend";

    public int audioSource;
    public float sensitivity = 2f;
    public Colour lowColor = Colour.White;
    public Colour highColor = Colour.White;
    public float lerpSpeed = 10f;
    [NotCopied] Gradient gradient = new();
    [NotCopied] readonly List<Material> materials = [];
    float alpha;
    public float MinBlend = 0.6f;
    public float MaxBlend = 0.8f;

    protected override void OnCreate()
    {
        RebuildGradient();
        foreach (var view in Object.GetAll<DrawnView>()) materials.Add(view.InstanceMaterial);
        if (materials.Count > 0) alpha = materials[0].Colour.A;
    }

    /// <summary>Builds the gradient again from the current low and high colours.</summary>
    public void RebuildGradient() => gradient = new Gradient(
        [new ColourKey(lowColor, 0f), new ColourKey(highColor, 1f)],
        [new AlphaKey(lowColor.A, 0f), new AlphaKey(highColor.A, 1f)]);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame()
    {
        if (materials.Count == 0) return;
        float t = Math.Clamp(Level(), 0f, 1f);
        var target = gradient.Sample(t);
        var current = materials[0].Colour;
        float f = Math.Clamp(lerpSpeed * Clock.Delta, 0f, 1f);
        var rgb = new Colour(
            current.R + (target.R - current.R) * f,
            current.G + (target.G - current.G) * f,
            current.B + (target.B - current.B) * f);
        alpha += (lowColor.A + t * (highColor.A - lowColor.A) - alpha) * f;
        float blend = MinBlend + t * (MaxBlend - MinBlend);
        var colour = rgb.WithAlpha(alpha);
        foreach (var material in materials)
        {
            material.Colour = colour;
            material.SetNumber(BlendProperty, blend);
        }
    }

    /// <summary>
    /// The summed, scaled level of the sampler's sources from <see cref="audioSource"/> on. Sources
    /// past the end of the sampler's list are not there to measure, so they count as silent.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal float Level()
    {
        var sampler = AudioSampler.Instance;
        if (!sampler.IsLive()) return 0f;
        int count = sampler.audioSources.Count;
        float level = 0f;
        for (int i = Math.Max(0, audioSource); i < count; i++) level += sampler.GetRMS(i) * sensitivity;
        return level;
    }
}
