/*
 * Checks the captions that pop up over the game: how a text is picked, where it lands, how long it
 * stays and how its object is reused. Each test builds an OverlayScene, calls ShowBlorpText with a
 * list of texts and looks at ShownCaptions, whose last entry is the newest. A caption lasts 90
 * steps of running clock, and the step counts in the tests are built on that number.
 */
using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Tests.Overlay;

public sealed class CaptionTests : IDisposable
{
    readonly OverlayScene _o = new();

    public void Dispose() => _o.Dispose();

    static string TextOf(SceneObject caption) => caption.Get<UiText>()!.Text;

    [Fact]
    public void Two_captions_in_a_row_never_say_the_same_whichever_list_they_come_from()
    {
        _o.Build();
        var texts = _o.Captions.Texts;
        string? last = null;
        for (int i = 0; i < 200; i++)
        {
            // Every seventh text comes from the other list, so the comparison with the previous
            // text also crosses from one list to the other.
            var list = i % 7 == 0 ? texts.GameStart : texts.Rekt;
            _o.Captions.ShowBlorpText(list);
            var caption = _o.ShownCaptions()[^1];
            var text = TextOf(caption);
            Assert.Contains(text, list);
            Assert.NotEqual(last, text);
            last = text;
            // 100 steps are more than a caption's 90, so each round starts with an empty screen.
            _o.Step(100);
        }
    }

    [Fact]
    public void Equal_texts_count_as_the_same_by_content_not_by_identity()
    {
        _o.Build();
        // The two "AAA" strings are separate objects with equal content. A comparison by reference
        // would let one follow the other; by content, "B" must come after either.
        string[] list = [new string('A', 3), new string('A', 3), "B"];
        string? last = null;
        for (int i = 0; i < 60; i++)
        {
            var text = _o.Captions.GetRandomText(list);
            Assert.NotEqual(last, text);
            last = text;
        }
    }

    [Fact]
    public void A_list_of_one_text_gives_it_again_instead_of_hanging_and_an_empty_list_shows_nothing()
    {
        _o.Build();
        Assert.Equal("ONLY", _o.Captions.GetRandomText(["ONLY"]));
        // The previous pick was also "ONLY" and the list has no other content, so the rule against
        // repeats has to yield.
        Assert.Equal("ONLY", _o.Captions.GetRandomText(["ONLY", "ONLY"]));
        _o.Captions.ShowBlorpText([]);
        Assert.Empty(_o.ShownCaptions());
    }

    [Fact]
    public void Captions_land_within_their_ranges_under_the_canvas_and_turn_only_about_the_screen_axis()
    {
        _o.Build();
        float minX = 0, maxX = 0, minY = 0, maxY = 0, minA = 0, maxA = 0;
        for (int i = 0; i < 300; i++)
        {
            _o.Captions.ShowBlorpText(_o.Captions.Texts.Rekt);
            var c = _o.ShownCaptions()[^1];
            Assert.Same(_o.Canvas.Transform, c.Transform.Parent);
            var p = c.Transform.LocalPosition;
            var e = c.Transform.LocalEulerAngles;
            // Euler angles may come back as 0 to 360, so a left or right tilt is brought to a
            // signed value: 350 becomes -10.
            float angle = e.Z > 180 ? e.Z - 360 : e.Z;
            Assert.InRange(p.X, -60f, 60f);
            Assert.InRange(p.Y, -250f, 250f);
            Assert.Equal(0f, p.Z);
            Assert.InRange(angle, -30.001f, 30.001f);
            Assert.Equal(0f, e.X, 3);
            Assert.Equal(0f, e.Y, 3);
            (minX, maxX, minY, maxY) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxY, p.Y));
            (minA, maxA) = (MathF.Min(minA, angle), MathF.Max(maxA, angle));
            _o.Step(100);
        }
        // The whole range is used, not a corner of it.
        Assert.True(minX < -50 && maxX > 50 && minY < -200 && maxY > 200 && minA < -25 && maxA > 25);
    }

    [Fact]
    public void Three_quick_captions_show_together_and_each_goes_after_its_own_time()
    {
        _o.Build();
        var b = _o.Captions;
        b.ShowBlorpText(b.Texts.Rekt);
        _o.Step(30);
        b.ShowBlorpText(b.Texts.Rekt);
        _o.Step(30);
        b.ShowBlorpText(b.Texts.Rekt);
        var shown = _o.ShownCaptions();
        Assert.Equal(3, shown.Count);
        Assert.Equal(3, shown.Select(c => c.Transform.LocalPosition).Distinct().Count());

        // The captions started at steps 0, 30 and 60. These 29 steps lead to 89, one short of the
        // first one's end; the next step takes it down, and the others follow at 120 and 150.
        _o.Step(29);
        Assert.Equal(3, _o.ShownCaptions().Count);
        _o.Step(1);
        Assert.Equal(2, _o.ShownCaptions().Count);
        _o.Step(30);
        Assert.Single(_o.ShownCaptions());
        _o.Step(30);
        Assert.Empty(_o.ShownCaptions());
    }

    [Fact]
    public void A_pause_keeps_captions_up_and_they_go_after_the_rest_of_their_time()
    {
        _o.Build();
        _o.Captions.ShowBlorpText(_o.Captions.Texts.GameStart);
        _o.Step(60);
        // The 600 steps with the clock stopped do not count: 60 before and 30 after make up the
        // 90. The scale is static, so the test sets it back itself.
        Clock.Scale = 0f;
        _o.Step(600);
        Assert.Single(_o.ShownCaptions());
        Clock.Scale = 1f;
        _o.Step(29);
        Assert.Single(_o.ShownCaptions());
        _o.Step(1);
        Assert.Empty(_o.ShownCaptions());
    }

    [Fact]
    public void A_taken_down_caption_is_the_one_the_next_show_reuses()
    {
        _o.Build();
        _o.Captions.ShowBlorpText(_o.Captions.Texts.Rekt);
        var first = _o.ShownCaptions().Single();
        _o.Step(90);
        Assert.False(first.ActiveSelf);
        // A caption that has gone is only switched off and stays under the canvas, ready for the
        // next show.
        Assert.Same(_o.Canvas.Transform, first.Transform.Parent);
        int made = _o.World.Objects.Count(o => o.Name == BlorpText.CaptionPool);

        _o.Captions.ShowBlorpText(_o.Captions.Texts.Rekt);
        Assert.Same(first, _o.ShownCaptions().Single());
        // An unchanged number of caption objects shows that the second show made no new one.
        Assert.Equal(made, _o.World.Objects.Count(o => o.Name == BlorpText.CaptionPool));
    }

    [Fact]
    public void The_font_material_takes_the_font_colour_every_frame()
    {
        var material = new Material("CaptionFont");
        _o.Build(o =>
        {
            o.Captions.FontMaterial = material;
            o.Captions.FontColor = new Colour(1, 0.5f, 0, 1);
        });
        _o.Step();
        Assert.Equal(new Colour(1, 0.5f, 0, 1), material.Colour);
        // Blue is neither of the font colours, so the green after the next step must have been
        // written in that frame.
        material.Colour = Colour.Blue;
        _o.Captions.FontColor = Colour.Green;
        _o.Step();
        Assert.Equal(Colour.Green, material.Colour);
    }

    [Fact]
    public void Without_the_caption_pool_the_pooler_reports_it_and_the_switcher_still_does_the_rest()
    {
        _o.Build(withCaptionPool: false);
        _o.S.Controller.startDelay = 0;
        _o.S.Start(GameMode.Default);
        // Start-up reports are dropped, so the single error expected at the end can only come from
        // the switch.
        _o.S.Errors.Clear();
        _o.Step();
        var switcher = new SceneObject("Switch") { Tag = "ColorBall" };
        switcher.Add<SpriteView>();
        switcher.Add<CircleTrigger>();
        var ball = switcher.Add<PrismhopGame.PHGColorBall>(c => c.possibleColors = [1, 2]);
        // Placed on the ball so that its trigger fires within the next two steps.
        switcher.Transform.Position = _o.S.Ball.Transform.Position;
        _o.Step(2);

        Assert.False(switcher.ActiveSelf);
        Assert.Contains("Object 'BLORPTEXT' is not assigned in ObjectPooler", _o.S.Errors);
        // The hit mark and the ball's new colour show that the missing caption did not cut the
        // switcher's work short.
        Assert.Equal(1, _o.World.Objects.Count(o => o.Name == "Hitmark" && o.ActiveInHierarchy));
        Assert.Contains(_o.S.Ball.colorIndex, new[] { 1, 2 });
        Assert.Single(_o.S.Errors);
        _ = ball;
    }
}
