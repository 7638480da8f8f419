using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Content;

/// <summary>Puts the colour-blind patterns on the scenes: on the obstacle and switcher templates, the ball, the colour words and a switch in the menu.</summary>
internal static class ColourPatternViews
{
    /// <summary>Marks every piece that shows a colour to match: obstacle segments, switcher centres and pie pieces.</summary>
    public static void Dress(Templates templates)
    {
        foreach (var section in templates.Sections.Values)
        {
            foreach (var block in section.GetAllInChildren<PHGBlock>(includeInactive: true)) Mark(block.Object);
        }
        foreach (var switcher in new[] { templates.Switcher, templates.Switcher3 })
        {
            Mark(switcher);
            foreach (var view in switcher.GetAllInChildren<SpriteView>(includeInactive: true))
            {
                if (view.Object != switcher) Mark(view.Object);
            }
        }
    }

    static readonly object WarmGate = new();
    static (Sprite Sprite, float Scale, int Pattern)[] _warmJobs = [];
    static bool _warmed;
    static Templates? _plannedFor;

    /// <summary>Notes every ink a run may need: each template piece in every pattern (the run shuffles its colours), each ball picture in its own.</summary>
    public static void PlanWarmUp(Templates templates, IEnumerable<Sprite> balls, float ballScale)
    {
        lock (WarmGate)
        {
            if (ReferenceEquals(_plannedFor, templates)) return;
        }
        var jobs = new List<(Sprite, float, int)>();
        var pieces = new List<PatternedView>();
        foreach (var section in templates.Sections.Values) pieces.AddRange(section.GetAllInChildren<PatternedView>(includeInactive: true));
        pieces.AddRange(templates.Switcher.GetAllInChildren<PatternedView>(includeInactive: true));
        foreach (var (sprite, scale) in pieces.Select(v => (v.Object.Get<SpriteView>()?.Sprite, v.Scale)).Distinct())
        {
            if (sprite is null) continue;
            for (int p = 0; p < ColourPatterns.Names.Length; p++) jobs.Add((sprite, scale, p));
        }
        foreach (var ball in balls.Distinct())
        {
            int p = ColourPatterns.Of(ShapeArt.BakedColour(ball));
            if (p >= 0) jobs.Add((ball, ballScale, p));
        }
        lock (WarmGate)
        {
            _plannedFor = templates;
            if (!_warmed) _warmJobs = [.. jobs];
        }
    }

    /// <summary>
    /// Makes the planned inks on a worker, once per process, so the first ring of a run does not
    /// wait for its pictures. A piece that needs its ink sooner makes it itself; either way it is the same picture.
    /// </summary>
    public static void WarmUp()
    {
        (Sprite Sprite, float Scale, int Pattern)[] jobs;
        lock (WarmGate)
        {
            if (_warmed || _warmJobs.Length == 0) return;
            _warmed = true;
            jobs = _warmJobs;
        }
        Task.Run(() =>
        {
            foreach (var (sprite, scale, pattern) in jobs) ShapeArt.Ink(sprite, pattern, scale);
        });
    }

    /// <summary>Lets a picture carry the pattern of its colour; its scale is read once, as it is shown.</summary>
    public static void Mark(SceneObject picture)
    {
        if (picture.Get<SpriteView>() is null || picture.Get<PatternedView>() is not null) return;
        float scale = picture.Transform.LocalScale.X;
        picture.Add<PatternedView>(p => p.Scale = scale > 0f ? scale : 1f);
    }

    /// <summary>Two chips beside the colour word that carry the pattern of the colour the word names.</summary>
    public static void AddWordChips(UiText word)
    {
        var chips = new UiImage[2];
        for (int i = 0; i < 2; i++)
        {
            var chip = UiKit.Image(word.Transform, i == 0 ? "ChipLeft" : "ChipRight", WordChips.Chip(0), new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -190 : 190, 0), new Vector2(66, 66));
            chip.RaycastTarget = false;
            chip.Object.SetActive(false);
            chips[i] = chip;
        }
        word.Object.Add<WordChips>(c => c.Chips = chips);
    }

    /// <summary>The switch of the mode in the menu's top bar, beside the sound button; keys and pad reach it like any button.</summary>
    public static UiButton AddSwitch(GameAssets a, SceneObject menuUi)
    {
        var bar = menuUi.Transform.Descendant("TopBar") ?? menuUi.Transform;
        var button = UiKit.Button(bar, "PatternsButton", "", new Vector2(0f, 0.5f), new Vector2(222, 0), new Vector2(200, 76), a, Palette.Panel, null, 28);
        var label = button.Object.Transform.Descendant("Label")?.Object.Get<UiRect>();
        if (label is not null) label.AnchoredPosition = new Vector2(20, 0);
        var icon = UiKit.Image(button.Transform, "Icon", WordChips.Chip(-1), new Vector2(0f, 0.5f), new Vector2(34, 3), new Vector2(48, 48));
        icon.RaycastTarget = false;
        button.Object.Add<PatternSwitch>();
        button.ClickCalls.Add(new UiCall(button.Object, nameof(PatternSwitch.Toggle)));
        return button;
    }
}

/// <summary>
/// Draws the pattern of a picture's colour over it while the colour-blind mode is on. The picture's
/// own view is left as the game sets it; the ink is a second view on the same object, drawn just after it.
/// </summary>
internal sealed class PatternedView : Component
{
    /// <summary>World units per unit of the sprite, so marks come out one size on every piece.</summary>
    public float Scale = 1f;

    SpriteView? _view;
    SpriteView? _ink;
    int _pattern = -1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnAfterFrame()
    {
        _view ??= Object.Get<SpriteView>();
        if (_view is null) return;
        bool on = ModeIsOn();
        if (_ink is null)
        {
            if (!on) return;
            _ink = Object.Add<SpriteView>();
        }
        Sprite? ink = null;
        _pattern = on && _view.Sprite is { } plain ? ColourPatterns.Of(_view.Tint * ShapeArt.BakedColour(plain)) : -1;
        if (_pattern >= 0) ink = ShapeArt.Ink(_view.Sprite!, _pattern, Scale);
        if (!ReferenceEquals(_ink.Sprite, ink)) _ink.Sprite = ink;
        _ink.SortingOrder = _view.SortingOrder;
        _ink.FlipX = _view.FlipX;
        _ink.FlipY = _view.FlipY;
        _ink.Tint = Colour.White.WithAlpha(_view.Tint.A);
    }

    // Every piece of every obstacle asks each frame; each keeps its answer until the preferences change.
    [NotCopied] PreferencesStore? _askedStore;
    [NotCopied] int _askedChanges;
    [NotCopied] bool _askedOn;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool ModeIsOn()
    {
        var store = (Object.World ?? World.Require()).Preferences;
        if (!ReferenceEquals(store, _askedStore) || store.ChangeCount != _askedChanges)
        {
            _askedStore = store;
            _askedChanges = store.ChangeCount;
            _askedOn = ColourPatterns.IsOnIn(store);
        }
        return _askedOn;
    }

    /// <summary>The ink drawn now, if any.</summary>
    internal Sprite? Ink => _ink?.Sprite;

    /// <summary>The pattern drawn now; -1 for none.</summary>
    internal int Pattern => _ink?.Sprite is null ? -1 : _pattern;
}

/// <summary>Shows, beside the colour word, chips with the pattern of the colour it names, painted like the word.</summary>
internal sealed class WordChips : Component
{
    public UiImage[] Chips = [];

    static readonly Dictionary<int, Sprite> Made = [];

    protected override void OnAfterFrame()
    {
        var words = Object.Get<CustomColorChange>();
        var text = Object.Get<UiText>();
        int pattern = -1;
        if (ColourPatterns.IsOn && words is not null && text is not null && text.Text.Length > 0)
        {
            int shown = words.ShownIndex;
            if (shown >= 0 && shown < words.Colors.Length) pattern = ColourPatterns.Of(words.Colors[shown].ColorValue);
        }
        foreach (var chip in Chips)
        {
            if (!chip.IsLive()) continue;
            bool show = pattern >= 0;
            if (chip.Object.ActiveSelf != show) chip.Object.SetActive(show);
            if (!show) continue;
            var sprite = Chip(pattern);
            if (!ReferenceEquals(chip.Sprite, sprite)) chip.Sprite = sprite;
            chip.Colour = text!.Colour.WithAlpha(1f);
        }
    }

    /// <summary>A white disc with one pattern's marks, or (for -1) the switch's icon: half stripes, half dots.</summary>
    internal static Sprite Chip(int pattern)
    {
        lock (Made)
        {
            if (Made.TryGetValue(pattern, out var sprite)) return sprite;
            const float radius = 0.32f;
            var disc = ShapeArt.Disc("chip", radius);
            var src = disc.Texture;
            byte[] pixels;
            using (var view = src.Read()) pixels = view.Pixels.ToArray();
            float px = 1f / ShapeArt.PixelsPerUnit;
            for (int j = 0; j < src.Height; j++)
            {
                for (int i = 0; i < src.Width; i++)
                {
                    float x = (i + 0.5f - src.Width / 2f) * px, y = (src.Height / 2f - (j + 0.5f)) * px;
                    float cover;
                    if (pattern >= 0) cover = ColourPatterns.Cover(pattern, x, y, round: true, px);
                    else
                    {
                        // The icon: stripes on the left half, dots on the right, finer than in play so a few show at icon size.
                        int p = x < 0 ? 0 : 1;
                        float gap = MathF.Abs(x) - 0.02f;
                        cover = MathF.Max(ColourPatterns.Cover(p, x * 1.6f, y * 1.6f, round: true, px * 1.6f), Math.Clamp(0.5f - gap / px, 0f, 1f));
                    }
                    cover *= ColourPatterns.InkStrength;
                    int o = (j * src.Width + i) * 4;
                    for (int c = 0; c < 3; c++) pixels[o + c] = (byte)(pixels[o + c] * (1f - cover));
                }
            }
            string name = pattern >= 0 ? "chip-" + ColourPatterns.Names[pattern] : "chip-all";
            sprite = new Sprite(name, new Texture(name, src.Width, src.Height, pixels) { KeepOnGpuOnly = true }, null, disc.Pivot, disc.PixelsPerUnit);
            Made[pattern] = sprite;
            return sprite;
        }
    }
}

/// <summary>The menu's switch of the colour-blind mode: stores the choice and shows it on its label.</summary>
internal sealed class PatternSwitch : Component
{
    protected override void OnCreate() => Show();

    /// <summary>The button's click handler.</summary>
    public void Toggle()
    {
        ColourPatterns.Set(!ColourPatterns.IsOn);
        if (ColourPatterns.IsOn) ColourPatternViews.WarmUp();
        Show();
    }

    void Show()
    {
        bool on = ColourPatterns.IsOn;
        var label = Object.Transform.Descendant("Label")?.Object.Get<UiText>();
        if (label is not null) label.Text = on ? "PATTERNS ON" : "PATTERNS OFF";
        var face = Object.Get<UiImage>();
        if (face is not null) face.Colour = on ? Palette.Violet : Palette.Panel;
        var icon = Object.Transform.Descendant("Icon")?.Object.Get<UiImage>();
        if (icon is not null) icon.Colour = Colour.White.WithAlpha(on ? 1f : 0.55f);
    }
}
