using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Services;

/// <summary>
/// Builds the screens the stand-ins draw over the game (house ads, the leaderboard view) out of
/// the engine's own UI, on a canvas above every game canvas, laid out for a 540 x 960 portrait screen.
/// </summary>
public static class OverlayUi
{
    public const int SortingOrder = 1000;
    public static readonly Vector2 Reference = new(540, 960);

    /// <summary>The font of the overlay texts; the game sets its own, else the backend's default is used.</summary>
    public static Font? Font { get; set; }

    /// <summary>A canvas that survives scene loads, with a dim backdrop that catches every press beneath it.</summary>
    public static SceneObject Screen(string name, Colour backdrop)
    {
        var root = new SceneObject(name);
        root.KeepAcrossScenes();
        root.Add<Canvas>(c =>
        {
            c.ReferenceSize = Reference;
            c.MatchHeight = 0.5f;
            c.SortingOrder = SortingOrder;
        });
        root.Add<UiRect>(r => r.Stretch());
        // A panel: keys and pads work its buttons, never those of the game beneath it, and a jump
        // pressed as it comes up is not taken for a choice.
        root.Add<UiPanel>(p => p.SubmitDelay = 0.4f);
        var dim = new SceneObject("Backdrop", root.Transform);
        dim.Add<UiRect>(r => r.Stretch());
        dim.Add<UiImage>(i => i.Colour = backdrop);
        return root;
    }

    public static SceneObject Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.Add<UiRect>(r => r.Place(anchor, size, position));
        return obj;
    }

    public static UiImage Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Colour colour)
    {
        var obj = Rect(parent, name, anchor, position, size);
        return obj.Add<UiImage>(i =>
        {
            i.Colour = colour;
            i.RaycastTarget = false;
        });
    }

    public static UiText Text(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Colour? colour = null, TextAlign align = TextAlign.Centre)
    {
        var obj = Rect(parent, name, anchor, position, size);
        return obj.Add<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Font = Font;
            t.Colour = colour ?? Colour.White;
            t.Alignment = align;
            t.Outline = true;
            t.OutlineColour = new Colour(0, 0, 0, 0.85f);
            t.RaycastTarget = false;
        });
    }

    public static UiButton Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Colour colour, Action onClick, float fontSize = 32)
    {
        var obj = Rect(parent, name, anchor, position, size);
        obj.Add<UiImage>(i => i.Colour = colour);
        var button = obj.Add<UiButton>();
        button.Clicked += onClick;
        Text(obj.Transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize);
        return button;
    }

    /// <summary>A poster of diagonal colour bands, drawn by code (no picture files).</summary>
    public static Texture Poster(string name, int width, int height, Colour[] bands, int seed)
    {
        var pixels = new byte[width * height * 4];
        int stripe = Math.Max(8, width / 6);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int band = ((x + y + seed * 7) / stripe) % bands.Length;
                var c = bands[band];
                // A soft vignette keeps the overlaid text readable at the edges.
                float dx = (x - width / 2f) / width, dy = (y - height / 2f) / height;
                float shade = 1f - 0.9f * (dx * dx + dy * dy);
                int i = (y * width + x) * 4;
                pixels[i] = (byte)Math.Clamp(c.R * shade * 255f, 0, 255);
                pixels[i + 1] = (byte)Math.Clamp(c.G * shade * 255f, 0, 255);
                pixels[i + 2] = (byte)Math.Clamp(c.B * shade * 255f, 0, 255);
                pixels[i + 3] = 255;
            }
        }
        return new Texture(name, width, height, pixels);
    }
}
