using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Overlay;

/// <summary>READY? and GO! at the start of a run stand clear of the start caption and the first stamp.</summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class ReadyGoPlacementTests
{
    /// <summary>A vertical stretch of the screen in pixels, top down.</summary>
    readonly record struct Band(float Top, float Bottom)
    {
        public bool Meets(Band other) => Top < other.Bottom && other.Top < Bottom;

        public override string ToString() => $"{Top:0}..{Bottom:0}";
    }

    [Theory]
    [InlineData(GameMode.Default)]
    [InlineData(GameMode.Reverse)]
    public void Ready_and_go_keep_out_of_the_bands_where_captions_and_stamps_land(GameMode mode)
    {
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        var world = new World(5);
        GameSetup.Install(world, mode, autoplay: false, withMusic: false);
        world.RunFrames(3);
        var caption = Assert.Single(world.Objects, o => o.Name == BlorpText.CaptionPool && o.ActiveInHierarchy);
        var captions = CaptionBand(caption);
        var stamps = StampBand(world);

        // Every frame of the count, pop and all.
        var seen = new HashSet<string>();
        for (int frame = 0; frame < 150; frame++)
        {
            foreach (var shout in world.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Transform.Parent?.Object.Get<ReadyGoSequence>() is not null))
            {
                seen.Add(shout.Name);
                var r = shout.Get<UiRect>()!.ScreenRect;
                var band = new Band(r.Y, r.YMax);
                Assert.False(band.Meets(captions), $"{shout.Name} at {band} meets the captions' band {captions} at frame {frame}");
                Assert.False(band.Meets(stamps), $"{shout.Name} at {band} meets the stamps' band {stamps} at frame {frame}");
            }
            world.RunFrames(1);
        }
        Assert.Equal(["Go", "Ready"], seen.Order());
    }

    /// <summary>Where a caption's letters can stand: its centre anywhere in the service's range, and half the largest letter about it.</summary>
    static Band CaptionBand(SceneObject caption)
    {
        var service = BlorpText.Instance;
        var canvas = service.ParentCanvas!.Object.Get<UiRect>()!.ScreenRect;
        float pixelsPerUnit = service.ParentCanvas.Object.Get<Canvas>()!.ScaleFactor;
        float middle = canvas.Y + canvas.Height / 2f;
        float reach = (service.Y + caption.Get<CaptionMotion>()!.FontSize / 2f) * pixelsPerUnit;
        return new Band(middle - reach, middle + reach);
    }

    /// <summary>Where a stamp's solid middle can stand: its centre anywhere in its spread about the view's middle.</summary>
    static Band StampBand(World world)
    {
        var camera = Camera.FindMain()!;
        var stamp = world.Objects.Select(o => o.Get<StampSlam>()).OfType<StampSlam>().First();
        var (min, max) = stamp.Object.Get<SpriteView>()!.LocalBounds;
        float solid = (max.X - min.X) * stamp.Transform.LocalScale.X * 0.5f * 0.66f;
        float reach = stamp.Spread.Y + solid;
        float a = camera.WorldToScreen(camera.Transform.TransformPoint(new Vector3(0, reach, 0))).Y;
        float b = camera.WorldToScreen(camera.Transform.TransformPoint(new Vector3(0, -reach, 0))).Y;
        return new Band(MathF.Min(a, b), MathF.Max(a, b));
    }
}
