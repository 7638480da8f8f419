/*
 * Watches a kept run from the mode menu and checks that the player's side comes back unchanged.
 * RecordOne lets the bot play in one world and leaves a replay file in the folder. OpenMenu then
 * starts a second world on that same folder, with its own preferences and a hand-set keyboard, and
 * walks it to the menu. The recording has to come first, since the watch button appears for a mode
 * with a kept run. After the end of a replay, a Cancel or a damaged file, the tests look at the
 * session, the menu, the preferences and the input device.
 */
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Replays;

/// <summary>The mode menu's replay buttons: the best run of a mode, watched with the keyboard, the player's input held back but for Cancel.</summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class ReplayMenuTests : IDisposable
{
    /// <summary>
    /// Ties the recording world to the menu world; nothing else is handed from one to the other but
    /// the run's score and death frame.
    /// </summary>
    readonly string _folder = Prismhop.Testing.RunFolder.NewIn("prismhop-replay-tests");

    public void Dispose()
    {
        // Clears the process-wide state before the folder goes. A failed deletion with an
        // IOException is ignored, so leftovers on disk do not fail a test.
        GameSetup.ResetProcessState();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A bot run in Drunk, kept in the folder; its score and death.</summary>
    RunSeen RecordOne()
    {
        // Disposed on return, so the recording world is finished before the menu world is
        // installed.
        using var w = new ReplayWorld(9, _folder);
        GameSetup.Install(w.World, GameMode.Drunk, autoplay: true, withMusic: false);
        // Waits for run frame 600 or an earlier death, for at most 3,600 steps.
        Assert.True(w.StepUntil(() => w.RunFrame >= 600 || w.Runs.Count > 0, 60 * 60));
        // Without the bot the ball falls and the run ends. The bot may be gone if the run is
        // already over, hence the null check.
        Lookup.First<AutoplayBot>()?.Object.SetActive(false);
        Assert.True(w.StepUntil(() => w.Runs.Count > 0, 60 * 30));
        Assert.Single(w.ReplayFiles());
        return w.Runs[0];
    }

    /// <summary>A person's world on the same folder, in the mode menu, with a keyboard.</summary>
    static (ReplayWorld W, HandDevice Hand, PreferencesStore Player) OpenMenu(string folder)
    {
        var player = PreferencesStore.InMemory();
        // A known 0 that the replay's score must not replace; the test reads it again after
        // watching.
        player.WriteFloat("DrunkHighScore", 0f);
        var w = new ReplayWorld(77, folder, player);
        var hand = new HandDevice();
        w.World.Input.Device = hand;
        // No mode is given, so the game starts ahead of the mode choice and Enter leads on to the
        // menu.
        GameSetup.Install(w.World, null, autoplay: false, withMusic: false);
        w.Steps(30);
        Tap(w, hand, Key.Enter);
        w.Steps(60);
        Assert.Equal(GameScenes.Game, w.World.Scenes.ActiveName);
        return (w, hand, player);
    }

    /// <summary>
    /// Down for one step and up for the next. Without the second step, two taps of one key would
    /// run together into a single press.
    /// </summary>
    static void Tap(ReplayWorld w, HandDevice hand, Key key)
    {
        hand.Keys.Add(key);
        w.Step();
        hand.Keys.Remove(key);
        w.Step();
    }

    [Fact]
    public void The_best_run_is_watched_from_the_menu_with_the_keyboard_and_the_players_presses_change_nothing()
    {
        var recorded = RecordOne();
        var (w, hand, player) = OpenMenu(_folder);
        using (w)
        {
            // Only the mode with a kept run has a button, beside its mode, one step to the right.
            Assert.NotNull(Lookup.ByName("MenuUI/WatchDrunk"));
            Assert.Null(Lookup.ByName("MenuUI/WatchDefault"));
            var drunk = Lookup.ByName("MenuUI/ModeDRUNK")!.Get<UiButton>()!;
            w.World.Ui.Select(drunk);
            Tap(w, hand, Key.Right);
            Assert.Equal("WatchDrunk", w.World.Ui.Selected?.Object.Name);
            // Gathers lines of every level, because the note that the replay ended as recorded is
            // looked for among them all.
            var lines = new List<string>();
            Action<LogLevel, string> listen = (_, m) => lines.Add(m);
            Log.AddListener(listen);
            try
            {
                Tap(w, hand, Key.Enter);
                // The run does not begin in the same frame as the key press, so up to 300 steps
                // are allowed for it.
                Assert.True(w.StepUntil(() => w.RunFrame > 0, 300));
                Assert.True(ReplaySession.IsPlaying);
                Assert.True(Lookup.ByName("ReplayMark/Mark")!.ActiveInHierarchy);
                // The run was made by a bot, yet none may be present: the recorded input alone
                // drives the ball.
                Assert.Null(Lookup.First<AutoplayBot>());
                // The player hammers the jump and pause keys: the replay goes on as recorded.
                for (int i = 0; i < 400 && w.Runs.Count == 0; i++)
                {
                    // Space is down for one frame in nine (0, 9, 18 and so on), and the mouse is
                    // held for frames 50 and 51.
                    if (i % 9 == 0) hand.Keys.Add(Key.Space);
                    if (i % 9 == 1) hand.Keys.Remove(Key.Space);
                    if (i == 50) hand.MouseDown = true;
                    if (i == 52) hand.MouseDown = false;
                    w.Step();
                }
                // The loop can end right after a press, and a Space still held would count as the
                // player's once the replay is over.
                hand.Keys.Clear();
                Assert.True(w.StepUntil(() => w.Runs.Count > 0, (int)recorded.DeathInRun + 60));
            }
            finally
            {
                Log.RemoveListener(listen);
            }
            Assert.Equal(recorded.Score, w.Runs[0].Score);
            Assert.Equal(recorded.DeathInRun, w.Runs[0].DeathInRun);
            Assert.Contains(lines, l => l.Contains("ended as recorded", StringComparison.Ordinal));
            w.Steps(120);
            // The game-over screen is the player's again; leaving it gives back the player's preferences untouched.
            Assert.True(Lookup.First<PHGGameController>()!.gameOverCanvas!.Object.ActiveInHierarchy);
            // Leaving the replay must not turn the world's clock back; the small allowance is for
            // float rounding.
            float timeBefore = w.World.Clock.Time;
            w.World.Scenes.Load(GameScenes.Game);
            w.Steps(2);
            Assert.False(ReplaySession.IsPlaying);
            // The very same object is asked for, not an equal one, so a copy of the preferences
            // would fail. The same goes for the input device below.
            Assert.Same(player, w.World.Preferences);
            Assert.Equal(0f, player.ReadFloat("DrunkHighScore"));
            Assert.Same(hand, w.World.Input.Device);
            Assert.True(w.World.Clock.Time >= timeBefore - 1e-3f);
            // Watching made no replay of its own.
            Assert.Single(w.ReplayFiles());
            Assert.Empty(w.Errors);
        }
    }

    [Fact]
    public void Cancel_stops_a_replay_and_goes_back_to_the_mode_menu()
    {
        RecordOne();
        var (w, hand, player) = OpenMenu(_folder);
        using (w)
        {
            Lookup.ByName("MenuUI/WatchDrunk")!.Get<UiButton>()!.Click();
            // Waits until the replay is well under way, so that Cancel meets a running game.
            Assert.True(w.StepUntil(() => w.RunFrame > 100, 400));
            Tap(w, hand, Key.Escape);
            w.Steps(3);
            Assert.False(ReplaySession.IsPlaying);
            Assert.True(Lookup.ByName("MenuUI")!.ActiveInHierarchy);
            Assert.Null(Lookup.ByName("ReplayMark"));
            // In normal play Cancel pauses and sets the scale to 0; stopping a replay must not
            // leave the clock standing.
            Assert.Equal(1f, w.World.Clock.Scale);
            Assert.Same(player, w.World.Preferences);
            Assert.Same(hand, w.World.Input.Device);
            Assert.Empty(w.Errors);
        }
    }

    [Fact]
    public void A_damaged_best_run_is_said_in_the_menu_and_the_log_and_the_menu_stays()
    {
        RecordOne();
        string file = Directory.GetFiles(Path.Combine(_folder, ReplayShelf.FolderName))[0];
        // Changes the input but not the check line, so the file keeps its name and its button
        // while its content no longer fits. RecordOne has made sure that there is exactly one
        // file.
        File.WriteAllText(file, File.ReadAllText(file).Replace("press Fire1", "press Fire2", StringComparison.Ordinal));
        var (w, _, _) = OpenMenu(_folder);
        using (w)
        {
            Lookup.ByName("MenuUI/WatchDrunk")!.Get<UiButton>()!.Click();
            w.Steps(5);
            Assert.False(ReplaySession.IsPlaying);
            Assert.True(Lookup.ByName("MenuUI")!.ActiveInHierarchy);
            Assert.Equal("THAT REPLAY CAN'T BE PLAYED", Lookup.ByName("MenuUI/ReplayNotice")!.Get<UiText>()!.Text);
            var error = Assert.Single(w.Errors);
            // The menu shows a short notice, and the reason goes to the log as a single error.
            Assert.Contains("damaged", error);
        }
    }
}
