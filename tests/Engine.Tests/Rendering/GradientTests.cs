/*
 * Checks how a gradient turns a position into a colour, from blending between keys to the
 * ownership of the key arrays. The sampling tests build a gradient, call Sample and compare
 * channels to four decimals where blending may round. The last two tests change key arrays after
 * the gradient has been built or cloned, then sample again to prove that nothing leaked across.
 */
namespace Prismhop.Engine.Tests.Rendering;

public class GradientTests
{
    /// <summary>
    /// Red rises by 1 while blue falls by 1, and green and alpha move by 0.4 and 0.5, so swapped
    /// channels or swapped ends would show. Halfway gives (0.5, 0.4, 0.5, 0.75).
    /// </summary>
    static readonly Colour Low = new(0f, 0.2f, 1f, 0.5f);
    static readonly Colour High = new(1f, 0.6f, 0f, 1f);

    [Theory]
    [InlineData(0f, 0f, 0.2f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.4f, 0.5f, 0.75f)]
    [InlineData(1f, 1f, 0.6f, 0f, 1f)]
    [InlineData(-3f, 0f, 0.2f, 1f, 0.5f)]
    [InlineData(7f, 1f, 0.6f, 0f, 1f)]
    [InlineData(float.NaN, 0f, 0.2f, 1f, 0.5f)]
    public void A_two_key_gradient_blends_linearly_and_clamps(float t, float r, float g, float b, float a)
    {
        // Positions outside 0 to 1 take the nearer end: -3 samples as 0 and 7 as 1. NaN has no
        // nearer end and must give the low colour.
        var c = Gradient.Between(Low, High).Sample(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    /// <summary>
    /// With red at 0.25, green at 0.5 and blue at 0.75, position 0.375 is (0.375 - 0.25) / 0.25 =
    /// 0.5 of the way from red to green, hence (0.5, 0.5, 0).
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 0f, 0f)]
    [InlineData(0.25f, 1f, 0f, 0f)]
    [InlineData(0.375f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.625f, 0f, 0.5f, 0.5f)]
    [InlineData(0.9f, 0f, 0f, 1f)]
    public void Colour_keys_inside_the_range_hold_their_ends_beyond_the_first_and_last_key(float t, float r, float g, float b)
    {
        // Given out of order on purpose: keys are sorted by time.
        var gradient = new Gradient(
            [new ColourKey(Colour.Blue, 0.75f), new ColourKey(Colour.Red, 0.25f), new ColourKey(Colour.Green, 0.5f)],
            [new AlphaKey(1f, 0f)]);
        var c = gradient.Sample(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(1f, c.A, 4);
    }

    [Fact]
    public void Alpha_keys_are_separate_from_colour_keys()
    {
        // The 0.1 alpha inside the colour key must have no effect. At 0.75 the sample is halfway
        // between the alpha keys at 0.5 and 1, so alpha is 0.5, and before the first alpha key it
        // holds 0.
        var gradient = new Gradient([new ColourKey(Colour.Red.WithAlpha(0.1f), 0f)], [new AlphaKey(0f, 0.5f), new AlphaKey(1f, 1f)]);
        var c = gradient.Sample(0.75f);
        Assert.Equal((1f, 0f, 0f), (c.R, c.G, c.B));
        Assert.Equal(0.5f, c.A, 4);
        Assert.Equal(0f, gradient.Sample(0.2f).A);
    }

    [Fact]
    public void No_keys_sample_opaque_white_and_one_key_is_constant()
    {
        Assert.Equal(Colour.White, new Gradient().Sample(0.3f));
        // With one key of each kind there is nothing to blend, so both ends of the range give that
        // key's value although the keys sit at 0.4 and 0.9.
        var single = new Gradient([new ColourKey(Colour.Green, 0.4f)], [new AlphaKey(0.3f, 0.9f)]);
        Assert.Equal(Colour.Green.WithAlpha(0.3f), single.Sample(0f));
        Assert.Equal(Colour.Green.WithAlpha(0.3f), single.Sample(1f));
    }

    [Fact]
    public void Keys_are_copied_so_changing_the_given_array_later_changes_nothing()
    {
        ColourKey[] keys = [new ColourKey(Colour.Red, 0f)];
        var gradient = new Gradient(keys, []);
        // The array element is replaced after construction. A gradient that kept the caller's
        // array would now sample blue.
        keys[0] = new ColourKey(Colour.Blue, 0f);
        Assert.Equal(Colour.Red, gradient.Sample(0.5f));
    }

    sealed class Holder : Component
    {
        public Gradient Gradient = Gradient.Between(Colour.Black, Colour.White);
    }

    [Fact]
    public void Cloning_a_component_copies_its_gradient()
    {
        _ = new World();
        var holder = new SceneObject("h").Add<Holder>();
        var copy = holder.Object.Clone().Get<Holder>()!;
        Assert.NotSame(holder.Gradient, copy.Gradient);
        Assert.NotSame(holder.Gradient.ColourKeys, copy.Gradient.ColourKeys);
        // Giving the clone new keys must leave the source blending black to white, which is mid
        // grey at 0.5.
        copy.Gradient.ColourKeys = [new ColourKey(Colour.Red, 0f)];
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f, 1f), holder.Gradient.Sample(0.5f));
        Assert.Equal(Colour.Red, copy.Gradient.Sample(0.5f));
    }
}
