using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Assets;
using static Prismhop.Desktop.Tests.WindowDrawingTests;

namespace Prismhop.Desktop.Tests;

/// <summary>A text outline drawn once into a texture looks as the eight copies drawn each frame did.</summary>
public sealed class OutlineBakingTests
{
    static UiText Label(string text, float angle, float outlineWidth)
    {
        var canvas = new SceneObject("canvas").Add<Canvas>(c => c.ReferenceSize = new Vector2(Width, Height));
        var label = new SceneObject("label", canvas.Transform);
        label.Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(Width, 120), new Vector2(0.3f, 10.6f)));
        label.Transform.EulerAngles = new Vector3(0, 0, angle);
        return label.Add<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = 44;
            t.Alignment = TextAlign.Centre;
            t.Colour = new Colour(1f, 0.85f, 0.1f);
            t.Outline = true;
            t.OutlineWidth = outlineWidth;
            t.OutlineColour = new Colour(0.2f, 0f, 0.3f);
            t.Font = FontLibrary.LoadOne(FontLibrary.DefaultFolder, FontLibrary.CaptionFile, "Caption");
        });
    }

    static (int Far, double Mean) Compare(ScreenImage a, ScreenImage b)
    {
        long total = 0;
        int far = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(a.Rgba[i] - b.Rgba[i]), Math.Max(Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]), Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2])));
            total += d;
            if (d > 64) far++;
        }
        return (far, (double)total / (a.Width * a.Height));
    }

    [SkippableTheory]
    [InlineData("HOP 42", 0f, 2f, 40, 0.25)]
    // Turned, the baked copies turn with the text where the drawn ones stay on the screen's axes: a few more edge pixels differ.
    [InlineData("WASTED", 12f, 3f, 120, 0.35)]
    [InlineData("TWO\nLINES", 0f, 2f, 40, 0.25)]
    public void A_baked_outline_looks_as_the_outline_drawn_over(string text, float angle, float width, int edgePixels, double meanLimit)
    {
        using var window = TestWindow.Open(Width, Height);
        Log.ToStandardError = false;
        var scene = BuildScene();
        var label = Label(text, angle, width);
        scene.Presenter.BakeOutlines = false;
        var drawn = DrawAndRead(scene);
        scene.Presenter.BakeOutlines = true;
        // The text holds still for a frame before its outline is baked.
        DrawAndRead(scene);
        var baked = DrawAndRead(scene);
        Assert.Equal(1, scene.Presenter.OutlineBakes);
        var (far, mean) = Compare(drawn, baked);
        Assert.True(far < edgePixels, $"{far} pixels differ by more than a quarter");
        // An outline whose overlapping copies do not add up as layers do comes out about twice as far off.
        Assert.True(mean < meanLimit, $"mean difference {mean:0.###} of 255");

        // A new text is drawn over at once, and baked again once it holds still.
        label.Text = text + "!";
        DrawAndRead(scene);
        Assert.Equal(1, scene.Presenter.OutlineBakes);
        DrawAndRead(scene);
        Assert.Equal(2, scene.Presenter.OutlineBakes);
        scene.Presenter.Dispose();
    }

    [SkippableFact]
    public void A_text_that_changes_every_frame_is_never_baked()
    {
        using var window = TestWindow.Open(Width, Height);
        Log.ToStandardError = false;
        var scene = BuildScene();
        var label = Label("0", 0f, 2f);
        for (int i = 1; i < 10; i++)
        {
            label.Text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            DrawAndRead(scene);
        }
        Assert.Equal(0, scene.Presenter.OutlineBakes);
        scene.Presenter.Dispose();
    }
}
