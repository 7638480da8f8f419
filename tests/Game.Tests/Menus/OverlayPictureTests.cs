/*
 * Tests swapping real and substitute pictures, and fitting backgrounds to the camera's view.
 * RealFakeTests builds objects with Swapping, flips the static BlorpMasterRace.BlorpEnabled and
 * steps a frame to see the result. BackgroundFitTests first calls the fitting methods directly,
 * then has BlorpManager apply them at start and after a resize. Its expected numbers come from an
 * orthographic size of 5, which makes the view 10 units high and as wide as the screen's aspect
 * dictates.
 */
using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Tests.Menus;

public sealed class RealFakeTests : IDisposable
{
    readonly MenuKit _k = new();
    readonly Sprite _real = MenuKit.MakeSprite("real");
    readonly Sprite _fake = MenuKit.MakeSprite("fake");
    readonly Sprite _designed = MenuKit.MakeSprite("designed");

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Both a SpriteView and a UiImage start on the designed sprite, so an untouched picture can be
    /// told from a swapped one. Leaving out a sprite puts null in the content.
    /// </summary>
    SceneObject Swapping(bool objectOnly = false, bool fakeObject = false, bool withReal = true, bool withFake = true)
    {
        var o = new SceneObject("Picture");
        o.Add<SpriteView>(v => v.Sprite = _designed);
        o.Add<UiImage>(i => i.Sprite = _designed);
        o.Add<BlorpMasterRace>(b =>
        {
            b.IsObjectOnly = objectOnly;
            b.IsFakeObject = fakeObject;
            b.Content = new BlorpContent { Real = withReal ? _real : null, Fake = withFake ? _fake : null };
        });
        return o;
    }

    [Fact]
    public void Before_any_configuration_the_substitutes_show_and_real_only_objects_go()
    {
        var swap = Swapping();
        var realOnly = Swapping(objectOnly: true);
        var fakeOnly = Swapping(fakeObject: true);
        _k.Step();
        // Nothing is configured in this test, so it rests on the process state that MenuKit leaves
        // after its reset.
        Assert.False(BlorpMasterRace.IsReal());
        Assert.Same(_fake, swap.Get<SpriteView>()!.Sprite);
        Assert.Same(_fake, swap.Get<UiImage>()!.Sprite);
        Assert.False(realOnly.ActiveSelf);
        Assert.True(fakeOnly.ActiveSelf);
    }

    [Fact]
    public void A_later_real_setting_swaps_in_the_next_frame_and_removed_objects_stay_removed()
    {
        var swap = Swapping();
        var realOnly = Swapping(objectOnly: true);
        var fakeOnly = Swapping(fakeObject: true);
        // Carries both flags and so must survive both settings. As a removed object is not brought
        // back, finding it active at the end shows it was not removed in the first frame either.
        var both = Swapping(objectOnly: true, fakeObject: true);
        _k.Step();
        BlorpMasterRace.BlorpEnabled = true;
        _k.Step();
        Assert.Same(_real, swap.Get<SpriteView>()!.Sprite);
        Assert.Same(_real, swap.Get<UiImage>()!.Sprite);
        Assert.False(realOnly.ActiveSelf);
        Assert.False(fakeOnly.ActiveSelf);
        Assert.True(both.ActiveSelf);
        // Pictures follow the switch both ways, but fakeOnly, removed while the setting was real,
        // stays inactive.
        BlorpMasterRace.BlorpEnabled = false;
        _k.Step();
        Assert.Same(_fake, swap.Get<SpriteView>()!.Sprite);
        Assert.False(fakeOnly.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void With_one_sprite_missing_the_scene_picture_stays(bool withReal, bool withFake)
    {
        // Steps once under each setting, so the row lacking one sprite also passes through the
        // setting for which it does have one.
        var swap = Swapping(withReal: withReal, withFake: withFake);
        _k.Step();
        BlorpMasterRace.BlorpEnabled = true;
        _k.Step();
        Assert.Same(_designed, swap.Get<SpriteView>()!.Sprite);
    }
}

public sealed class BackgroundFitTests : IDisposable
{
    readonly MenuKit _k = new();

    public void Dispose() => _k.Dispose();

    static SceneObject Picture(float width, float height)
    {
        var o = new SceneObject("Bg");
        // At 10 pixels per unit, a 10 by 20 picture becomes a sprite of 100 by 200 pixels.
        o.Add<SpriteView>(v => v.Sprite = MenuKit.MakeSprite("bg", (int)(width * 10), (int)(height * 10), 10f));
        // A starting scale other than 1 shows that the fit replaces the scale and does not
        // multiply it.
        o.Transform.LocalScale = new Vector3(3, 3, 3);
        return o;
    }

    /// <summary>
    /// Each axis is view size over sprite size over its factor. At 1080 by 1920 the view is 5.625
    /// by 10, so a 10 by 20 sprite gets 0.5625 and 0.5, and factors of 2 halve both. A factor of 0
    /// leaves that axis at 1. Z comes out as 0 except when both factors are 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1f, 0.5625f, 0.5f, 0f)]
    [InlineData(1920, 1080, 1f, 1f, 1.7778f, 0.5f, 0f)]
    [InlineData(1080, 1920, 1f, 0f, 0.5625f, 1f, 0f)]
    [InlineData(1080, 1920, 2f, 2f, 0.28125f, 0.25f, 0f)]
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f, 1f)]
    public void A_sprite_is_stretched_to_the_view_by_the_screen_aspect(int w, int h, float byWidth, float byHeight, float sx, float sy, float sz)
    {
        _k.World.Screen.Resize(w, h);
        MenuKit.MainCamera(5f);
        var bg = Picture(10, 20);
        ExtensionMethods.FitSpriteToScreen(bg, byWidth, byHeight);
        var s = bg.Transform.LocalScale;
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        Assert.Equal(sz, s.Z, 3);
    }

    [Fact]
    public void An_object_without_a_sprite_is_left_untouched()
    {
        MenuKit.MainCamera(5f);
        var o = new SceneObject("Plain");
        o.Transform.LocalScale = new Vector3(2, 3, 4);
        ExtensionMethods.FitSpriteToScreen(o, 1, 1);
        Assert.Equal(new Vector3(2, 3, 4), o.Transform.LocalScale);
    }

    [Fact]
    public void A_turning_background_is_scaled_to_the_view_diagonal()
    {
        _k.World.Screen.Resize(1080, 1920);
        MenuKit.MainCamera(5f);
        var o = new SceneObject("Rays");
        ExtensionMethods.FitRotationScaleToScreen(o, 0);
        // The view of 5.625 by 10 has a diagonal of 11.47. The second argument is added to it, so
        // 1 gives 12.47 below.
        Assert.Equal(11.47f, o.Transform.LocalScale.X, 2);
        Assert.Equal(o.Transform.LocalScale.X, o.Transform.LocalScale.Y);
        Assert.Equal(1f, o.Transform.LocalScale.Z);
        ExtensionMethods.FitRotationScaleToScreen(o, 1f);
        Assert.Equal(12.47f, o.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void The_manager_fits_at_start_and_refits_at_the_end_of_the_frame_the_screen_changed()
    {
        _k.World.Screen.Resize(1080, 1920);
        MenuKit.MainCamera(5f);
        var bg = Picture(10, 20);
        var rays = new SceneObject("Rays");
        var manager = new SceneObject("Manager").Add<BlorpManager>(m => m.Backgrounds = new Backgrounds { StaticBg = [bg], DynamicBg = [rays] });
        _k.Step();
        Assert.Equal(0.5625f, bg.Transform.LocalScale.X, 3);
        Assert.Equal(11.47f, rays.Transform.LocalScale.X, 2);

        // Turned to landscape: refitted at the end of that frame, and only then.
        _k.World.Screen.Resize(1920, 1080);
        // Reads the scale in OnAfterFrame. It must still see the portrait value of 0.5625, which
        // places the refit after that callback but within the same Step.
        var probe = new SceneObject("Probe").Add<AfterFrameProbe>(p => p.Watch = bg.Transform);
        _k.Step();
        Assert.Equal(0.5625f, probe.SeenAfterFrame, 3);
        Assert.Equal(1.7778f, bg.Transform.LocalScale.X, 3);
        // The landscape view is 17.78 x 10 units.
        Assert.Equal(20.40f, rays.Transform.LocalScale.X, 2);

        // A frame with no change refits nothing.
        bg.Transform.LocalScale = Vector3.One;
        _k.Step();
        Assert.Equal(Vector3.One, bg.Transform.LocalScale);
    }

    sealed class AfterFrameProbe : Component
    {
        public Transform? Watch;
        public float SeenAfterFrame;

        /// <summary>
        /// Watch must be set before the first frame ends, or this throws on null; the test sets it
        /// while adding the component.
        /// </summary>
        protected override void OnAfterFrame() => SeenAfterFrame = Watch!.LocalScale.X;
    }
}
