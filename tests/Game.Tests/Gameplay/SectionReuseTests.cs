using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using Prismhop.Testing;
using PrismhopGame;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>
/// A passed section comes back as a later one: the same objects, living exactly as a freshly made
/// section would, through its movers, spawners, items and the contacts of a ball crossing it.
/// </summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class SectionReuseTests
{
    public static TheoryData<string> Designs() => [.. SectionDesigns.All.Select(d => d.Name)];

    /// <summary>
    /// Clones the design high above the run, lets a ball tagged as the player cross it, destroys it,
    /// clones it again (handed out again, or made new when <paramref name="fresh"/>) and lets the
    /// ball cross the second one: the world's state hash and everything the second clone holds, frame by frame.
    /// </summary>
    static (List<string> Frames, bool Same, int Contacts, int Score) Play(string design, bool fresh)
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
        var world = new World(21);
        GameSetup.Install(world, GameMode.Default, autoplay: false, withMusic: false);
        world.Audio.Audible = false;
        world.RunFrames(3);
        var template = GameScenes.Templates.Sections[design];
        var ball = new SceneObject("Crosser") { Tag = "Player" };
        ball.Add<Body2D>(b => b.Kind = BodyKind.Kinematic);
        ball.Add<CircleTrigger>(c => c.Radius = 0.3f);
        int contacts = 0;
        ball.Add<ContactCounter>(c => c.Seen = () => contacts++);

        var first = Cross(world, template, ball, 300f);
        first.Destroy();
        world.RunFrames(2);
        if (fresh) world.ReleaseKeptClones();
        var frames = new List<string>();
        var second = Cross(world, template, ball, 340f, frames);
        return (frames, ReferenceEquals(first, second), contacts, BlorpManager.Instance.Score);
    }

    static SceneObject Cross(World world, SceneObject template, SceneObject ball, float height, List<string>? frames = null)
    {
        var clone = template.Clone();
        clone.Transform.Position = new Vector3(0, height, 0);
        for (int f = 0; f < 200; f++)
        {
            // Here and there over the whole section and its items, so that it touches blocks often.
            ball.Transform.Position = new Vector3((f * 7 % 11 - 5) * 0.5f, height - 3f + f * 5 % 29 * 0.5f, 0);
            world.Step(HeadlessHost.FrameSeconds);
            frames?.Add($"{world.HashState():x16}\n{CloneFingerprint.Of(clone)}");
        }
        return clone;
    }

    sealed class ContactCounter : Component
    {
        public Action? Seen;

        protected override void OnTriggerBegin(Collider other) => Seen?.Invoke();
    }

    [Theory]
    [MemberData(nameof(Designs))]
    public void A_section_handed_out_again_lives_exactly_as_a_new_one(string design)
    {
        var made = Play(design, fresh: true);
        var again = Play(design, fresh: false);

        Assert.False(made.Same);
        Assert.True(again.Same, "the passed section was not handed out again");
        // Blocks tell the ball of a contact; items it picks up tell only themselves, and score.
        Assert.True(again.Contacts > 0, "the ball met no block");
        Assert.True(again.Score > 0, "the ball picked up no star");
        Assert.Equal(made.Contacts, again.Contacts);
        Assert.Equal(made.Score, again.Score);
        for (int f = 0; f < made.Frames.Count; f++) Assert.Equal(made.Frames[f], again.Frames[f]);
    }
}
