using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Content;

/// <summary>Small builders for the game's screen-space interface, in reference pixels of a 540 x 960 portrait screen.</summary>
internal static class UiKit
{
    public static readonly Vector2 Reference = new(540, 960);

    public static SceneObject Canvas(string name, int order, bool active = true)
    {
        var obj = new SceneObject(name);
        obj.SetActive(active);
        obj.Add<Canvas>(c =>
        {
            c.ReferenceSize = Reference;
            c.MatchHeight = 0.5f;
            c.SortingOrder = order;
        });
        obj.Add<UiRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
        });
        return obj;
    }

    /// <summary>A rectangle anchored at a point of its parent (0..1 from the bottom-left), offset and sized in reference pixels.</summary>
    public static SceneObject Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.Add<UiRect>(r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return obj;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static SceneObject Fill(Transform parent, string name)
    {
        var obj = new SceneObject(name, parent);
        obj.Add<UiRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
        });
        return obj;
    }

    /// <summary>A plain panel of one colour that fills its parent (dims what lies behind a menu).</summary>
    public static SceneObject Backdrop(Transform parent, string name, GameAssets assets, Colour colour)
    {
        var obj = Fill(parent, name);
        obj.Add<UiImage>(i =>
        {
            i.Sprite = assets.Pictures.White;
            i.Colour = colour;
        });
        return obj;
    }

    public static UiText Text(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Font? font, Colour? colour = null, bool outline = true)
    {
        var obj = Rect(parent, name, anchor, position, size);
        return obj.Add<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Font = font;
            t.Colour = colour ?? Palette.Text;
            t.Alignment = TextAlign.Centre;
            t.Outline = outline;
            t.OutlineColour = new Colour(0, 0, 0, 0.85f);
        });
    }

    public static UiImage Image(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, Colour? colour = null)
    {
        var obj = Rect(parent, name, anchor, position, size);
        return obj.Add<UiImage>(i =>
        {
            i.Sprite = sprite;
            i.Colour = colour ?? Colour.White;
        });
    }

    /// <summary>Unscaled seconds a panel ignores Submit after it appears, so a jump tapped as it comes up does not choose.</summary>
    public const float PanelSubmitDelay = 0.35f;

    /// <summary>
    /// The button picture's face and lip as fractions of the picture (from its top-left corner) and
    /// the roundness of their corners, so the selection outline follows the button's own shape.
    /// </summary>
    static readonly RectF ButtonFace = new(8f / 256f, 10f / 112f, 240f / 256f, 90f / 112f);

    const float ButtonFaceRoundness = 0.8f;

    /// <summary>Makes a screen a panel worked with keys and pad: one of its buttons is selected whenever it shows.</summary>
    public static UiPanel Panel(SceneObject screen, UiControl? firstSelected = null, float submitDelay = PanelSubmitDelay) =>
        screen.Add<UiPanel>(p =>
        {
            p.FirstSelected = firstSelected;
            p.SubmitDelay = submitDelay;
        });

    /// <summary>A panel-backed button with a label; <paramref name="onClick"/>, when given, runs on the main thread when it is clicked.</summary>
    public static UiButton Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, GameAssets assets, Colour colour, Action? onClick, float fontSize = 34)
    {
        var obj = Rect(parent, name, anchor, position, size);
        obj.Add<UiImage>(i =>
        {
            i.Sprite = assets.Pictures.Button;
            i.Colour = colour;
        });
        var button = obj.Add<UiButton>(b => b.SelectionFrame = UiSelectionFrame.Default with { Area = ButtonFace, Roundness = ButtonFaceRoundness });
        if (onClick is not null) button.Clicked += onClick;
        Text(obj.Transform, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, assets.Caption, Palette.Text);
        return button;
    }
}
