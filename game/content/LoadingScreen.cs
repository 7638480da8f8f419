using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Content;

/// <summary>
/// What a first start shows while the pictures are painted and the music is measured: the title,
/// a rounded bar filling through the four colours of the game, and how far it is. It needs none
/// of the assets it waits for, so it is on screen with the window's first frame; the assets are
/// begun only once that frame is out, so nothing competes with it for the machine.
/// </summary>
internal static class LoadingScreen
{
    public const string Name = "PH_Loading";

    static readonly Vector2 Centre = new(0.5f, 0.5f);
    const float BarWidth = 400f, BarHeight = 34f;
    const float TitleSize = 96f, LabelSize = 34f;

    /// <summary>The fonts and sizes its text is drawn in, so a window can rasterise them while it opens.</summary>
    public static IEnumerable<(Font? Font, float Pixels)> Text()
    {
        var caption = AssetLoader.Fonts.Caption;
        return [(caption, TitleSize), (caption, LabelSize)];
    }

    /// <summary>
    /// Builds the loading scene; <paramref name="begin"/> runs on its second frame, once the first
    /// has been drawn, and <paramref name="ready"/> on the frame the assets are done.
    /// </summary>
    public static void Build(Action ready, Action? begin = null)
    {
        var fonts = AssetLoader.Fonts;
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Add<Camera>(c =>
        {
            c.OrthographicSize = 8.5f;
            c.Background = Palette.Backdrop;
        });
        var canvas = UiKit.Canvas("LoadingCanvas", 0);
        UiKit.Text(canvas.Transform, "Title", "PRISMHOP", Centre, new Vector2(0, 150), new Vector2(520, 140), TitleSize, fonts.Caption, Palette.Accent);
        var bar = ShapeArt.Bar("loading-bar", (BarWidth + 12) / 100f, (BarHeight + 12) / 100f);
        UiKit.Image(canvas.Transform, "Track", bar, Centre, Vector2.Zero, new Vector2(BarWidth + 12, BarHeight + 12), Palette.Panel);
        // The fill is a pill at any width: a disc at each end under a block between them.
        var dot = FlatDisc(64);
        var block = new Sprite("loading-block", new Texture("loading-block", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray()) { KeepOnGpuOnly = true }, null, null, 4f);
        var fill = new[]
        {
            UiKit.Image(canvas.Transform, "FillStart", dot, Centre, Vector2.Zero, new Vector2(BarHeight, BarHeight), Palette.Cyan),
            UiKit.Image(canvas.Transform, "FillEnd", dot, Centre, Vector2.Zero, new Vector2(BarHeight, BarHeight), Palette.Cyan),
            UiKit.Image(canvas.Transform, "FillMiddle", block, Centre, Vector2.Zero, new Vector2(0, BarHeight), Palette.Cyan),
        };
        var label = UiKit.Text(canvas.Transform, "Label", "LOADING", Centre, new Vector2(0, -70), new Vector2(520, 60), LabelSize, fonts.Caption);
        var colours = Palette.Obstacles;
        var dots = new UiImage[colours.Length];
        for (int i = 0; i < dots.Length; i++)
            dots[i] = UiKit.Image(canvas.Transform, "Dot" + i, dot, Centre, new Vector2((i - 1.5f) * 44f, 62f), new Vector2(26, 26), colours[i]);
        new SceneObject("Loading").Add<LoadingProgress>(p =>
        {
            p.Fill = fill;
            p.Label = label;
            p.Dots = dots;
            p.Ready = ready;
            p.Begin = begin;
        });
    }

    /// <summary>A plain white disc, edges smoothed over a pixel (the game's pieces have a darker rim that would show here).</summary>
    static Sprite FlatDisc(int size)
    {
        var pixels = new byte[size * size * 4];
        float r = size / 2f - 1f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float a = Math.Clamp(r + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int o = (y * size + x) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                pixels[o + 3] = (byte)(a * 255f);
            }
        }
        return new Sprite("loading-disc", new Texture("loading-disc", size, size, pixels) { KeepOnGpuOnly = true }, null, null, size);
    }

    /// <summary>Follows the asset loader: the bar grows and changes colour by quarters; when all is made, <see cref="Ready"/> runs once.</summary>
    internal sealed class LoadingProgress : Component
    {
        public UiImage[] Fill = [];
        public UiText? Label;
        public UiImage[] Dots = [];
        public Action? Ready;
        public Action? Begin;
        bool _done;
        float _time;
        int _frames;

        protected override void OnFrame()
        {
            if (_done) return;
            // The first frame of the scene is drawn after this call; the second call comes after it is shown.
            if (++_frames == 2) Begin?.Invoke();
            float progress = AssetLoader.Progress;
            if (Fill.Length == 3)
            {
                float left = -(BarWidth - BarHeight) / 2f;
                float right = left + (BarWidth - BarHeight) * progress;
                Place(Fill[0], left, BarHeight);
                Place(Fill[1], right, BarHeight);
                Place(Fill[2], (left + right) / 2f, right - left);
                // Through the four colours of the game, one after the other.
                var colours = Palette.Obstacles;
                float at = progress * (colours.Length - 1);
                int from = Math.Min(colours.Length - 2, (int)at);
                var colour = Colour.Lerp(colours[from], colours[from + 1], at - from);
                foreach (var part in Fill) part.Colour = colour;
            }
            // The dots light up in turn, as a sign of life even while the bar waits on a long step.
            _time += Clock.UnscaledDelta;
            for (int i = 0; i < Dots.Length; i++)
            {
                float phase = (_time * 2.5f - i * 0.25f) % 1f;
                float glow = phase < 0f ? 0f : MathF.Max(0f, 1f - MathF.Abs(phase - 0.25f) * 4f);
                var c = Dots[i].Colour;
                Dots[i].Colour = new Colour(c.R, c.G, c.B, 0.3f + 0.7f * glow);
            }
            if (Label is { } label) label.Text = $"LOADING {(int)(progress * 100)}%";
            if (!AssetLoader.IsReady) return;
            _done = true;
            Ready?.Invoke();
        }

        static void Place(UiImage image, float x, float width)
        {
            var rect = image.Object.Get<UiRect>()!;
            rect.AnchoredPosition = new Vector2(x, 0);
            rect.SizeDelta = new Vector2(width, BarHeight);
        }
    }
}
