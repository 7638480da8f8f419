/*
 * Checks how layer names become DrawLayers flags, and that a presenter told to skip a layer really
 * leaves it out of the frame. The first needs no window, while the second draws one scene twice
 * and compares the same pixel.
 */
using Prismhop.Engine;
using static Prismhop.Desktop.Tests.WindowDrawingTests;

namespace Prismhop.Desktop.Tests;

/// <summary>The measuring switch that leaves layers of a frame undrawn.</summary>
public sealed class LayerSwitchTests
{
    /// <summary>
    /// Names are split at commas, trimmed and matched in any case. A bare number gives None,
    /// although an enum parse alone would take 7 as a set of flags.
    /// </summary>
    [Theory]
    [InlineData(null, DrawLayers.None)]
    [InlineData("", DrawLayers.None)]
    [InlineData("ui", DrawLayers.Ui)]
    [InlineData(" World , BACKDROP ", DrawLayers.World | DrawLayers.Backdrop)]
    [InlineData("ui,sparkles", DrawLayers.Ui)]
    [InlineData("7", DrawLayers.None)]
    public void Layer_names_are_read_and_unknown_ones_left_drawn(string? names, DrawLayers expected)
    {
        Log.ToStandardError = false;
        Assert.Equal(expected, WindowHost.ParseLayers(names));
    }

    [SkippableFact]
    public void A_skipped_world_layer_leaves_the_sprites_out()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        AssertNear(Colour.Red, DrawAndRead(scene)[Width / 2, Height / 2], "the red sprite, drawn");
        scene.Presenter.SkippedLayers = DrawLayers.World;
        AssertNear(Background, DrawAndRead(scene)[Width / 2, Height / 2], "where the red sprite was, left out");
        scene.Presenter.Dispose();
    }
}
