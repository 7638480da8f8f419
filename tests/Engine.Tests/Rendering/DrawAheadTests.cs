/*
 * Checks which textures and font sizes DrawAhead collects, either from a tree through Objects or
 * one at a time through Text and Picture. The results gather in Pictures and Texts on the world's
 * own instance, which is why each test makes a new World. Pictures are compared by name and in
 * order, so the order of the walk through the tree is checked too.
 */
using System.Numerics;

namespace Prismhop.Engine.Tests.Rendering;

/// <summary>What a tree of objects is named to draw ahead: every picture and text size in it, hidden or not, each once.</summary>
public class DrawAheadTests
{
    static Texture Picture(string name) => new(name, 4, 4, new byte[64]);

    [Fact]
    public void A_tree_names_the_pictures_and_text_sizes_of_every_view_in_it_hidden_or_not_each_once()
    {
        var world = new World();
        world.Screen.Resize(1080, 1920);
        var font = new Font("caption", [1, 2, 3]);
        var sprite = Picture("sprite");
        var quad = Picture("quad");
        var image = Picture("image");
        var raw = Picture("raw");

        var root = new SceneObject("root");
        root.Add<SpriteView>(v => v.Sprite = new Sprite("s", sprite));
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.Add<QuadView>(q => q.Texture = quad);
        hidden.SetActive(false);
        // Deep under a hidden one, on a canvas laid out for half the screen: shown at twice its size.
        var canvas = new SceneObject("canvas", hidden.Transform);
        canvas.Add<Canvas>(c => c.ReferenceSize = new Vector2(540, 960));
        var panel = new SceneObject("panel", canvas.Transform);
        panel.Add<UiImage>(i => i.Sprite = new Sprite("i", image));
        panel.Add<UiText>(t =>
        {
            t.Font = font;
            t.FontSize = 30;
        });
        var again = new SceneObject("again", panel.Transform);
        again.Add<UiRawImage>(r => r.Texture = raw);
        // A second Sprite object over the texture the root already uses: duplicates are judged by
        // texture, not by sprite.
        again.Add<SpriteView>(v => v.Sprite = new Sprite("s again", sprite));
        again.Add<UiText>(t =>
        {
            t.Font = font;
            t.FontSize = 30;
        });
        // A view without a sprite must add nothing.
        new SceneObject("empty", root.Transform).Add<SpriteView>();

        var ahead = world.DrawAhead;
        ahead.Objects(root);
        // Naming the same tree again must leave both lists as they were.
        ahead.Objects(root);
        Assert.Equal(["sprite", "quad", "image", "raw"], ahead.Pictures.Select(p => p.Name));
        // The canvas is laid out for 540 x 960 on a 1080 x 1920 screen, so size 30 is named as 30
        // x 2 = 60. Both texts come to the same font and size and give one entry.
        Assert.Equal([(font, 60f)], ahead.Texts);
    }

    [Fact]
    public void A_template_names_what_its_clones_will_draw()
    {
        var world = new World();
        var template = SceneObject.CreateTemplate("effect");
        var child = SceneObject.CreateTemplate("picture", template.Transform);
        child.Add<SpriteView>(v => v.Sprite = new Sprite("flash", Picture("flash")));
        // No clone exists yet: the names come from the template and its child, though neither is
        // in the scene.
        world.DrawAhead.Objects(template);
        Assert.Equal(["flash"], world.DrawAhead.Pictures.Select(p => p.Name));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_text_of_no_size_is_not_named(float pixels)
    {
        var ahead = new World().DrawAhead;
        ahead.Text(null, pixels);
        // The casts choose between the Texture and Sprite overloads, which a bare null would leave
        // ambiguous.
        ahead.Picture((Texture?)null);
        ahead.Picture((Sprite?)null);
        Assert.Empty(ahead.Texts);
        Assert.Empty(ahead.Pictures);
    }
}
