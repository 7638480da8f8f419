/*
 * Follows pictures and fonts through upload, disuse and release, using the window, scene and pixel
 * checks of WindowDrawingTests. A test usually draws a sprite, takes it off its view, runs
 * LongUndrawn frames so the texture cache has swept, and then checks CachedTextures and whether
 * pixels remain in memory. The cached counts include the red and green textures that BuildScene
 * puts in the scene. What matters is where a picture can be restored from: a GPU copy may go when
 * pixels or a packing remain in memory, and must stay when it is the one copy left.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;
using Prismhop.Game.Assets;
using static Prismhop.Desktop.Tests.WindowDrawingTests;

namespace Prismhop.Desktop.Tests;

/// <summary>What the presenter holds of pictures and fonts: one copy each, and nothing of what the game let go.</summary>
public sealed class TextureMemoryTests
{
    // Past the time a texture may go undrawn, and past the sweep after it.
    const int LongUndrawn = TextureCache.UnusedFrames + 2 * 120;

    [SkippableFact]
    public void A_picture_on_the_gpu_only_keeps_its_one_copy_there_while_undrawn_instead_of_coming_back()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var green = scene.Green.Sprite!;
        green.Texture.KeepOnGpuOnly = true;
        // The first draw uploads the picture and then lets its pixels in memory go, which the next
        // line checks.
        AssertNear(Colour.Green, DrawAndRead(scene)[Width / 2, Height / 2 - 100], "drawn once");
        Assert.False(green.Texture.HasPixels);

        scene.Green.Sprite = null;
        scene.World.RunFrames(LongUndrawn);
        Assert.False(green.Texture.HasPixels, "the picture was read back from the GPU while it went undrawn");
        // Red is still drawn, and green stays although undrawn, because dropping it would lose the
        // picture.
        Assert.Equal(2, scene.Presenter.CachedTextures);

        scene.Green.Sprite = green;
        AssertNear(Colour.Green, DrawAndRead(scene)[Width / 2, Height / 2 - 100], "drawn again from the copy kept");
        scene.Presenter.Dispose();
        // Disposing the presenter ends the GPU copy, so the pixels must return to memory first or
        // the picture would be lost. The check therefore has to follow Dispose.
        Assert.True(green.Texture.HasPixels, "read back when the presenter goes");
    }

    /// <summary>
    /// The counterpart of the test above: KeepOnGpuOnly is left unset, so the pixels in memory
    /// allow the GPU copy to be dropped and uploaded again.
    /// </summary>
    [SkippableFact]
    public void A_texture_that_keeps_its_pixels_loses_its_gpu_copy_when_undrawn_and_draws_again()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var green = scene.Green.Sprite!;
        DrawAndRead(scene);
        Assert.Equal(2, scene.Presenter.CachedTextures);

        scene.Green.Sprite = null;
        scene.World.RunFrames(LongUndrawn);
        // Red alone is left; green's copy was swept.
        Assert.Equal(1, scene.Presenter.CachedTextures);

        scene.Green.Sprite = green;
        AssertNear(Colour.Green, DrawAndRead(scene)[Width / 2, Height / 2 - 100], "uploaded again");
        Assert.Equal(2, scene.Presenter.CachedTextures);
        scene.Presenter.Dispose();
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_gpu_copy_of_a_picture_the_game_let_go_is_let_go_too(bool onGpuOnly)
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        DrawAndForget(scene, onGpuOnly);
        // Red, green and the passing picture, whose copy is still cached just after it left the
        // scene.
        Assert.Equal(3, scene.Presenter.CachedTextures);

        // The texture has to be collected before the frames run, since the sweep can let its copy
        // go only once the game no longer holds it. This holds for the GPU-only case too, where a
        // live texture would keep its copy.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Drawn every frame, the picture would stay; it is gone, so nothing may keep its copy.
        scene.World.RunFrames(LongUndrawn);
        Assert.Equal(2, scene.Presenter.CachedTextures);
        scene.Presenter.Dispose();
    }

    /// <summary>
    /// Kept out of line so that its locals end with the call. Inlined, the texture could stay
    /// referenced from the test's own stack frame and survive the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DrawAndForget(Scene scene, bool onGpuOnly)
    {
        var texture = Solid("passing", Colour.White);
        texture.KeepOnGpuOnly = onGpuOnly;
        var view = new SceneObject("passing").Add<SpriteView>(v => v.Sprite = new Sprite("passing", texture, null, null, 16f));
        DrawAndRead(scene);
        // The view stays in the scene with no sprite, and one more frame is drawn without the
        // picture, so neither the view nor the latest frame refers to it when the caller collects.
        view.Sprite = null;
        DrawAndRead(scene);
    }

    [SkippableFact]
    public void Megabytes_of_pixels_let_go_after_their_upload_compact_the_heap_once()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        // Five 512 x 512 pictures: 5 MB of pixels, let go as they reach the GPU.
        for (int i = 0; i < 5; i++)
        {
            // Each picture is 512 * 512 * 4 = 1048576 bytes, and all five drop their pixels after
            // upload because they are GPU-only.
            var big = Solid("big" + i, Colour.White, 512);
            big.KeepOnGpuOnly = true;
            new SceneObject("big" + i).Add<SpriteView>(v => v.Sprite = new Sprite("big" + i, big, null, null, 512f));
        }
        scene.World.RunFrames(130);
        Assert.Equal(1, scene.Presenter.HeapCompactions);
        // Nothing more is let go during these frames, so the count must stay at one; a rise would
        // mean compacting on a timer rather than on what was freed.
        scene.World.RunFrames(250);
        Assert.Equal(1, scene.Presenter.HeapCompactions);
        scene.Presenter.Dispose();
    }

    [SkippableFact]
    public unsafe void A_font_is_kept_as_its_atlas_alone_and_its_text_still_draws()
    {
        using var window = TestWindow.Open(Width, Height);
        var font = FontLibrary.LoadOne(FontLibrary.DefaultFolder, FontLibrary.CaptionFile, "Caption");
        Assert.NotNull(font);
        using var fonts = new FontCache();
        var loaded = fonts.Get(font, 60);
        // A plausible glyph count and a texture other than raylib's built-in font show that the
        // real font was loaded; the checks below would say little about a fallback.
        Assert.True(loaded.GlyphCount > 90);
        Assert.NotEqual(Raylib_cs.Raylib.GetFontDefault().Texture.Id, loaded.Texture.Id);
        // Each glyph's picture pointer must be null, since drawing needs the atlas alone. Reading
        // that pointer is what makes the method unsafe.
        for (int i = 0; i < loaded.GlyphCount; i++)
            Assert.True(loaded.Glyphs[i].Image.Data == null, $"glyph {i} keeps its own picture beside the atlas");

        var scene = BuildScene();
        var canvas = new SceneObject("canvas").Add<Canvas>(c => c.ReferenceSize = new Vector2(Width, Height));
        var label = new SceneObject("label", canvas.Transform);
        // Centred 120 pixels above the middle and 80 high, so the caption lies in rows 40 to 120
        // of the image.
        label.Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(Width, 80), new Vector2(0, 120)));
        label.Add<UiText>(t =>
        {
            t.Text = "WOW";
            t.Font = font;
            t.FontSize = 60;
            t.Alignment = TextAlign.Centre;
            t.Colour = Colour.White;
        });
        var image = DrawAndRead(scene, "font-atlas-only.png");
        int white = 0;
        // The upper half holds the whole caption. The blue background cannot pass the white test,
        // its red being 0.1.
        for (int y = 0; y < Height / 2; y++)
            for (int x = 0; x < Width; x++)
                if (image[x, y].R > 0.9f && image[x, y].G > 0.9f && image[x, y].B > 0.9f) white++;
        Assert.True(white > 400, $"only {white} white pixels of the caption");
        scene.Presenter.Dispose();
    }

    [SkippableFact]
    public void Patterns_switched_on_after_a_switcher_was_drawn_still_ink_its_quadrants()
    {
        using var window = TestWindow.Open(Width, Height);
        Log.ToStandardError = false;
        var assets = Prismhop.Game.Content.AssetLoader.Load(withMusic: false);
        var scene = BuildScene();
        // The setting must be off while the piece is first drawn, for the test is about switching
        // it on afterwards.
        scene.World.Preferences.WriteInt(Prismhop.Game.Content.ColourPatterns.PreferenceKey, 0);
        var piece = new SceneObject("quadrant");
        piece.Add<SpriteView>(v =>
        {
            v.Sprite = assets.Pictures.SwitcherQuadrant;
            v.Tint = Prismhop.Game.Content.Palette.Obstacles[1];
        });
        Prismhop.Game.Content.ColourPatternViews.Mark(piece);
        // A few frames let the piece be drawn without a pattern before the setting changes.
        scene.World.RunFrames(3);

        scene.World.Preferences.WriteInt(Prismhop.Game.Content.ColourPatterns.PreferenceKey, 1);
        scene.World.RunFrames(3);
        // The ink has to appear on a piece that already exists, without it being marked or built
        // again.
        Assert.NotNull(piece.Get<Prismhop.Game.Content.PatternedView>()!.Ink);
        scene.World.Preferences.WriteInt(Prismhop.Game.Content.ColourPatterns.PreferenceKey, 0);
        scene.Presenter.Dispose();
    }

    [SkippableFact]
    public void A_painted_picture_on_the_gpu_only_holds_nothing_once_drawn_stays_there_undrawn_and_comes_back_whole()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var green = Solid("green", Colour.Green).Pixels;
        // The picture is made by a callback that fills its pixels, here by copying the green
        // bytes, rather than from an array handed over.
        var painted = Texture.Painted("painted-green", 16, 16, green.CopyTo);
        painted.KeepOnGpuOnly = true;
        var sprite = new Sprite("painted-green", painted, null, null, 16f);
        scene.Green.Sprite = sprite;
        AssertNear(Colour.Green, DrawAndRead(scene)[Width / 2, Height / 2 - 100], "the painted picture");
        Assert.False(painted.HasPixels, "its packing stayed beside the GPU copy");

        // Its one copy is on the GPU: going undrawn does not let it go.
        scene.Green.Sprite = null;
        scene.World.RunFrames(LongUndrawn);
        // Red and the painted picture: no pixels or packing remain in memory to restore it from,
        // so its copy outlives the sweep.
        Assert.Equal(2, scene.Presenter.CachedTextures);
        scene.Green.Sprite = sprite;
        AssertNear(Colour.Green, DrawAndRead(scene)[Width / 2, Height / 2 - 100], "drawn again");
        scene.Presenter.Dispose();
        // After Dispose the pixels are back in memory and must equal the 16 * 16 * 4 = 1024 bytes
        // that were painted.
        Assert.Equal(green, painted.Pixels);
    }

    [SkippableFact]
    public void A_packed_picture_is_unpacked_for_the_gpu_alone_and_draws_as_painted()
    {
        using var window = TestWindow.Open(Width, Height);
        var scene = BuildScene();
        var painted = Solid("green", Colour.Green);
        var packed = Texture.FromPacked("packed-green", painted.Width, painted.Height, Texture.Pack(painted.Pixels));
        packed.KeepOnGpuOnly = true;
        scene.Green.Sprite = new Sprite("packed-green", packed, null, null, 16f);
        AssertNear(Colour.Green, DrawAndRead(scene)[Width / 2, Height / 2 - 100], "the packed picture");
        // Drawing must leave the texture packed; unpacking it in place would hold the full pixels
        // in memory beside the GPU copy.
        Assert.True(packed.IsPacked, "the pixels were unpacked into memory to be drawn");

        // Undrawn for long, its GPU copy goes (the packing stays) and comes back from the packing.
        var sprite = scene.Green.Sprite;
        scene.Green.Sprite = null;
        scene.World.RunFrames(LongUndrawn);
        // Red alone. Unlike the painted picture, this one can be rebuilt from its packing, so its
        // GPU copy may go even with KeepOnGpuOnly set.
        Assert.Equal(1, scene.Presenter.CachedTextures);
        scene.Green.Sprite = sprite;
        AssertNear(Colour.Green, DrawAndRead(scene)[Width / 2, Height / 2 - 100], "drawn again");
        Assert.True(packed.IsPacked);
        scene.Presenter.Dispose();
    }
}
