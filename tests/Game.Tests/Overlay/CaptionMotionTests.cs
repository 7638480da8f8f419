/*
 * Checks how a caption fades while the ball is behind it, and how its font size is chosen. The
 * first test runs a whole overlay scene with a still ball; the second calls FitSize directly.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Overlay;

public sealed class CaptionMotionTests : IDisposable
{
    readonly OverlayScene _o = new();

    public void Dispose() => _o.Dispose();

    [Fact]
    public void A_caption_over_the_ball_turns_see_through_within_a_blink_and_comes_back_when_clear()
    {
        _o.Build(o =>
        {
            var template = OverlayScene.CaptionTemplate();
            // The long life here and the long TextTime below keep the caption from expiring during
            // the test, so only the ball can change its opacity.
            template.Add<CaptionMotion>(m => m.Life = 100f);
            o.S.Pooler.ObjectTemplates = [.. o.S.Pooler.ObjectTemplates.Where(p => p.Template!.Name != BlorpText.CaptionPool), new Pool { Template = template, Buffer = 1 }];
            // No offset and no tilt put the caption at the centre, right over the ball.
            o.Captions.X = 0;
            o.Captions.Y = 0;
            o.Captions.MaxRotation = 0;
            o.Captions.TextTime = 100f;
        });
        _o.S.Controller.startDelay = 0;
        _o.S.Start(GameMode.Default);
        _o.S.Ball.Transform.Position = new Vector3(0, 0, 0);
        // Without gravity or speed the ball stays where the test puts it.
        _o.S.Body.GravityScale = 0;
        _o.S.Body.Velocity = Vector2.Zero;
        _o.Step();

        _o.Captions.ShowBlorpText(["OVER THE BALL"]);
        var motion = _o.ShownCaptions()[^1].Get<CaptionMotion>()!;
        _o.Step(9);
        Assert.True(motion.Opacity <= 0.21f, $"still {motion.Opacity} after nine frames");

        _o.S.Ball.Transform.Position = new Vector3(0, -3, 0);
        _o.Step(9);
        Assert.Equal(1f, motion.Opacity, 3);
    }

    /// <summary>
    /// The expected sizes agree with width / (characters x 0.44), capped at 60. The last text has
    /// 29 characters: 500 / 12.76 is about 39.2. The 13 characters of the second need only 343 at
    /// size 60, so it keeps the full size.
    /// </summary>
    [Theory]
    [InlineData("IZI", 60f)]
    [InlineData("GET NOSCOPED!", 60f)]
    [InlineData("15/11 IGN TRICKSHOT CONFIRMED", 39.2f)]
    public void Long_captions_are_set_smaller_to_fit_one_line(string text, float expected)
    {
        Assert.Equal(expected, CaptionMotion.FitSize(text, 500f, 60f, 0.44f), 1);
    }
}
