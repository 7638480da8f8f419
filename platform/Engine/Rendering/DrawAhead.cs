namespace Prismhop.Engine;

/// <summary>
/// Pictures and text sizes a world will draw later (an effect at the first death, a ball picture
/// swapped in mid-run, the game-over screen), named ahead so a drawing backend can have them ready
/// (uploaded, rasterised) while the game loads rather than in the frame they first show, and keep
/// them ready while they live. Only lists, that grow: a backend with nothing to prepare ignores them.
/// </summary>
public sealed class DrawAhead
{
    readonly List<Texture> _pictures = [];
    readonly HashSet<Texture> _knownPictures = new(ReferenceEqualityComparer.Instance);
    readonly List<(Font? Font, float Pixels)> _texts = [];
    readonly HashSet<(Font? Font, float Pixels)> _knownTexts = [];

    /// <summary>The pictures named so far, in the order they were named, each once.</summary>
    public IReadOnlyList<Texture> Pictures => _pictures;

    /// <summary>The fonts and sizes in screen pixels named so far, each once.</summary>
    public IReadOnlyList<(Font? Font, float Pixels)> Texts => _texts;

    public void Picture(Texture? texture)
    {
        if (texture is not null && _knownPictures.Add(texture)) _pictures.Add(texture);
    }

    public void Picture(Sprite? sprite) => Picture(sprite?.Texture);

    public void Picture(IEnumerable<Sprite?> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        foreach (var sprite in sprites) Picture(sprite);
    }

    /// <summary>Text of <paramref name="pixels"/> screen pixels in <paramref name="font"/> (null: the backend's own font).</summary>
    public void Text(Font? font, float pixels)
    {
        if (!(pixels > 0f) || !float.IsFinite(pixels)) return;
        if (_knownTexts.Add((font, pixels))) _texts.Add((font, pixels));
    }

    /// <summary>
    /// Everything <paramref name="root"/> and the objects under it draw, active or not, templates
    /// too: the pictures of their sprite and quad views and UI images, and the fonts and sizes of
    /// their UI texts at the size their canvas shows them on the world's screen now.
    /// </summary>
    public void Objects(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var pending = new Stack<Transform>();
        pending.Push(root.Transform);
        while (pending.Count > 0)
        {
            var transform = pending.Pop();
            var components = transform.Object.Components;
            for (int i = 0; i < components.Count; i++) Name(components[i]);
            var children = transform.Children;
            for (int i = children.Count - 1; i >= 0; i--) pending.Push(children[i]);
        }
    }

    void Name(Component component)
    {
        switch (component)
        {
            case SpriteView view:
                Picture(view.Sprite);
                break;
            case QuadView quad:
                Picture(quad.Texture);
                break;
            case UiImage image:
                Picture(image.Sprite);
                break;
            case UiRawImage raw:
                Picture(raw.Texture);
                break;
            case UiText text when text.FontSize > 0f:
                float scale = text.GetInParent<Canvas>() is { } canvas ? canvas.ScaleFactor : 1f;
                Text(text.Font, text.FontSize * scale);
                break;
        }
    }
}

public sealed partial class World
{
    /// <summary>Pictures and text sizes named to be made ready before they are first drawn.</summary>
    public DrawAhead DrawAhead { get; } = new();
}
