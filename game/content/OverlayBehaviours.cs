using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;
using PrismhopGame;

namespace Prismhop.Game.Content;

/// <summary>
/// A caption's life on screen: it slams in big, wobbles a little, fades out at the end, and turns
/// see-through while it lies over the ball, so it never hides the ball for more than a blink.
/// Its colour follows the shared caption material.
/// </summary>
internal sealed class CaptionMotion : Component
{
    public Material? FontMaterial;
    public float Life = 1.5f;
    public float SlamTime = 0.12f;
    public float SlamScale = 1.9f;
    public float EndFade = 0.3f;

    /// <summary>Opacity while over the ball, and how fast (per second) it gets there and back.</summary>
    public float ClearAlpha = 0.2f;
    public float ClearRate = 10f;

    /// <summary>Extra room around the ball, in screen pixels per unit of ball radius.</summary>
    public float BallRadius = 0.45f;

    [NotCopied] float _age;
    [NotCopied] float _clear = 1f;
    [NotCopied] UiText? _text;
    [NotCopied] UiRect? _rect;
    [NotCopied] float _outlineAlpha;
    [NotCopied] float _shadowAlpha;

    /// <summary>How opaque the caption is now, 0..1.</summary>
    public float Opacity { get; private set; } = 1f;

    protected override void OnCreate()
    {
        _text = Object.Get<UiText>();
        _rect = Object.Get<UiRect>();
        if (_text is null) return;
        _outlineAlpha = _text.OutlineColour.A;
        _shadowAlpha = _text.ShadowColour.A;
    }

    /// <summary>The largest letter size; long captions are set smaller so they fit their rectangle.</summary>
    public float FontSize = 60f;

    /// <summary>Width of an average letter as a share of the letter size, for the fit.</summary>
    public float LetterWidth = 0.46f;

    [NotCopied] string? _fittedText;

    protected override void OnActivate()
    {
        _age = 0f;
        _clear = 1f;
        Apply();
    }

    /// <summary>A size at which <paramref name="text"/> fits in one line of <paramref name="width"/>.</summary>
    public static float FitSize(string text, float width, float largest, float letterWidth) =>
        text.Length == 0 ? largest : Math.Clamp(width / (letterWidth * text.Length), largest * 0.45f, largest);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame()
    {
        // The text is set after the caption comes out of its pool, so the fit follows it here.
        if (_text is not null && !ReferenceEquals(_fittedText, _text.Text))
        {
            _fittedText = _text.Text;
            _text.FontSize = FitSize(_text.Text, _rect?.SizeDelta.X ?? 500f, FontSize, LetterWidth);
        }
        _age += Clock.Delta;
        float target = CoversBall() ? ClearAlpha : 1f;
        float step = ClearRate * Clock.UnscaledDelta;
        _clear = _clear < target ? MathF.Min(target, _clear + step) : MathF.Max(target, _clear - step);
        Apply();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Apply()
    {
        float s = _age < SlamTime ? SlamScale + (1f - SlamScale) * EaseOut(_age / SlamTime) : 1f + 0.035f * MathF.Sin((_age - SlamTime) * 22f);
        Transform.LocalScale = new Vector3(s, s, 1f);
        float end = Life - _age < EndFade ? Math.Clamp((Life - _age) / EndFade, 0f, 1f) : 1f;
        Opacity = _clear * end;
        if (_text is null) return;
        var colour = FontMaterial?.Colour ?? _text.Colour;
        _text.Colour = colour.WithAlpha(colour.A * Opacity);
        _text.OutlineColour = _text.OutlineColour.WithAlpha(_outlineAlpha * Opacity);
        _text.ShadowColour = _text.ShadowColour.WithAlpha(_shadowAlpha * Opacity);
    }

    static float EaseOut(float t) => 1f - (1f - t) * (1f - t) * (1f - t);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool CoversBall()
    {
        var ball = PHGPlayer.instance;
        if (!ball.IsLive() || !ball.IsActive || _rect is null) return false;
        var camera = Camera.FindMain();
        if (camera is null) return false;
        var at = camera.WorldToScreen(ball.Transform.Position);
        float pad = BallRadius * camera.PixelRect.Height / (2f * MathF.Max(camera.OrthographicSize, 1e-3f));
        var r = _rect.ScreenRect;
        return at.X > r.X - pad && at.X < r.X + r.Width + pad && at.Y > r.Y - pad && at.Y < r.Y + r.Height + pad;
    }
}

/// <summary>Shakes the scene's camera each time its object is shown (the explosion of a death).</summary>
internal sealed class ShakeOnShow : Component
{
    protected override void OnActivate() => Lookup.First<PHGShakeCamera>()?.StartShake();
}

/// <summary>Plays a clip through the sound service each time its object is shown.</summary>
internal sealed class SoundOnShow : Component
{
    public AudioClip? Clip;

    protected override void OnActivate()
    {
        if (Clip is not null) AudioUtility.Instance?.PlayClip(Clip, Transform.Position, false);
    }
}

/// <summary>
/// A pooled one-shot player plays at the level of the "Sound" object's source, so the sound button
/// silences the overlay's sounds along with everything else.
/// </summary>
internal sealed class FollowSoundLevel : Component
{
    public float Level = 0.9f;

    protected override void OnActivate()
    {
        var own = Object.Get<SoundSource>();
        if (own is null) return;
        var sound = Lookup.ByTag("Sound")?.Get<SoundSource>();
        own.Volume = Level * (sound?.Volume ?? 1f);
    }
}

/// <summary>A full-view flash in a random colour of the run that fades out fast.</summary>
internal sealed class ScreenFlash : Component
{
    public Colour[] Colours = [];
    public float Duration = 0.3f;
    public float StartAlpha = 0.5f;

    [NotCopied] float _age;
    [NotCopied] SpriteView? _view;
    [NotCopied] Colour _colour = Colour.White;

    protected override void OnCreate() => _view = Object.Get<SpriteView>();

    protected override void OnActivate()
    {
        _age = 0f;
        if (Colours.Length > 0) _colour = Colours[Rng.Range(0, Colours.Length)];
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
        if (_view is null) return;
        float t = Duration > 0 ? Math.Clamp(_age / Duration, 0f, 1f) : 1f;
        _view.Tint = _colour.WithAlpha(StartAlpha * (1f - t) * (1f - t));
    }
}

/// <summary>
/// A stamp that slams onto the view at a random spot and tilt, shakes a little and fades: the
/// switcher's loud moment. It lands clear of the ball where it can, and turns see-through while
/// the ball is under it, so the play stays in sight.
/// </summary>
internal sealed class StampSlam : Component
{
    public float Duration = 0.8f;
    public Vector2 Spread = new(2.2f, 3.2f);
    public float MaxTilt = 22f;

    /// <summary>The ball's own radius and a margin, in world units.</summary>
    public float BallRoom = 0.5f;

    /// <summary>How much of the way up ahead of the ball a new stamp leaves clear, in world units.</summary>
    public float Lead = 2f;

    /// <summary>Opacity while over the ball, and how fast (per second) it gets there and back.</summary>
    public float ClearAlpha = 0.25f;
    public float ClearRate = 8f;

    [NotCopied] float _age;
    [NotCopied] float _depth;
    [NotCopied] float _clear = 1f;
    [NotCopied] float _size = 1f;
    [NotCopied] SpriteView? _view;

    /// <summary>How opaque the stamp is now, 0..1.</summary>
    public float Opacity { get; private set; } = 1f;

    protected override void OnCreate()
    {
        _view = Object.Get<SpriteView>();
        _depth = Transform.LocalPosition.Z;
        // The size the scene gave the stamp; the slam and wobble scale around it.
        _size = Transform.LocalScale.X;
    }

    protected override void OnActivate()
    {
        _age = 0f;
        _clear = 1f;
        var spot = Spot();
        Transform.LocalPosition = new Vector3(spot.X, spot.Y, _depth);
        Transform.LocalEulerAngles = new Vector3(0, 0, Rng.Range(-MaxTilt, MaxTilt));
        Apply();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame()
    {
        _age += Clock.Delta;
        float target = BallAt() is { } ball && Vector2.Distance(ball, Local) < Room ? ClearAlpha : 1f;
        float step = ClearRate * Clock.UnscaledDelta;
        _clear = _clear < target ? MathF.Min(target, _clear + step) : MathF.Max(target, _clear - step);
        Apply();
    }

    /// <summary>
    /// A random spot, or where that one would hide the ball or the stretch it climbs next, the
    /// first of its mirror images, of the same height at either side and of the spot below the ball
    /// that leaves both in sight (else the farthest). One draw whatever the ball does, so the run's
    /// random numbers stay as they were.
    /// </summary>
    Vector2 Spot()
    {
        var spot = new Vector2(Rng.Range(-Spread.X, Spread.X), Rng.Range(-Spread.Y, Spread.Y));
        if (BallAt() is not { } ball) return spot;
        float room = Room;
        float far = ball.X > 0 ? -Spread.X : Spread.X;
        Span<Vector2> candidates =
        [
            spot,
            new(spot.X, -spot.Y),
            new(-spot.X, spot.Y),
            -spot,
            new(far, spot.Y),
            new(-far, spot.Y),
            Vector2.Clamp(ball - new Vector2(0, room), -Spread, Spread),
        ];
        var best = spot;
        float bestDistance = -1f;
        foreach (var c in candidates)
        {
            float distance = FromPath(c, ball);
            if (distance >= room) return c;
            if (distance > bestDistance)
            {
                best = c;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>How far a point is from the ball and the stretch above it that the ball climbs next (up the view in every mode).</summary>
    float FromPath(Vector2 point, Vector2 ball)
    {
        float top = ball.Y + MathF.Max(0f, Lead);
        float y = Math.Clamp(point.Y, ball.Y, top);
        return Vector2.Distance(point, new Vector2(ball.X, y));
    }

    Vector2 Local => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);

    /// <summary>How near the ball may come to the stamp's centre while the stamp stands at rest size.</summary>
    float Room
    {
        get
        {
            float half = 1.6f;
            if (_view is not null)
            {
                var (min, max) = _view.LocalBounds;
                // The badge is round: its corners are empty.
                half = MathF.Max(max.X - min.X, max.Y - min.Y) * _size * 0.5f * 0.85f;
            }
            return half + BallRoom;
        }
    }

    /// <summary>The live ball in the stamp's parent's space (the camera's), if any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Vector2? BallAt()
    {
        var ball = PHGPlayer.instance;
        if (!ball.IsLive() || !ball.IsActive) return null;
        var at = Transform.Parent is { } parent ? parent.InverseTransformPoint(ball.Transform.Position) : ball.Transform.Position;
        return new Vector2(at.X, at.Y);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Apply()
    {
        float t = Duration > 0 ? Math.Clamp(_age / Duration, 0f, 1f) : 1f;
        float s = t < 0.12f ? 2.6f - 1.6f * (t / 0.12f) : 1f + 0.05f * MathF.Sin(t * 40f) * (1f - t);
        Transform.LocalScale = new Vector3(s * _size, s * _size, 1f);
        Opacity = _clear * (t < 0.65f ? 1f : 1f - (t - 0.65f) / 0.35f);
        if (_view is not null) _view.Tint = _view.Tint.WithAlpha(Opacity);
    }
}
