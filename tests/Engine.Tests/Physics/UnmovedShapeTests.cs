/*
 * Checks when a step refreshes the stored shape of a 2D collider. Each test builds a small scene
 * with the kit's helpers, runs some frames so that it settles, and compares contacts or bounds
 * after further steps. The theory starts from Apart, makes one named change and allows a single
 * step for it to be noticed. The facts cover the other side: a still box keeps its Broad bounds,
 * its single contact and its answers to queries. The settling frames matter, because a collider
 * that is new at the step under test could not show a stale pose.
 */
using System.Numerics;
using Prismhop.Engine.Tests.Core;
using static Prismhop.Engine.Tests.Physics.PhysicsTestKit;

namespace Prismhop.Engine.Tests.Physics;

/// <summary>
/// A step takes again only the poses of colliders that moved. Whatever changes a collider's place
/// or size without moving it must still be seen at the next step.
/// </summary>
public class UnmovedShapeTests : CoreTest
{
    // A still ball beside a still box, 0.5 apart: nothing touches until something changes.
    (SceneObject Ball, SceneObject Box) Apart()
    {
        var ball = Ball("ball", new Vector2(0, 0), radius: 0.25f);
        var box = Box("box", new Vector2(1.25f, 0), new Vector2(1, 1));
        World.RunFrames(3);
        // Proves the gap before any change: the ball ends at x 0.25 and the box begins at 1.25 -
        // 0.5 = 0.75. A contact found later can then come only from the change.
        Assert.Equal(0, ball.Contacts());
        return (ball, box);
    }

    /// <summary>
    /// Each name needs a matching case in the switch below. A name without one changes nothing, so
    /// the final count stays 0 and the theory fails.
    /// </summary>
    public static TheoryData<string> Changes => new() { "radius", "size", "offset", "parent moved", "new parent", "polygon", "polygon offset", "pieces", "piece replaced", "pieces offset", "piece replaced while moving" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_that_brings_a_still_collider_into_touch_is_seen_at_the_next_step(string change)
    {
        var (ball, box) = Apart();
        switch (change)
        {
            case "radius":
                // The ball now reaches x 0.8, past the box's left edge at 0.75.
                ball.Get<CircleTrigger>()!.Radius = 0.8f;
                break;
            case "size":
                // Half of 2.2 is 1.1, so the left edge moves to 1.25 - 1.1 = 0.15, inside the
                // ball's 0.25.
                box.Get<BoxTrigger>()!.Size = new Vector2(2.2f, 1f);
                break;
            case "offset":
                box.Get<BoxTrigger>()!.Offset = new Vector2(-0.6f, 0);
                break;
            case "parent moved":
                {
                    var holder = new SceneObject("holder");
                    holder.Transform.Position = new Vector3(5, 0, 0);
                    box.Transform.SetParent(holder.Transform, keepWorld: true);
                    World.RunFrames(2);
                    Assert.Equal(0, ball.Contacts());
                    // Carries the box 0.6 to the left, from 1.25 to 0.65, while its own local
                    // position stays as it was. Only the parent's move can reveal the change.
                    holder.Transform.Position = new Vector3(4.4f, 0, 0);
                    break;
                }
            case "new parent":
                {
                    // A parent left alone since long before: its stamp is old, the move is not.
                    var far = new SceneObject("far");
                    far.Transform.Position = new Vector3(-0.6f, 0, 0);
                    World.RunFrames(2);
                    box.Transform.SetParent(far.Transform, keepWorld: false);
                    // Gives the box the same local values it had without a parent. Its world x is
                    // still new, 1.25 - 0.6 = 0.65, purely because of the parent.
                    box.Transform.SetLocalRaw(new Vector3(1.25f, 0, 0), Quaternion.Identity, Vector3.One);
                    break;
                }
            case "polygon":
                {
                    var poly = box.Add<PolygonTrigger>(p => p.Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f)]);
                    World.RunFrames(2);
                    Assert.Equal(0, ball.Contacts());
                    // The polygon's left side lands at 1.25 - 1.2 = 0.05. The box trigger on the
                    // same object still ends at 0.75, so the contact is the polygon's.
                    poly.Points = [new(-1.2f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-1.2f, 0.5f)];
                    break;
                }
            case "polygon offset":
                {
                    var poly = box.Add<PolygonTrigger>(p => p.Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f)]);
                    World.RunFrames(2);
                    Assert.Equal(0, ball.Contacts());
                    // The slanted side now runs from (-0.25, -0.5) to (0.75, 0.5). It passes about
                    // 0.18 from the ball's centre, within the radius of 0.25.
                    poly.Offset = new Vector2(-1f, 0);
                    break;
                }
            case "pieces":
            case "piece replaced":
            case "pieces offset":
            case "piece replaced while moving":
                {
                    var compound = box.Add<CompoundTrigger>(c => c.Pieces = [[new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0, 0.5f)]]);
                    World.RunFrames(2);
                    Assert.Equal(0, ball.Contacts());
                    Vector2[] reaching = [new(-1.2f, -0.5f), new(0, -0.5f), new(0, 0.5f), new(-1.2f, 0.5f)];
                    // Adding to the list or replacing an entry never assigns Pieces itself, and a
                    // replacement even leaves the count at one. The change has to be found in the
                    // contents.
                    if (change == "pieces") compound.Pieces.Add(reaching);
                    else if (change == "pieces offset") compound.Offset = new Vector2(-1.2f, 0);
                    else compound.Pieces[0] = reaching;
                    // A collider that moves every step is posed afresh each time: the new piece counts too.
                    if (change == "piece replaced while moving") box.Transform.LocalPosition += new Vector3(0, 0.01f, 0);
                    break;
                }
        }
        // One step only: a change noticed a step late must fail.
        World.Step(Frame);
        Assert.Equal(1, ball.Contacts());
    }

    [Fact]
    public void A_still_collider_is_not_posed_again_and_a_moving_one_is()
    {
        var still = Box("still", new Vector2(5, 0), new Vector2(1, 1));
        var moving = Box("moving", new Vector2(-5, 0), new Vector2(1, 1));
        Ball("ball", new Vector2(0, 0));
        World.RunFrames(3);
        // Marks only a fresh pose would overwrite.
        var mark = new Bounds2(100, 100, 101, 101);
        still.Get<BoxTrigger>()!.Broad = mark;
        moving.Get<BoxTrigger>()!.Broad = mark;
        moving.Transform.LocalPosition = new Vector3(-5, 1, 0);
        World.Step(Frame);
        // A fresh pose would have put these bounds around x 5, so finding the mark intact shows
        // that the step left the still box alone.
        Assert.Equal(mark, still.Get<BoxTrigger>()!.Broad);
        Assert.NotEqual(mark, moving.Get<BoxTrigger>()!.Broad);
    }

    [Fact]
    public void A_collider_that_stays_still_keeps_its_contact_and_reports_it_once()
    {
        var ball = Ball("ball", new Vector2(0, 0), radius: 0.25f);
        // The box begins at x 0, so it overlaps the ball from the first frame on.
        Box("box", new Vector2(0.5f, 0), new Vector2(1, 1));
        World.RunFrames(30);
        Assert.Equal(1, ball.Contacts());
        Assert.Equal(1, World.Physics2D.ContactCount);
    }

    [Fact]
    public void A_still_collider_asked_about_between_steps_gives_the_same_answers_after()
    {
        var ball = Ball("ball", new Vector2(0, 0), radius: 0.25f);
        var box = Box("box", new Vector2(0.7f, 0), new Vector2(1, 1));
        World.RunFrames(2);
        var shape = box.Get<BoxTrigger>()!;
        var results = new List<TriggerShape>();
        // The box begins at 0.2 and the ball ends at 0.25, so the query finds exactly one overlap.
        // It runs between steps to show that asking does not disturb what the next steps keep.
        Assert.Equal(1, World.Physics2D.OverlapShape(ball.Get<CircleTrigger>()!, results));
        var broad = shape.Broad;
        World.RunFrames(2);
        Assert.Equal(broad, shape.Broad);
        Assert.Equal(1, ball.Contacts());
    }
}
