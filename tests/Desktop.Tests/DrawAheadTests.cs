using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Assets;
using static Prismhop.Desktop.Tests.WindowDrawingTests;

namespace Prismhop.Desktop.Tests;

/// <summary>
/// Pictures and fonts the world names ahead are made ready between frames, within the time given,
/// and then draw exactly as if they had been uploaded in the frame they first showed in.
/// </summary>
public sealed class DrawAheadTests
{
    // Past the time a texture may go undrawn, and past the sweep after it.
    const int LongUndrawn = TextureCache.UnusedFrames + 2 * 120;

    /// <summary>
    /// A packed picture, mostly clear (so it is drawn as its kept cells) with a different colour at
    /// every pixel of its ring, so any pixel unpacked or placed wrong shows.
    /// </summary>
    static Texture Ring(string name, bool packed = true)
    {
        const int size = 128;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64));
                if (d < 44 || d > 60) continue;
                int i = (y * size + x) * 4;
                pixels[i] = (byte)(x * 2);
                pixels[i + 1] = (byte)(y * 2);
                pixels[i + 2] = (byte)((x + y) % 64 * 4);
                pixels[i + 3] = (byte)Math.Clamp((60 - d) * 40, 0, 255);
            }
        }
        return packed ? Texture.FromPacked(name, size, size, Texture.Pack(pixels)) : new Texture(name, size, size, pixels);
    }

    static SpriteView Hidden(Texture texture)
    {
        var view = new SceneObject("ring").Add<SpriteView>(v => v.Sprite = new Sprite("ring", texture, null, null, 16f));
        view.Transform.Position = new Vector3(0.7f, -1.3f, 0f);
        view.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        view.Object.SetActive(false);
        return view;
    }

    static void PrepareAll(RaylibPresenter presenter, World world, double secondsFree = 1.0)
    {
        // What is named is seen at the first call; what workers do is waited for between rounds.
        int round = 0;
        do
        {
            while (presenter.PrepareAhead(world, secondsFree)) { }
            presenter.FinishAheadWorkers();
        }
        while (presenter.Ahead.Waiting > 0 && ++round < 100);
        Assert.Equal(0, presenter.Ahead.Waiting);
    }

    [SkippableFact]
    public void A_picture_made_ready_ahead_draws_the_same_as_one_uploaded_when_first_shown()
    {
        using var window = TestWindow.Open(Width, Height);
        var atFirstShow = BuildScene();
        // Held as plain pixels, so nothing of its upload is left in memory the other one could find.
        var shownAtOnce = Hidden(Ring("ring-at-once", packed: false));
        DrawAndRead(atFirstShow);
        shownAtOnce.Object.SetActive(true);
        var expected = DrawAndRead(atFirstShow);
        atFirstShow.Presenter.Dispose();

        var ahead = BuildScene();
        var texture = Ring("ring-ahead");
        var view = Hidden(texture);
        ahead.World.DrawAhead.Objects(view.Object);
        DrawAndRead(ahead);
        Assert.False(ahead.Presenter.HoldsTexture(texture), "nothing is uploaded in a frame that does not show it");
        PrepareAll(ahead.Presenter, ahead.World);
        Assert.True(ahead.Presenter.HoldsTexture(texture), "made ready before it shows");
        Assert.Equal(1, ahead.Presenter.Ahead.Prepared);
        view.Object.SetActive(true);
        var actual = DrawAndRead(ahead, "ahead-ring.png");
        ahead.Presenter.Dispose();

        int differing = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (expected[x, y] != actual[x, y]) differing++;
            }
        }
        Assert.Equal(0, differing);
        // The ring is there at all: its middle shows the background, its band (130 pixels above the
        // middle, at 128 x 252) does not.
        AssertNear(Background, actual[128, 252], "inside the ring");
        var band = actual[128, 122];
        float off = MathF.Abs(band.R - Background.R) + MathF.Abs(band.G - Background.G) + MathF.Abs(band.B - Background.B);
        Assert.True(off > 0.3f, $"the ring's band shows the background {band}");
    }

    [SkippableFact]
    public void A_picture_made_ready_ahead_is_kept_while_it_goes_undrawn_and_let_go_with_the_picture()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var kept = Ring("kept");
        var other = Ring("not named");
        var named = Hidden(kept);
        var unnamed = Hidden(other);
        scene.World.DrawAhead.Picture(kept);
        PrepareAll(scene.Presenter, scene.World);
        // The other one is drawn once, then both go undrawn for long.
        unnamed.Object.SetActive(true);
        DrawAndRead(scene);
        unnamed.Object.SetActive(false);
        scene.World.RunFrames(LongUndrawn);
        Assert.True(scene.Presenter.HoldsTexture(kept), "named ahead: kept for its next showing");
        Assert.False(scene.Presenter.HoldsTexture(other), "not named: let go after going undrawn, as before");
        scene.Presenter.Dispose();
        Assert.False(named.Object.ActiveSelf);
    }

    [SkippableTheory]
    [InlineData(0.0)]
    [InlineData(0.0009)]
    public void Nothing_is_made_ready_in_less_time_than_its_margin(double secondsFree)
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var texture = Ring("no time");
        scene.World.DrawAhead.Picture(texture);
        Assert.False(scene.Presenter.PrepareAhead(scene.World, secondsFree));
        scene.Presenter.FinishAheadWorkers();
        Assert.False(scene.Presenter.PrepareAhead(scene.World, secondsFree));
        Assert.False(scene.Presenter.HoldsTexture(texture));
        Assert.Equal(0, scene.Presenter.Ahead.Prepared);
        scene.Presenter.Dispose();
    }

    [SkippableFact]
    public void An_upload_expected_to_take_longer_than_the_time_free_waits_for_more_time()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        // 2048 x 2048: 16 MB of pixels, far more than a couple of milliseconds of uploading.
        var big = Texture.FromPacked("big", 2048, 2048, Texture.Pack(new byte[2048 * 2048 * 4]));
        scene.World.DrawAhead.Picture(big);
        scene.Presenter.PrepareAhead(scene.World, 0.002);
        scene.Presenter.FinishAheadWorkers();
        while (scene.Presenter.PrepareAhead(scene.World, 0.002)) { }
        Assert.False(scene.Presenter.HoldsTexture(big), "uploaded in time it was not given");
        while (scene.Presenter.PrepareAhead(scene.World, 1.0)) { }
        Assert.True(scene.Presenter.HoldsTexture(big));
        scene.Presenter.Dispose();
    }

    [SkippableFact]
    public void A_tiny_picture_uploaded_first_does_not_make_a_big_one_look_too_slow_to_fit()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var tiny = Texture.FromPacked("tiny", 4, 4, Texture.Pack(new byte[64]));
        // 512 x 512: a megabyte, a couple of milliseconds at most to upload from ready pixels.
        var big = Texture.FromPacked("big", 512, 512, Texture.Pack(new byte[512 * 512 * 4]));
        scene.World.DrawAhead.Picture(tiny);
        PrepareAll(scene.Presenter, scene.World, 0.005);
        scene.World.DrawAhead.Picture(big);
        PrepareAll(scene.Presenter, scene.World, 0.005);
        Assert.True(scene.Presenter.HoldsTexture(tiny));
        Assert.True(scene.Presenter.HoldsTexture(big), "the tiny picture's time per byte was taken for the big one's");
        scene.Presenter.Dispose();
    }

    [SkippableFact]
    public void A_font_size_named_ahead_is_loaded_before_its_text_first_shows()
    {
        using var window = TestWindow.Open(Width, Height);
        var font = FontLibrary.LoadOne(FontLibrary.DefaultFolder, FontLibrary.CaptionFile, "Caption");
        Assert.NotNull(font);
        var scene = BuildScene();
        var canvas = new SceneObject("canvas").Add<Canvas>(c => c.ReferenceSize = new Vector2(Width, Height));
        var label = new SceneObject("label", canvas.Transform);
        label.Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(Width, 80), new Vector2(0, 120)));
        label.Add<UiText>(t =>
        {
            t.Text = "WASTED";
            t.Font = font;
            t.FontSize = 100;
        });
        label.SetActive(false);
        scene.World.DrawAhead.Objects(canvas.Object);
        Assert.False(scene.Presenter.HoldsFont(font, 100));
        PrepareAll(scene.Presenter, scene.World);
        Assert.True(scene.Presenter.HoldsFont(font, 100));
        Assert.False(scene.Presenter.HoldsFont(font, 40), "only the size named");
        scene.Presenter.Dispose();
    }
}
