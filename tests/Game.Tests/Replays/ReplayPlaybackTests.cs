/*
 * Records whole runs and plays the files back in a fresh world, expecting the same score, death
 * frame and obstacle sections. One class records the bot's second run with a pause made through
 * Cancel. The other acts as a person with a hand-set device, going through the menu at uneven
 * frame lengths. Both load the saved file to check what was written, then pass its path to
 * ReplayWorld.Play with a different seed. The replay world must stay open while its results are
 * compared.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Replays;

/// <summary>Runs recorded as they are played, and played back to the same end.</summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class ReplayPlaybackTests
{
    [Theory]
    [InlineData(GameMode.Default, 7)]
    [InlineData(GameMode.Reverse, 8)]
    [InlineData(GameMode.Drunk, 9)]
    [InlineData(GameMode.BrainFuck, 10)]
    public void The_bots_second_run_with_a_pause_plays_back_to_the_same_score_and_death_frame(GameMode mode, int seed)
    {
        using var w = new ReplayWorld(seed);
        try
        {
            GameSetup.Install(w.World, mode, autoplay: true, withMusic: false);
            // The bot plays; the second run is paused and resumed early on; a run the bot keeps
            // alive long is ended by stopping the bot, so that the ball falls.
            AutoplayBot? bot = null;
            // The second run is the one under test because it starts with the clock and random
            // state the first has left, which a replay must restore. The limit is 7,200 frames.
            for (int frame = 0; frame < 60 * 120 && w.Runs.Count < 2; frame++)
            {
                int before = w.Runs.Count;
                // Keeps hold of the bot, as it has to be switched on again after it was switched
                // off.
                if (Lookup.First<AutoplayBot>() is { } live) bot = live;
                long r = w.RunFrame;
                // "120 or 166" is one pattern, so both frames fall under the condition on the run
                // count. The press at 120 pauses and the one at 166 resumes, each let go a frame
                // later; the run frame has to go on counting through the pause for 166 to be
                // reached.
                if (w.Runs.Count == 1 && r is 120 or 166) w.World.Input.Press("Cancel");
                if (w.Runs.Count == 1 && r is 121 or 167) w.World.Input.Release("Cancel");
                if (r == 1200) bot!.Object.SetActive(false);
                w.Step();
                // A new death is seen by comparing the count with the one from before the step.
                // The bot is then switched on for the next run.
                if (w.Runs.Count > before) bot!.Object.SetActive(true);
            }
            var files = w.ReplayFiles();
            Assert.Equal(2, files.Length);
            var recorded = ReplayFile.Load(files[1]);
            Assert.Equal(mode, recorded.Mode);
            Assert.True(recorded.Autoplay);
            Assert.Equal(w.Runs[1].Score, recorded.Score);
            Assert.Equal(w.Runs[1].DeathInRun, recorded.DeathFrame);
            Assert.Contains(recorded.InputLines, l => l.EndsWith("press Cancel", StringComparison.Ordinal));

            // The other seed, 1007 for 7, makes sure that a match comes from the state in the file
            // and not from the world's own random start.
            var (played, outcome, replayWorld) = ReplayWorld.Play(files[1], seed + 1000);
            using (replayWorld)
            {
                Assert.Equal(ReplayOutcome.Matched, outcome);
                Assert.Equal(w.Runs[1].Score, played.Score);
                Assert.Equal(w.Runs[1].DeathInRun, played.DeathInRun);
                // Two empty or very short lists would be equal without showing anything.
                Assert.True(w.Sections[1].Count >= 3, $"only {w.Sections[1].Count} sections came");
                // The second run of the recording is the first and only one compared from the
                // replay.
                Assert.Equal(w.Sections[1], replayWorld.Sections[0]);
                Assert.Empty(replayWorld.Errors);
            }
        }
        finally
        {
            // Runs also when an assertion fails, and before w is disposed at the end of the
            // method.
            w.DeleteFolder();
        }
    }
}

/// <summary>A person's run: picked in the menu after a while, played at uneven frame lengths, paused with the on-screen button and resumed with Space.</summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class PlayerReplayTests
{
    /// <summary>Frame lengths as a window gives them: around 1/60 s, never quite.</summary>
    static double Uneven(long frame) => 1.0 / 60.0 + ((frame * 7919) % 11 - 5) * 0.0003;

    /// <summary>
    /// Reads the rectangle at the moment of the call, so the element must already be in the scene
    /// and laid out.
    /// </summary>
    static Vector2 Centre(string path)
    {
        var rect = Lookup.ByName(path)!.Get<UiRect>()!.ScreenRect;
        return new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    [Theory]
    [InlineData(GameMode.Default, "MenuUI/ModeCLASSIC", 21)]
    [InlineData(GameMode.Drunk, "MenuUI/ModeDRUNK", 22)]
    public void A_run_picked_in_the_menu_and_paused_plays_back_exactly_with_its_frame_lengths_and_colours(GameMode mode, string modeButton, int seed)
    {
        using var w = new ReplayWorld(seed);
        try
        {
            var hand = new HandDevice();
            w.World.Input.Device = hand;
            GameSetup.Install(w.World, null, autoplay: false, withMusic: false);
            void Steps(int n)
            {
                // The remainder runs from 0 to 10, so a frame is at most 1.5 ms off 1/60 s. Frame
                // 0 gives -5 and about 15.2 ms; frame 1 gives 7919 % 11 = 10, so +5 and about 18.2
                // ms.
                for (int i = 0; i < n; i++) w.Step(Uneven(w.World.Clock.FrameCount));
            }
            void Click(Vector2 at)
            {
                hand.Cursor = at;
                hand.MouseDown = true;
                // Two frames down and two up, so both the press and the release are seen by a
                // step.
                Steps(2);
                hand.MouseDown = false;
                Steps(2);
            }
            Steps(100);
            hand.Keys.Add(Key.Space);
            Steps(2);
            hand.Keys.Remove(Key.Space);
            Steps(150);
            Assert.Equal(GameScenes.Game, w.World.Scenes.ActiveName);
            // What the menu does meanwhile may draw random numbers of its own.
            for (int i = 0; i < seed; i++) w.World.Random.NextUInt();
            // The 21 or 22 draws just made have moved the random state away from what the seed
            // alone would give, so the file must hold the state as it was when the run began.
            Click(Centre(modeButton));
            Assert.True(w.RunFrame > 0, "the mode button did not start a run");
            // Someone who plays well: the bot, pressing as a person does.
            var bot = new SceneObject("Hands").Add<AutoplayBot>();
            Steps(200);
            Assert.True(w.RunFrame > 0, "the run ended before the pause");
            Click(Centre("GameUI/Playfield/PauseButton"));
            Assert.True(Lookup.First<PHGGameController>()!.isPaused);
            Steps(40);
            // Space presses the selected RESUME; the same key's jump never reaches the ball.
            hand.Keys.Add(Key.Space);
            Steps(1);
            hand.Keys.Remove(Key.Space);
            Assert.False(Lookup.First<PHGGameController>()!.isPaused);
            for (int i = 0; i < 60 * 60 && w.Runs.Count == 0; i++)
            {
                // Ends a long run by stopping the bot. The loop allows 3,600 steps for the run to
                // finish.
                if (w.RunFrame == 1100) bot.Object.SetActive(false);
                Steps(1);
            }
            Assert.Single(w.Runs);
            // Copied now, because Lookup finds the controller of the replay's world once that has
            // been set up.
            var colours = Lookup.First<PHGGameController>()!.colorList.ToArray();
            var file = Assert.Single(w.ReplayFiles());
            var recorded = ReplayFile.Load(file);
            // The bot was added by hand and pressed as a player would, so the run counts as a
            // person's.
            Assert.False(recorded.Autoplay);
            Assert.Equal(mode, recorded.Mode);
            // The key was Space, but the file holds the game's button: on the pause panel that
            // press was Submit.
            Assert.Contains(recorded.InputLines, l => l.EndsWith("press Submit", StringComparison.Ordinal));
            // Uneven frame lengths have to be written as step lines, or the playback would run at
            // other times than the recording.
            Assert.Contains(recorded.InputLines, l => l.Contains(" step ", StringComparison.Ordinal));
            Assert.Equal(w.Runs[0].DeathInRun, recorded.DeathFrame);

            var (played, outcome, replayWorld) = ReplayWorld.Play(file, seed + 500);
            using (replayWorld)
            {
                Assert.Equal(ReplayOutcome.Matched, outcome);
                Assert.Equal(w.Runs[0].Score, played.Score);
                Assert.Equal(w.Runs[0].DeathInRun, played.DeathInRun);
                // Looks up the replay's controller, so this must stay inside the using block.
                Assert.Equal(colours, Lookup.First<PHGGameController>()!.colorList);
                // The same obstacles came, at the same moments.
                Assert.True(w.Sections[0].Count >= 3, $"only {w.Sections[0].Count} sections came");
                Assert.Equal(w.Sections[0], replayWorld.Sections[0]);
                Assert.Empty(replayWorld.Errors);
            }
        }
        finally
        {
            w.DeleteFolder();
        }
    }
}
