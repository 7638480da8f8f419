using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;
using Prismhop.Game.Assets;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Content;

/// <summary>
/// The menus' part of the scenes: backgrounds fitted to the screen that pulse with the music, the
/// skin shop and its panel, the sound button, panel intros and focus, the buttons that leave the
/// screen, and the real/fake pictures of the ball.
/// </summary>
internal static class MenuSceneParts
{
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Money in a new player's pocket; the shop only ever spends it.</summary>
    public const float StartingMoney = 150f;

    /// <summary>Prices of the skins in shop order; the first is free and owned from the start.</summary>
    static readonly float[] Prices = [0f, 20f, 35f, 45f, 60f, 75f, 90f, 110f, 140f, 180f];

    static readonly Colour QuietTint = new(0.16f, 0.07f, 0.30f);
    static readonly Colour LoudTint = new(0.85f, 0.18f, 0.62f);

    static readonly object Gate = new();
    static GameAssets? _iconsFor;
    static Sprite[] _plainBalls = [];
    static Sprite _speaker = null!, _coin = null!, _ring = null!, _padlock = null!;

    static void Prepare(GameAssets a)
    {
        lock (Gate)
        {
            if (ReferenceEquals(_iconsFor, a)) return;
            var colours = Palette.Obstacles;
            var plain = a.Pictures.BallsPlain;
            _plainBalls = new Sprite[plain.Length];
            for (int i = 0; i < plain.Length; i++) _plainBalls[i] = i < colours.Length ? ShapeArt.Tinted(plain[i], colours[i], $"plain-{i}") : plain[i];
            _speaker = MenuIconPainter.Speaker();
            _coin = MenuIconPainter.Coin();
            _ring = MenuIconPainter.SelectionRing();
            _padlock = MenuIconPainter.Padlock();
            _iconsFor = a;
        }
    }

    /// <summary>The harmless ball pictures, coloured like the meme ones.</summary>
    public static Sprite[] PlainBalls(GameAssets a)
    {
        Prepare(a);
        return _plainBalls;
    }

    // ---- Backgrounds -------------------------------------------------------------------

    /// <summary>
    /// A picture stretched over the view whose tint follows the music, and slow rays scaled to the
    /// view's diagonal that flare with it. Both hang from the camera, so they turn with it in Reverse.
    /// </summary>
    public static Backgrounds Backdrops(SceneObject camera, GameAssets a)
    {
        var backdrop = new SceneObject("Backdrop", camera.Transform);
        backdrop.Transform.LocalPosition = new Vector3(0, 0, 20);
        backdrop.Add<SpriteView>(v =>
        {
            v.Sprite = a.Pictures.Background;
            v.SortingOrder = -100;
            v.Material = new Material("Backdrop", "background-tint") { Colour = QuietTint };
        });
        backdrop.Add<ColorChange>(c =>
        {
            c.lowColor = QuietTint;
            c.highColor = LoudTint;
            c.sensitivity = 2.5f;
            c.MinBlend = 0.35f;
            c.MaxBlend = 0.6f;
        });

        var rays = new SceneObject("Rays", camera.Transform);
        rays.Transform.LocalPosition = new Vector3(0, 0, 19.5f);
        rays.Add<Spin>(s => s.DegreesPerSecond = 6f);
        var picture = new SceneObject("Picture", rays.Transform);
        PictureViews.Add(picture, a.Pictures.Sunburst, 1f, -95);
        picture.Get<SpriteView>()!.Material = BackgroundPainter.SunburstMaterial("Rays");
        picture.Add<ColorChange>(c =>
        {
            c.lowColor = new Colour(0.7f, 0.5f, 1f, 0.05f);
            c.highColor = new Colour(1f, 0.6f, 0.9f, 0.22f);
            c.sensitivity = 3f;
        });
        return new Backgrounds { StaticBg = [backdrop], DynamicBg = [rays] };
    }

    /// <summary>The start screen has no overlay manager, so this keeps its backgrounds fitted.</summary>
    public static void FitStartScreen(Backgrounds backgrounds) =>
        new SceneObject("ScreenFit").Add<ScreenFitter>(f => f.Backgrounds = backgrounds);

    /// <summary>The loudness meter of the scene's music sources.</summary>
    public static AudioSampler Sampler(params SoundSource?[] sources) =>
        new SceneObject("AudioSampler").Add<AudioSampler>(s => s.audioSources = [.. sources.Where(x => x is not null).Select(x => x!)]);

    // ---- Canvases ----------------------------------------------------------------------

    /// <summary>Keeps a canvas's layout at the reference proportions: by height on wide screens, by width on narrow ones.</summary>
    public static void FitToScreen(SceneObject canvas)
    {
        if (canvas.Get<PlayfieldScaling>() is null) canvas.Add<PlayfieldScaling>();
    }

    /// <summary>A column of the reference width down the middle of a canvas, so corner controls stay by the play.</summary>
    public static SceneObject Playfield(Transform canvas)
    {
        var field = new SceneObject("Playfield", canvas);
        field.Add<UiRect>(r =>
        {
            r.AnchorMin = new Vector2(0.5f, 0f);
            r.AnchorMax = new Vector2(0.5f, 1f);
            r.SizeDelta = new Vector2(UiKit.Reference.X, 0f);
        });
        return field;
    }

    /// <summary>Puts a rectangle on the far side of the screen in Reverse, where the turned view puts the ball on this side.</summary>
    public static void MirrorInReverse(SceneObject rect) => rect.Add<MirrorInReverse>();

    /// <summary>Plays a pop-in of the given children in real time each time the panel opens, paused or not.</summary>
    public static void Intro(SceneObject panel, string dimPath, params string[] popPaths)
    {
        const float length = 0.35f;
        var clip = new AnimationClip("Intro", length);
        foreach (var path in popPaths)
        {
            Keyframe[] pop = [new(0f, 0.6f), new(0.22f, 1.08f), new(length, 1f)];
            clip.AddCurve(path, ClipProperty.LocalScaleX, pop);
            clip.AddCurve(path, ClipProperty.LocalScaleY, pop);
        }
        if (dimPath.Length > 0 && panel.Transform.Descendant(dimPath)?.Object.Get<UiGraphic>() is { } dim)
        {
            float alpha = dim.Colour.A;
            clip.AddCurve(dimPath, ClipProperty.GraphicColourA, new Keyframe(0f, 0f), new Keyframe(length * 0.6f, alpha), new Keyframe(length, alpha));
        }
        panel.Add<ClipPlayer>(p =>
        {
            p.Clips = [new ClipEntry("Intro", clip)];
            p.DefaultClip = clip;
        });
        panel.Add<PHGAnimateUI>(u => u.introAnimation = clip);
    }

    /// <summary>Focuses <paramref name="button"/> whenever <paramref name="panel"/> opens.</summary>
    public static void Focus(SceneObject panel, SceneObject button) => panel.Add<PHGSelectButton>(s => s.selectedButton = button);

    // ---- Leaving the screen ------------------------------------------------------------

    /// <summary>
    /// The scene's loader: buttons bound to it restart or go to the start screen after a short
    /// real-time delay, with a fade and a sound that start at the press.
    /// </summary>
    public static SceneObject Loader(GameAssets a)
    {
        var loader = new SceneObject("SceneLoader");
        loader.Add<PHGLoadLevel>(l =>
        {
            l.loadDelay = 0.45f;
            l.levelName = GameScenes.StartMenu;
            l.transitionEffect = WipeTemplate(a).Transform;
            l.soundLoad = a.ShopSelect;
            l.soundSourceTag = "Sound";
        });
        return loader;
    }

    /// <summary>Binds a button to one of the loader's requests ("LoadLevel", "RestartLevel" or "LoadURL").</summary>
    public static void Leave(UiButton button, SceneObject loader, string request) => button.ClickCalls.Add(new UiCall(loader, request));

    static SceneObject WipeTemplate(GameAssets a)
    {
        var root = SceneObject.CreateTemplate("Wipe");
        root.Add<Canvas>(c =>
        {
            c.ReferenceSize = UiKit.Reference;
            c.SortingOrder = 100;
        });
        root.Add<UiRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
        });
        root.Add<UiImage>(i =>
        {
            i.Sprite = a.Pictures.White;
            i.Colour = Palette.Backdrop.WithAlpha(0f);
        });
        root.Add<Wipe>();
        return root;
    }

    // ---- The game scene's menu ---------------------------------------------------------

    /// <summary>
    /// Adds the sound button, the shop button and the shop to the menu of a game scene. The
    /// shop sits on a root object that stays active, so the ball finds it after the menu has gone.
    /// </summary>
    public static PHGShop AddShop(GameAssets a, SceneObject menuUi, SceneObject[] menuContent)
    {
        Prepare(a);
        var topBar = UiKit.Rect(menuUi.Transform, "TopBar", Top, new Vector2(0, -60), new Vector2(UiKit.Reference.X, 100));
        AddSoundButton(topBar.Transform);

        var shopButton = UiKit.Button(topBar.Transform, "ShopButton", "SHOP", new Vector2(1f, 0.5f), new Vector2(-92, 0), new Vector2(150, 76), a, Palette.Magenta, null, 32);
        shopButton.Object.Transform.Descendant("Label")!.Object.Get<UiRect>()!.AnchoredPosition = new Vector2(18, 0);
        UiKit.Image(shopButton.Transform, "Coin", _coin, new Vector2(0f, 0.5f), new Vector2(32, 2), new Vector2(40, 40)).RaycastTarget = false;

        var canvas = UiKit.Canvas("ShopUI", 25, active: false);
        FitToScreen(canvas);
        UiKit.Backdrop(canvas.Transform, "Dim", a, new Colour(0.03f, 0.01f, 0.07f, 0.95f));
        var frame = Playfield(canvas.Transform);
        UiKit.Text(frame.Transform, "Title", "SKINS", Top, new Vector2(0, -120), new Vector2(500, 110), 84, a.Caption, Palette.Accent);
        var money = UiKit.Text(frame.Transform, "Money", "0", Top, new Vector2(48, -205), new Vector2(160, 60), 48, a.Caption, Palette.Accent);
        money.Alignment = TextAlign.Left;
        UiKit.Image(frame.Transform, "Coin", _coin, Top, new Vector2(-70, -205), new Vector2(52, 52)).RaycastTarget = false;

        var grid = new SceneObject("Skins", frame.Transform);
        grid.Add<UiRect>(r =>
        {
            r.AnchorMin = new Vector2(0f, 1f);
            r.AnchorMax = new Vector2(1f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.AnchoredPosition = new Vector2(0, -255);
            r.SizeDelta = new Vector2(0, 440);
        });
        grid.Add<UiGrid>(g =>
        {
            g.CellSize = new Vector2(116, 136);
            g.Spacing = new Vector2(12, 14);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 4;
            g.ChildAlignment = TextAlign.Top;
        });

        var shopObject = new SceneObject("Shop");
        var template = SkinButton(a, grid.Transform, shopObject);
        var back = UiKit.Button(frame.Transform, "Back", "BACK", Bottom, new Vector2(0, 130), new Vector2(300, 88), a, Palette.Cyan, null, 40);

        var shop = shopObject.Add<PHGShop>(s =>
        {
            s.moneyLeft = StartingMoney;
            s.moneyText = money;
            s.defaultButton = template.Get<UiRect>();
            s.playerBalls = Skins(a);
            s.selectAnimation = template.Get<ClipPlayer>()!["Select"]!.Clip;
            s.unlockAnimation = template.Get<ClipPlayer>()!["Unlock"]!.Clip;
            s.errorAnimation = template.Get<ClipPlayer>()!["Error"]!.Clip;
            s.soundSelect = a.ShopSelect;
            s.soundUnlock = a.ShopUnlock;
            s.soundError = a.ShopError;
        });
        shopObject.Add<ShopFaces>(f => f.Panel = canvas);

        // One click opens the panel and hides the menu behind it; BACK clicks the same button again.
        shopButton.Object.Add<ButtonShowHide>(b => b.showHideGroup = [canvas]);
        shopButton.Object.Add<ButtonShowHide>(b =>
        {
            b.startShowGroup = true;
            b.showHideGroup = [.. menuContent, topBar];
        });
        // The menu stands still while the shop is open; the panel's intro plays in real time all the same.
        canvas.Add<PHGPause>();
        shopButton.ClickCalls.Add(new UiCall(canvas, nameof(PHGPause.Pause)));
        back.ClickCalls.Add(new UiCall(shopButton.Object, nameof(ButtonShowHide.Click)));
        back.ClickCalls.Add(new UiCall(canvas, nameof(PHGPause.Resume)));

        Intro(canvas, "Dim", "Playfield/Title", "Playfield/Skins", "Playfield/Back");
        UiKit.Panel(canvas, back);
        Focus(canvas, back.Object);
        canvas.Add<ReturnFocus>(r => r.Target = shopButton.Object);
        return shop;
    }

    static void AddSoundButton(Transform topBar)
    {
        var a = GameScenes.Assets;
        var button = UiKit.Rect(topBar, "SoundButton", new Vector2(0f, 0.5f), new Vector2(58, 0), new Vector2(76, 76));
        button.Add<UiImage>(i =>
        {
            i.Sprite = a.Pictures.Button;
            i.Colour = Palette.Panel;
        });
        var control = button.Add<UiButton>();
        var icon = UiKit.Rect(button.Transform, "Icon", Centre, new Vector2(0, 3), new Vector2(54, 54));
        icon.Add<UiImage>(i =>
        {
            i.Sprite = _speaker;
            i.RaycastTarget = false;
        });
        icon.Add<PHGToggleSound>();
        control.ClickCalls.Add(new UiCall(icon, nameof(PHGToggleSound.ToggleSound)));
    }

    /// <summary>The template of a skin button: selection ring, locked silhouette, icon, padlock, price.</summary>
    static SceneObject SkinButton(GameAssets a, Transform grid, SceneObject shop)
    {
        var button = new SceneObject("Skin", grid);
        button.Add<UiRect>(r => r.SizeDelta = new Vector2(116, 136));
        button.Add<UiImage>(i =>
        {
            i.Sprite = a.Pictures.Button;
            i.Colour = Palette.Panel;
        });
        button.Add<UiButton>(b => b.ClickCalls = [new UiCall(shop, nameof(PHGShop.TryUnlock))]);
        button.Add<ClipPlayer>(p =>
        {
            p.UseUnscaledTime = true;
            p.Clips = [new ClipEntry("Select", SelectClip()), new ClipEntry("Unlock", UnlockClip()), new ClipEntry("Error", ErrorClip())];
        });
        Picture(button.Transform, "Mark", _ring, new Vector2(0, 12), 104, Palette.Accent);
        Picture(button.Transform, "Shadow", _ring, new Vector2(0, 12), 80, new Colour(0, 0, 0, 0.55f));
        Picture(button.Transform, "Icon", _ring, new Vector2(0, 12), 84, Colour.White);
        Picture(button.Transform, "Lock", _padlock, new Vector2(0, 16), 40, new Colour(1, 1, 1, 0.85f));
        Picture(button.Transform, "PriceCoin", _coin, new Vector2(-30, -50), 26, Colour.White);
        var price = UiKit.Text(button.Transform, "Text", "", Centre, new Vector2(10, -50), new Vector2(80, 34), 28, a.Caption, Palette.Accent);
        price.RaycastTarget = false;
        return button;
    }

    static void Picture(Transform parent, string name, Sprite sprite, Vector2 at, float size, Colour colour)
    {
        var image = UiKit.Image(parent, name, sprite, Centre, at, new Vector2(size, size), colour);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
    }

    static Unlockable[] Skins(GameAssets a)
    {
        var icons = a.Pictures.SkinIcons;
        var names = a.Pictures.SkinNames;
        var skins = new Unlockable[icons.Length];
        for (int i = 0; i < skins.Length; i++)
        {
            skins[i] = new Unlockable
            {
                name = "Skin" + names[i],
                icon = icons[i],
                price = i < Prices.Length ? Prices[i] : 200f + 20f * i,
                lockState = i == 0 ? 1 : 0,
            };
        }
        return skins;
    }

    static AnimationClip SelectClip()
    {
        Keyframe[] pop = [new(0f, 1f), new(0.1f, 1.12f), new(0.25f, 1f)];
        return new AnimationClip("Select", 0.25f)
            .AddCurve("", ClipProperty.LocalScaleX, pop)
            .AddCurve("", ClipProperty.LocalScaleY, pop);
    }

    static AnimationClip UnlockClip()
    {
        Keyframe[] pop = [new(0f, 1f), new(0.15f, 1.3f), new(0.35f, 0.94f), new(0.55f, 1f)];
        return new AnimationClip("Unlock", 0.55f)
            .AddCurve("", ClipProperty.LocalScaleX, pop)
            .AddCurve("", ClipProperty.LocalScaleY, pop)
            .AddCurve("", ClipProperty.LocalEulerZ, new Keyframe(0f, 0f), new Keyframe(0.3f, 360f), new Keyframe(0.55f, 360f))
            .AddColourCurves("", ClipProperty.GraphicColourR, (0f, Palette.Accent), (0.4f, Palette.Accent), (0.55f, Palette.Panel));
    }

    static AnimationClip ErrorClip() =>
        new AnimationClip("Error", 0.4f)
            .AddCurve("", ClipProperty.LocalEulerZ, new Keyframe(0f, 0f), new Keyframe(0.07f, 9f), new Keyframe(0.15f, -9f), new Keyframe(0.23f, 6f), new Keyframe(0.31f, -4f), new Keyframe(0.4f, 0f))
            .AddColourCurves("", ClipProperty.GraphicColourR, (0f, Palette.Danger), (0.25f, Palette.Danger), (0.4f, Palette.Panel));

    // ---- The ball ----------------------------------------------------------------------

    /// <summary>Shows the ball's pictures in the version the real/fake switch chooses.</summary>
    public static void SwitchBallPictures(SceneObject picture, Sprite[] real, Sprite[] fake) =>
        picture.Add<BallPictureSwitch>(s =>
        {
            s.Real = real;
            s.Fake = fake;
        });
}

/// <summary>Sets a canvas to fit the height on screens wider than the reference and the width on narrower ones.</summary>
internal sealed class PlayfieldScaling : Component
{
    protected override void OnCreate() => Apply();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnAfterFrame() => Apply();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Apply()
    {
        var canvas = Object.Get<Canvas>();
        var screen = World.Require().Screen;
        if (canvas is null || screen.Height <= 0) return;
        var reference = canvas.ReferenceSize;
        bool wide = screen.Width * reference.Y >= screen.Height * reference.X;
        canvas.MatchHeight = wide ? 1f : 0f;
    }
}

/// <summary>Moves a rectangle to the mirrored place (top to bottom) once, when a Reverse run shows it.</summary>
internal sealed class MirrorInReverse : Component
{
    [NotCopied] bool _mirrored;

    protected override void OnActivate()
    {
        if (_mirrored || BlorpManager.CurrentGameMode != GameMode.Reverse) return;
        var rect = Object.Get<UiRect>();
        if (rect is null) return;
        _mirrored = true;
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        rect.AnchorMin = new Vector2(min.X, 1f - max.Y);
        rect.AnchorMax = new Vector2(max.X, 1f - min.Y);
        rect.Pivot = new Vector2(rect.Pivot.X, 1f - rect.Pivot.Y);
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -rect.AnchoredPosition.Y);
    }
}

/// <summary>Fades the screen to dark in real time while a scene load waits out its delay.</summary>
internal sealed class Wipe : Component
{
    public float Duration = 0.4f;

    [NotCopied] float _age;

    protected override void OnFrame()
    {
        _age += Clock.UnscaledDelta;
        var image = Object.Get<UiImage>();
        if (image is not null) image.Colour = image.Colour.WithAlpha(Math.Clamp(_age / Duration, 0f, 1f));
    }
}

/// <summary>Keeps the start screen's backgrounds fitted, at start and after every change of the view's size.</summary>
internal sealed class ScreenFitter : Component
{
    public Backgrounds Backgrounds = new();

    [NotCopied] RectF _seen;

    protected override void OnFirstFrame()
    {
        _seen = Camera.FindMain()?.PixelRect ?? default;
        Backgrounds.UpdateBackgrounds();
    }

    protected override void OnAfterFrame()
    {
        var rect = Camera.FindMain()?.PixelRect ?? default;
        if (rect == _seen) return;
        _seen = rect;
        Backgrounds.UpdateBackgrounds();
    }
}

/// <summary>Hands the focus to a control when its panel closes, so keys and pads carry on from there.</summary>
internal sealed class ReturnFocus : Component
{
    public SceneObject? Target;

    protected override void OnDeactivate()
    {
        if (Target.IsLive()) Object.World?.Ui.SelectObject(Target);
    }
}

/// <summary>
/// The shop buttons' faces beyond the icon and price the shop sets: a ring round the chosen skin,
/// and a padlock over the dark silhouette of each locked one.
/// </summary>
internal sealed class ShopFaces : Component
{
    public SceneObject? Panel;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnAfterFrame()
    {
        if (!Panel.IsLive() || !Panel!.ActiveInHierarchy) return;
        var shop = Object.Get<PHGShop>();
        if (shop is null) return;
        int selected = PHGShop.SelectedIndex;
        var skins = shop.playerBalls;
        for (int i = 0; i < skins.Length; i++)
        {
            var button = skins[i].buttonObject;
            if (!button.IsLive()) continue;
            bool locked = skins[i].lockState == 0;
            var t = button!.Transform;
            SetActive(t, "Mark", i == selected && !locked);
            SetActive(t, "Lock", locked);
            SetActive(t, "PriceCoin", locked);
            var shadow = t.Descendant("Shadow")?.Object;
            if (shadow is null) continue;
            shadow.SetActive(locked);
            var image = shadow.Get<UiImage>();
            if (image is not null && image.Sprite != skins[i].icon) image.Sprite = skins[i].icon;
        }
    }

    static void SetActive(Transform button, string child, bool active)
    {
        var o = button.Descendant(child)?.Object;
        if (o is not null && o.ActiveSelf != active) o.SetActive(active);
    }
}

/// <summary>
/// Swaps each of the ball's pictures for its counterpart in the version the real/fake switch
/// chooses, after everything that set the picture this frame; pictures keep their colour index.
/// </summary>
internal sealed class BallPictureSwitch : Component
{
    public Sprite[] Real = [];
    public Sprite[] Fake = [];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnAfterFrame()
    {
        var view = Object.Get<SpriteView>();
        if (view?.Sprite is not { } shown) return;
        bool real = BlorpMasterRace.IsReal();
        var from = real ? Fake : Real;
        var to = real ? Real : Fake;
        int i = Array.IndexOf(from, shown);
        if (i >= 0 && i < to.Length) view.Sprite = to[i];
    }
}
