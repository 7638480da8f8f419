using System.Numerics;
using Prismhop.Engine;
using Prismhop.Services;

namespace Prismhop.Game.Content;

/// <summary>
/// One press on the game-over screen starts the same mode again at once, without the mode menu:
/// R, the pad's North button, or the round button beside AGAIN. Enter, Space and the pad's South
/// stay with the selected button, as on every other screen, so AGAIN still goes to the menu.
/// </summary>
internal sealed class QuickRestart : Component
{
    /// <summary>The named button of the restart.</summary>
    public const string Button = "Retry";

    /// <summary>
    /// Unscaled seconds the screen ignores the press after it appears: a tap meant for the dying
    /// ball must not restart, and the interstitial asked for at the death (a second after it, half
    /// a second after this screen) must come up here rather than over the new run.
    /// </summary>
    public float Delay = 0.6f;

    [NotCopied] float _shown;
    [NotCopied] bool _leaving;

    /// <summary>Binds R and the pad's North to the restart in a world's input map.</summary>
    public static void Bind(World world) => world.Input.Map.Bind(Button, InputSource.Of(Key.R), InputSource.Of(PadButton.North));

    protected override void OnActivate() => _shown = 0f;

    protected override void OnFrame()
    {
        _shown += Clock.UnscaledDelta;
        if (Controls.WentDown(Button)) Restart();
    }

    /// <summary>Starts a new run of the mode just played; ignored while an ad covers the game or before the screen has settled.</summary>
    public void Restart()
    {
        if (_leaving || _shown < Delay || ServiceHub.Ads.IsShowing) return;
        _leaving = true;
        GameSession.Relaunch(BlorpManager.CurrentGameMode);
        // A pause made with the on-screen button during the game-over wait must not carry into the new run.
        Clock.Scale = 1f;
        Scenes.Load(GameScenes.Game);
    }

    /// <summary>The round button beside AGAIN with a turning-arrow icon; it is reached with the arrow keys like the others.</summary>
    public static UiButton AddButton(Transform parent, GameAssets a, SceneObject screen)
    {
        var button = UiKit.Button(parent, "Retry", "", new Vector2(0.5f, 0.5f), new Vector2(222, -110), new Vector2(84, 84), a, Palette.Cyan, null);
        var icon = UiKit.Image(button.Transform, "Icon", RetryIcon(), new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(50, 50));
        icon.RaycastTarget = false;
        if (screen.Get<QuickRestart>() is null) screen.Add<QuickRestart>();
        button.ClickCalls.Add(new UiCall(screen, nameof(Restart)));
        return button;
    }

    static Sprite? _icon;
    static readonly object IconGate = new();

    /// <summary>A white arrow going round, drawn from its distance like the obstacle pieces.</summary>
    static Sprite RetryIcon()
    {
        lock (IconGate)
        {
            if (_icon is not null) return _icon;
            const int size = 112;
            const float radius = 0.34f, half = 0.075f, gapFrom = 0.35f, gapTo = 1.35f;
            var pixels = new byte[size * size * 4];
            float px = 1f / size;
            // The head sits where the ring starts, pointing along it (anticlockwise).
            var tip = new Vector2(MathF.Cos(gapTo), MathF.Sin(gapTo)) * radius;
            var along = new Vector2(-MathF.Sin(gapTo), MathF.Cos(gapTo));
            var outward = new Vector2(MathF.Cos(gapTo), MathF.Sin(gapTo));
            Vector2[] head = [tip + along * 0.17f, tip + outward * 0.17f, tip - outward * 0.17f];
            for (int j = 0; j < size; j++)
            {
                for (int i = 0; i < size; i++)
                {
                    var p = new Vector2((i + 0.5f) * px - 0.5f, 0.5f - (j + 0.5f) * px);
                    float angle = MathF.Atan2(p.Y, p.X);
                    if (angle < 0) angle += 2 * MathF.PI;
                    float ring = MathF.Abs(p.Length() - radius) - half;
                    // The open part of the ring, between the tail and the head.
                    if (angle > gapFrom && angle < gapTo) ring = MathF.Max(ring, MathF.Min(angle - gapFrom, gapTo - angle) * p.Length());
                    float d = MathF.Min(ring, Triangle(p, head));
                    float alpha = Math.Clamp(0.5f - d / px, 0f, 1f);
                    int o = (j * size + i) * 4;
                    pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                    pixels[o + 3] = (byte)(alpha * 255f);
                }
            }
            _icon = new Sprite("retry-icon", new Texture("retry-icon", size, size, pixels), null, new Vector2(0.5f, 0.5f), size);
            return _icon;
        }
    }

    /// <summary>Signed distance to a triangle (negative inside).</summary>
    static float Triangle(Vector2 p, Vector2[] t)
    {
        float d = float.MaxValue;
        int left = 0, right = 0;
        for (int k = 0; k < 3; k++)
        {
            var a = t[k];
            var b = t[(k + 1) % 3];
            var e = b - a;
            var w = p - a;
            float h = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, (w - e * h).Length());
            float cross = e.X * w.Y - e.Y * w.X;
            if (cross < 0) right++;
            else left++;
        }
        return left == 3 || right == 3 ? -d : d;
    }
}
