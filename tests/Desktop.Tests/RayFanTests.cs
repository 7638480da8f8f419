/*
 * Checks the triangles that RayFan builds for the sunburst background, on the CPU and without a
 * window. PictureToScreen places the picture, Build makes the fan and checks its basic shape, and
 * Holding finds the triangle under a screen point with the weights to blend its corners. The tests
 * then compare coverage, light and texture coordinates at sampled points with values worked out
 * directly from the rule. Random points come from fixed seeds, so a failure repeats.
 */
using System.Numerics;

namespace Prismhop.Desktop.Tests;

/// <summary>The triangles of the background and its rays cover the screen once and carry the sunburst's light.</summary>
public sealed class RayFanTests
{
    /// <summary>
    /// Screen size in pixels, with y growing downward; the sample points and the expected texture
    /// coordinates both rest on it.
    /// </summary>
    const float Width = 540f, Height = 960f;

    /// <summary>
    /// With this rule a quarter-turned or scaled picture can still reach the whole screen, since
    /// Half extends 512 picture pixels each way. Tint.W is the share a the rays take and Blend the
    /// share the under-tint takes, so the background keeps (1 - 0.2) * (1 - 0.5) = 0.4 of itself.
    /// </summary>
    static readonly RayFan.Rule Faint = new()
    {
        Rays = 24,
        Dark = 0.8f,
        GlowRadius = 225f,
        Half = new Vector2(512f, 512f),
        Tint = new Vector4(1f, 0.6f, 0.9f, 0.2f),
        UnderTint = new Vector3(0.4f, 0.2f, 0.8f),
        Blend = 0.5f,
    };

    /// <summary>Picture pixels from the sunburst's middle to the screen: turned, scaled, maybe mirrored, centred at <paramref name="centre"/>.</summary>
    static Matrix3x2 PictureToScreen(float turnDegrees, float scale, bool mirrored, Vector2 centre) =>
        Matrix3x2.CreateScale(mirrored ? -scale : scale, scale) * Matrix3x2.CreateRotation(turnDegrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(centre);

    static RayFan Build(Matrix3x2 pictureToScreen, RayFan.Rule rule)
    {
        var fan = new RayFan();
        // Flips y while scaling to 0..1: screen row 0 maps to v = 1 and row 960 to v = 0.
        var screenToUv = new Matrix3x2(1f / Width, 0f, 0f, -1f / Height, 0f, 1f);
        Assert.True(fan.Build(Width, Height, pictureToScreen, screenToUv, in rule));
        // Holding and the area sum step through the vertices in threes, so a partial triangle
        // would make them read past the end.
        Assert.Equal(0, fan.Count % 3);
        return fan;
    }

    /// <summary>
    /// Twice the signed area of the triangle spanned by a and b; the sign tells which way it winds.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The triangles holding <paramref name="point"/>, with its barycentric weights in the first.</summary>
    static (int Count, int First, Vector3 Weights) Holding(RayFan fan, Vector2 point)
    {
        var v = fan.Vertices;
        int count = 0, first = -1;
        var weights = Vector3.Zero;
        for (int i = 0; i < v.Length; i += 3)
        {
            Vector2 a = v[i].Screen, b = v[i + 1].Screen, c = v[i + 2].Screen;
            // A sliver with no area covers nothing, and dividing by its area would give
            // meaningless weights.
            float area = Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-6f) continue;
            // Dividing by the signed area makes the weights positive inside the triangle whichever
            // way it winds, so mirrored pictures need no separate case.
            float wa = Cross(b - point, c - point) / area, wb = Cross(c - point, a - point) / area, wc = 1f - wa - wb;
            if (wa < 0f || wb < 0f || wc < 0f) continue;
            // Later hits raise the count but leave the first triangle and its weights in place.
            if (count++ == 0)
            {
                first = i;
                weights = new Vector3(wa, wb, wc);
            }
        }
        return (count, first, weights);
    }

    [Theory]
    [InlineData(0f, 1.2f, false, 270f, 480f)]
    [InlineData(37f, 1.2f, false, 300f, 400f)]
    [InlineData(200f, 0.9f, true, 270f, 480f)]
    [InlineData(71f, 1.5f, false, -200f, 1200f)]
    public void The_triangles_cover_every_pixel_of_the_screen_once(float turn, float scale, bool mirrored, float x, float y)
    {
        var fan = Build(PictureToScreen(turn, scale, mirrored, new Vector2(x, y)), Faint);
        var v = fan.Vertices;
        double area = 0;
        // The sum must match 518400 square pixels to within about 52. A gap and an overlap of
        // equal size would cancel out here, which is why points are sampled as well.
        for (int i = 0; i < v.Length; i += 3) area += MathF.Abs(Cross(v[i + 1].Screen - v[i].Screen, v[i + 2].Screen - v[i].Screen)) / 2f;
        Assert.InRange(area, Width * Height * 0.9999, Width * Height * 1.0001);

        var random = new Random(5);
        for (int i = 0; i < 400; i++)
        {
            var point = new Vector2((float)random.NextDouble() * Width, (float)random.NextDouble() * Height);
            var (count, _, _) = Holding(fan, point);
            // On a shared edge a point lies in both triangles; well inside, in exactly one.
            Assert.InRange(count, 1, 2);
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(37f, false)]
    [InlineData(200f, true)]
    public void Each_pixel_gets_the_light_of_the_sunburst_there(float turn, bool mirrored)
    {
        var pictureToScreen = PictureToScreen(turn, 1.2f, mirrored, new Vector2(300f, 420f));
        // Brings a screen pixel back to picture pixels, the space in which RayFan.Light is
        // evaluated.
        Matrix3x2.Invert(pictureToScreen, out var screenToPicture);
        var rule = Faint;
        var fan = Build(pictureToScreen, rule);
        var v = fan.Vertices;
        var random = new Random(11);
        int tested = 0;
        for (int i = 0; i < 3000; i++)
        {
            var point = new Vector2((float)random.NextDouble() * Width, (float)random.NextDouble() * Height);
            var p = Vector2.Transform(point, screenToPicture);
            // Off the edges by more than the soft pixel, where the light is flat but for the glow.
            double angle = Math.Atan2(p.Y, p.X) * 12 / Math.PI;
            // The angle is counted in steps of 15 degrees, 24 to a turn, so whole numbers are ray
            // edges; the 12 must stay half of Rays. The distance to the nearest edge is an arc
            // length: 0.05 of a step at radius 100 is 0.05 * 0.262 * 100 = 1.3 pixels, and the
            // point is skipped.
            if (Math.Abs(angle - Math.Round(angle)) * Math.PI / 12 * p.Length() < 2.0) continue;
            var (count, first, w) = Holding(fan, point);
            Assert.True(count >= 1, $"nothing covers ({point.X}, {point.Y})");
            // Blends the corner values by the point's weights, as the GPU does across a triangle.
            var light = v[first].Light * w.X + v[first + 1].Light * w.Y + v[first + 2].Light * w.Z;
            var uv = v[first].Uv * w.X + v[first + 1].Uv * w.Y + v[first + 2].Uv * w.Z;

            float shade = RayFan.Light(p, rule.Rays, rule.Dark, rule.GlowRadius);
            float a = rule.Tint.W, blend = rule.Blend;
            // For this rule it comes to 0.4 * UnderTint + 0.2 * shade * Tint.
            var expected = (1f - a) * blend * rule.UnderTint + a * shade * new Vector3(rule.Tint.X, rule.Tint.Y, rule.Tint.Z);
            Assert.True(Vector3.Distance(expected, new Vector3(light.X, light.Y, light.Z)) < 1f / 255f, $"light at ({point.X}, {point.Y}): {light} for {expected}");
            Assert.Equal((1f - a) * (1f - blend), light.W, 4);
            // The background's own texel at the pixel: the screen-sized copy is stored bottom row first.
            Assert.True(Vector2.Distance(new Vector2(point.X / Width, 1f - point.Y / Height), uv) < 1e-4f, $"texel ({uv.X}, {uv.Y}) at ({point.X}, {point.Y})");
            tested++;
        }
        // Guards the skip above: without it, a test that passed over nearly all its points would
        // still succeed.
        Assert.True(tested > 2000, $"only {tested} points tested");
    }

    [Fact]
    public void Off_the_picture_only_the_background_and_its_tint_show()
    {
        // A picture 100 pixels across in the screen's middle: most of the screen is off it.
        var rule = Faint with { Half = new Vector2(50f, 50f) };
        var fan = Build(PictureToScreen(0f, 1f, false, new Vector2(270f, 480f)), rule);
        var v = fan.Vertices;
        // All four lie beyond the 50 pixels the picture reaches from (270, 480); the third, for
        // one, is 120 below the middle.
        foreach (var point in new[] { new Vector2(10f, 10f), new Vector2(530f, 950f), new Vector2(270f, 600f), new Vector2(400f, 480f) })
        {
            var (count, first, _) = Holding(fan, point);
            // Exactly one triangle is expected, so a point added here must not lie on a shared
            // edge.
            Assert.Equal(1, count);
            // With no ray share off the picture, the under-tint keeps its full blend: (0.2, 0.1,
            // 0.4).
            var expected = rule.Blend * rule.UnderTint;
            for (int k = first; k < first + 3; k++)
            {
                Assert.Equal(expected.X, v[k].Light.X, 4);
                Assert.Equal(expected.Z, v[k].Light.Z, 4);
                Assert.Equal(1f - rule.Blend, v[k].Light.W, 4);
            }
        }
        var (_, inside, _) = Holding(fan, new Vector2(290f, 470f));
        // This point is 20 right of the middle and 10 above it, on the picture. Dividing out the
        // under-tint's share leaves the rays' part: 0.4 / 0.5 = 0.8 = 1 - 0.2.
        Assert.Equal(1f - rule.Tint.W, v[inside].Light.W / (1f - rule.Blend), 4);
    }
}
