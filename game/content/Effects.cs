using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;

namespace Prismhop.Game.Content;

/// <summary>Turns its object steadily about the screen axis (stars catch the eye this way).</summary>
internal sealed class Spin : Component
{
    public float DegreesPerSecond = 90f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + DegreesPerSecond * Clock.Delta);
    }
}

/// <summary>Pops an effect in with a quick overshoot and fades it out over its life.</summary>
internal sealed class PopAndFade : Component
{
    public float Duration = 0.4f;

    [NotCopied] Vector3 _baseScale;
    [NotCopied] float _age;
    [NotCopied] SpriteView? _view;

    protected override void OnCreate()
    {
        _baseScale = Transform.LocalScale;
        _view = Object.Get<SpriteView>();
    }

    protected override void OnActivate()
    {
        _age = 0f;
        Apply();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame()
    {
        _age += Clock.Delta;
        Apply();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Apply()
    {
        float t = Duration > 0 ? Math.Clamp(_age / Duration, 0f, 1f) : 1f;
        // Grow past full size in the first fifth, settle, then fade over the last half.
        float pop = t < 0.2f ? 0.6f + 0.6f * (t / 0.2f) : 1.2f - 0.2f * MathF.Min(1f, (t - 0.2f) / 0.3f);
        Transform.LocalScale = _baseScale * pop;
        if (_view is not null) _view.Tint = _view.Tint.WithAlpha(t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.5f);
    }
}

/// <summary>Shows a sequence of pictures at a steady rate, from the first each time it is activated.</summary>
internal sealed class Flipbook : Component
{
    public Sprite[] Frames = [];
    public float FramesPerSecond = 12f;

    [NotCopied] float _age;
    [NotCopied] SpriteView? _view;

    protected override void OnCreate() => _view = Object.Get<SpriteView>();

    protected override void OnActivate()
    {
        _age = 0f;
        Show();
    }

    protected override void OnFrame()
    {
        _age += Clock.Delta;
        Show();
    }

    void Show()
    {
        if (_view is null || Frames.Length == 0) return;
        int frame = Math.Min(Frames.Length - 1, (int)(_age * FramesPerSecond));
        _view.Sprite = Frames[frame];
    }
}

/// <summary>Paints a switcher's pie in the run's colours of the indices it offers.</summary>
internal sealed class SwitcherPie : Component
{
    protected override void OnFirstFrame()
    {
        var ball = Object.Get<PrismhopGame.PHGColorBall>();
        var colours = Lookup.First<PrismhopGame.PHGGameController>()?.colorList;
        if (ball is null || colours is null || ball.possibleColors.Length == 0) return;
        // A pooled switcher's first frame comes with its first use in play: the list is kept, not made.
        var views = _views ??= [];
        views.Clear();
        Object.GetAllInChildren(views);
        int k = 0;
        foreach (var view in views)
        {
            // The first view of each piece is its colour; a second one (a pattern's ink) is not a piece.
            if (view.Object == Object || view.Object.Get<SpriteView>() != view) continue;
            int index = ball.possibleColors[k++ % ball.possibleColors.Length];
            if (index >= 0 && index < colours.Length) view.Tint = colours[index];
        }
        views.Clear();
    }

    [ThreadStatic] static List<SpriteView>? _views;
}
