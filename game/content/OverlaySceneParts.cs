using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Assets;
using PrismhopGame;

namespace Prismhop.Game.Content;

/// <summary>
/// The loud layer of the game scene: the caption service and its pooled captions, the pooled
/// audio players of the sound service, stamps and flashes for switchers, and the camera shake of
/// a death.
/// </summary>
internal static class OverlaySceneParts
{
    public const int CaptionOrder = 25;

    static readonly object Gate = new();
    static GameAssets? _preparedFor;
    static SceneObject _caption = null!;
    static SceneObject _audioPlayer = null!;
    static Sprite[] _stamps = [];
    static Sprite _flash = null!;

    /// <summary>The captions' shared material; its colour is the caption service's font colour.</summary>
    static readonly Material CaptionFont = new("CaptionFont");

    static readonly (string Word, Colour Badge)[] StampWords =
    [
        ("WOW", Palette.Magenta),
        ("REKT", Palette.Cyan),
        ("OOF", Palette.Violet),
        ("MLG", Palette.Yellow),
    ];

    /// <summary>Makes the templates and pictures once per set of assets; the death's explosion learns to shake the camera and roar.</summary>
    public static void Prepare(GameAssets assets, Templates templates)
    {
        lock (Gate)
        {
            if (ReferenceEquals(_preparedFor, assets)) return;
            _preparedFor = assets;
            _caption = CaptionTemplate(assets);
            _audioPlayer = SceneObject.CreateTemplate(AudioUtility.AudioObjectName);
            _audioPlayer.Add<SoundSource>(s => s.Volume = 0.9f);
            _audioPlayer.Add<FollowSoundLevel>();
            // Painted at every start, so side by side: each canvas is its own, and the sprites are made in order after.
            var canvases = new PaintCanvas[StampWords.Length + 1];
            Parallel.For(0, canvases.Length, i => canvases[i] = i < StampWords.Length
                ? OverlayPainter.Stamp(StampWords[i].Word, StampWords[i].Badge, Colour.White, Assets.Palette.Hex(0xffe14d))
                : OverlayPainter.Flash());
            _stamps = [.. StampWords.Select((w, i) => ToSprite("stamp-" + w.Word, canvases[i]))];
            _flash = ToSprite("flash", canvases[^1]);
            templates.Explosion.Add<ShakeOnShow>();
            templates.Explosion.Add<SoundOnShow>(s => s.Clip = assets.ExplosionSound);
        }
    }

    // Held packed until first shown, then on the GPU only: a stamp's pixels (half a megabyte and
    // more) are never whole in memory, nor left behind for the collector once uploaded.
    static Sprite ToSprite(string name, PaintCanvas canvas) =>
        new(name, OnGpuOnly(canvas.ToPackedTexture(name)), null, new Vector2(0.5f, 0.5f), 100f);

    static Texture OnGpuOnly(Texture texture)
    {
        texture.KeepOnGpuOnly = true;
        return texture;
    }

    static SceneObject CaptionTemplate(GameAssets a)
    {
        var caption = SceneObject.CreateTemplate(BlorpText.CaptionPool);
        caption.Add<UiRect>(r => r.SizeDelta = new Vector2(500, 110));
        caption.Add<UiText>(t =>
        {
            t.Font = a.Caption;
            t.FontSize = 60;
            t.Alignment = TextAlign.Centre;
            t.Colour = Colour.White;
            // Ink outline and a hard shadow keep white letters readable on every obstacle colour.
            t.Outline = true;
            t.OutlineColour = new Colour(0, 0, 0, 1);
            t.OutlineWidth = 4f;
            t.Shadow = true;
            t.ShadowColour = new Colour(0, 0, 0, 0.75f);
            t.ShadowOffset = new Vector2(5, -5);
            // Captions must never catch the taps meant for the jump.
            t.RaycastTarget = false;
        });
        caption.Add<CaptionMotion>(m => m.FontMaterial = CaptionFont);
        return caption;
    }

    /// <summary>Pools the overlay needs, with their up-front sizes.</summary>
    public static Pool[] Pools =>
    [
        // Ten at once at the most in 80 ten-minute runs (four modes, seeds 1 to 10, bot and replayed taps):
        // a burst of pickups takes spares made ahead (outside the scene, no id) rather than making any.
        new() { Template = _caption, Buffer = 6, Spares = 6 },
        new() { Template = _audioPlayer, Buffer = 8, Spares = 4 },
    ];

    /// <summary>Adds the overlay to the game scene being built.</summary>
    public static void AddToGame(SceneObject camera, ObjectPooler pooler, BlorpManager manager)
    {
        pooler.ObjectTemplates = [.. pooler.ObjectTemplates, .. Pools];

        var captions = UiKit.Canvas("CaptionCanvas", CaptionOrder);
        new SceneObject("BlorpText").Add<BlorpText>(b =>
        {
            b.ParentCanvas = captions.Transform;
            b.FontMaterial = CaptionFont;
            b.FontColor = Colour.White;
        });

        camera.Add<PHGShakeCamera>(s =>
        {
            s.cameraObject = camera.Transform;
            s.playOnAwake = false;
            s.strength = new Vector3(0.45f, 0.45f, 0f);
            s.decay = 0.9f;
            s.shakeTime = 0.5f;
        });

        manager.Effects = [.. manager.Effects, .. SceneEffects(camera)];
    }

    static SceneObject[] SceneEffects(SceneObject camera)
    {
        var effects = new List<SceneObject>();
        var flash = new SceneObject("ScreenFlash", camera.Transform);
        flash.Transform.LocalPosition = new Vector3(0, 0, 9);
        PictureViews.Add(flash, _flash, 40f, 60);
        flash.Add<ScreenFlash>(f => f.Colours = Palette.Obstacles);
        flash.Add<BlorpEffect>(e => e.EffectTime = 0.3f);
        flash.SetActive(false);
        effects.Add(flash);

        foreach (var stamp in _stamps)
        {
            var obj = new SceneObject("Stamp-" + stamp.Name, camera.Transform);
            obj.Transform.LocalPosition = new Vector3(0, 0, 6);
            PictureViews.Add(obj, stamp, 3.6f, 55);
            obj.Add<StampSlam>(s => s.Duration = 0.8f);
            obj.Add<BlorpEffect>(e => e.EffectTime = 0.8f);
            obj.SetActive(false);
            effects.Add(obj);
        }
        return [.. effects];
    }

    /// <summary>
    /// Makes a pause screen fade in and out through a fade panel, in unscaled time: the dim backdrop
    /// rises while the rest pops in; on the way out everything shrinks a little and melts away.
    /// </summary>
    public static void FadingPause(SceneObject canvas, string dimPath, params string[] popPaths)
    {
        const float show = 0.35f, hide = 0.22f;
        var appear = new AnimationClip(PauseShowClip, show);
        var vanish = new AnimationClip(PauseHideClip, hide);
        if (canvas.Transform.Descendant(dimPath)?.Object.Get<UiGraphic>() is { } dim)
        {
            float a = dim.Colour.A;
            // Slow at first, so the first frames of a pause still show the play clearly.
            appear.AddCurve(dimPath, ClipProperty.GraphicColourA, new Keyframe(0f, 0f), new Keyframe(0.1f, a * 0.2f), new Keyframe(0.3f, a), new Keyframe(show, a));
            vanish.AddCurve(dimPath, ClipProperty.GraphicColourA, new Keyframe(0f, a), new Keyframe(hide, 0f));
        }
        foreach (var path in popPaths)
        {
            Keyframe[] pop = [new(0f, 0.6f), new(0.22f, 1.08f), new(show, 1f)];
            Keyframe[] shrink = [new(0f, 1f), new(hide, 0.82f)];
            foreach (var axis in new[] { ClipProperty.LocalScaleX, ClipProperty.LocalScaleY })
            {
                appear.AddCurve(path, axis, pop);
                vanish.AddCurve(path, axis, shrink);
            }
            var target = canvas.Transform.Descendant(path);
            if (target is null) continue;
            // Each graphic of the item (a button's face and its label) fades out with it. Buttons
            // come in opaque: the selection ring drawn round a button does not fade with it.
            bool button = target.Object.Get<UiControl>() is not null;
            foreach (var graphic in target.Object.GetAllInChildren<UiGraphic>(includeInactive: true))
            {
                string at = PathBelow(canvas.Transform, graphic.Transform);
                float a = graphic.Colour.A;
                if (button) appear.AddCurve(at, ClipProperty.GraphicColourA, new Keyframe(0f, a));
                else appear.AddCurve(at, ClipProperty.GraphicColourA, new Keyframe(0f, 0f), new Keyframe(0.12f, a));
                vanish.AddCurve(at, ClipProperty.GraphicColourA, new Keyframe(0f, a), new Keyframe(hide, 0f));
            }
        }
        canvas.Add<ClipPlayer>(p =>
        {
            p.AddClip(appear);
            p.AddClip(vanish);
        });
        canvas.Add<FadePanel>(f =>
        {
            f.ShowAnimName = appear.Name;
            f.HideAnimName = vanish.Name;
        });
    }

    public const string PauseShowClip = "PauseShow";
    public const string PauseHideClip = "PauseHide";

    static string PathBelow(Transform root, Transform t)
    {
        var names = new List<string>();
        for (var at = t; at is not null && at != root; at = at.Parent) names.Add(at.Object.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
