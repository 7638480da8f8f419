/*
 * Plays the installed game through a scripted device and checks where each press ends up: as a
 * jump of the ball, or on a button of the screen. The nested Game holds the world and its device;
 * its Key, PadTap and ClickAt queue one press and step the frame that takes it. Jumps are counted
 * by a JumpSpy put on the player, and pauses and screens are read from the controller, the
 * selected control and the active objects. Most runs begin with Running, which passes the start
 * delay first.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>The real game played with keys, a pad and the pointer: what jumps, what presses a button, and getting through every screen.</summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class KeyboardPlayTests
{
    const double Frame = 1 / 60.0;

    /// <summary>Keys, pad and mouse whose presses fall between two frames, as quick taps do.</summary>
    sealed class Device : IInputDevice
    {
        /// <summary>
        /// Taps, PadTaps and Click are written by a test between frames; BeginSample moves them
        /// into the per-frame fields that the press counts read. Pad is different: its buttons
        /// count as held until they are taken out of the set.
        /// </summary>
        public readonly HashSet<Key> Taps = [];
        public readonly HashSet<PadButton> Pad = [];
        public readonly HashSet<PadButton> PadTaps = [];
        public bool Click;
        /// <summary>
        /// The cursor starts over the open field, away from the score and the pause button, and
        /// stays wherever the last click put it.
        /// </summary>
        public Vector2 Cursor = new(270, 700);
        readonly HashSet<Key> _keysThisFrame = [];
        readonly HashSet<PadButton> _padThisFrame = [];
        bool _clicked;

        /// <summary>Takes the taps made since the last frame, as a device that counts its events does.</summary>
        public void BeginSample()
        {
            _clicked = Click;
            Click = false;
            _keysThisFrame.Clear();
            _keysThisFrame.UnionWith(Taps);
            Taps.Clear();
            _padThisFrame.Clear();
            _padThisFrame.UnionWith(PadTaps);
            PadTaps.Clear();
        }

        public bool IsKeyDown(Key key) => false;
        public bool IsMouseDown(MouseButton button) => false;
        public bool IsPadDown(PadButton button) => Pad.Contains(button);
        public int TouchCount => 0;
        public Vector2 TouchPosition(int index) => default;
        public Vector2 MousePosition => Cursor;
        public int KeyPresses(Key key) => _keysThisFrame.Contains(key) ? 1 : 0;
        public int MousePresses(MouseButton button) => button == MouseButton.Left && _clicked ? 1 : 0;
        public int PadPresses(PadButton button) => _padThisFrame.Contains(button) ? 1 : 0;
    }

    /// <summary>
    /// Sits on the player object and counts the calls that reach its Jump. No test calls Jump
    /// directly, so the method's name must stay the one the game uses for jumping.
    /// </summary>
    sealed class JumpSpy : Component
    {
        public int Jumps;

        void Jump() => Jumps++;
    }

    sealed class Game
    {
        public readonly World World = new(3);
        public readonly Device Device = new();

        /// <summary>
        /// The world is a field initializer, so it exists before this body runs. The process state
        /// is reset before Install, so that nothing from an earlier test carries into the installed
        /// game.
        /// </summary>
        public Game(GameMode? mode)
        {
            Log.ToStandardError = false;
            GameSetup.ResetProcessState();
            GameSetup.Install(World, mode, autoplay: false, withMusic: false);
            World.Input.Device = Device;
        }

        public PHGGameController Controller => World.Objects.First(o => o.Name == "GameController").Get<PHGGameController>()!;

        public SceneObject Named(string name) => World.Objects.First(o => o.Name == name && !o.IsDestroyed);

        /// <summary>
        /// Returns the spy already on the player if there is one, so asking again keeps the count.
        /// The player must exist by then, or Named throws.
        /// </summary>
        public JumpSpy Spy()
        {
            var player = Named("Player");
            return player.Get<JumpSpy>() ?? player.Add<JumpSpy>();
        }

        public void Run(double seconds) => World.RunFrames((int)Math.Round(seconds * 60));

        public void Key(Key key)
        {
            Device.Taps.Add(key);
            World.Step(Frame);
        }

        public void PadTap(PadButton button)
        {
            Device.PadTaps.Add(button);
            World.Step(Frame);
        }

        public void ClickAt(Vector2 screen)
        {
            Device.Cursor = screen;
            Device.Click = true;
            World.Step(Frame);
        }

        public string Selected => World.Ui.Selected?.Object.Name ?? "(nothing)";

        /// <summary>Steps until the condition holds, at most the given seconds of frames.</summary>
        public void Until(Func<bool> condition, double seconds, string what)
        {
            // The condition is tested before each step, so one that already holds costs no frame.
            // A limit of 2 seconds allows at most 120 steps.
            for (int i = 0; i < seconds * 60 && !condition(); i++) World.Step(Frame);
            Assert.True(condition(), $"{what} did not happen within {seconds} s");
        }
    }

    static readonly Vector2 OverScore = new(270, 90);
    static readonly Vector2 OverPauseButton = new(480, 60);

    /// <summary>A run of the given mode past its start delay, the ball still waiting for its first jump.</summary>
    static Game Running()
    {
        var game = new Game(GameMode.Default);
        // 90 frames. The controller counts startDelay down in place, which is why a value at or
        // below zero means the delay is over.
        game.Run(1.5);
        Assert.True(game.Controller.startDelay <= 0);
        return game;
    }

    [Theory]
    [InlineData("score")]
    [InlineData("pause button")]
    [InlineData("open field")]
    public void Space_and_the_pad_jump_wherever_the_pointer_rests(string over)
    {
        var game = Running();
        game.Device.Cursor = over switch
        {
            "score" => OverScore,
            "pause button" => OverPauseButton,
            _ => new Vector2(270, 700),
        };
        // One frame with the pointer at its new place before any press, so that hovering has taken
        // effect when the key comes.
        game.World.Step(Frame);
        var spy = game.Spy();
        game.Key(Key.Space);
        Assert.Equal(1, spy.Jumps);
        game.PadTap(PadButton.South);
        Assert.Equal(2, spy.Jumps);
        // A press that had gone to the pause button under the pointer would have paused the game.
        Assert.False(game.Controller.isPaused);
    }

    [Fact]
    public void A_click_on_the_score_jumps_and_a_click_on_the_pause_button_only_pauses()
    {
        var game = Running();
        var spy = game.Spy();
        game.ClickAt(OverScore);
        // ClickAt has already stepped the frame that takes the click; one more is run so that an
        // effect arriving a frame later is counted too.
        game.World.Step(Frame);
        Assert.Equal(1, spy.Jumps);
        game.ClickAt(OverPauseButton);
        game.World.Step(Frame);
        // The count stays at 1 from the click on the score: the click on the pause button added no
        // jump.
        Assert.Equal(1, spy.Jumps);
        Assert.True(game.Controller.isPaused);
    }

    [Fact]
    public void Space_on_the_selected_resume_button_resumes_without_a_jump()
    {
        var game = Running();
        var spy = game.Spy();
        game.Key(Key.Escape);
        Assert.True(game.Controller.isPaused);
        Assert.Equal("Resume", game.Selected);
        game.Run(0.5);
        game.Key(Key.Space);
        Assert.False(game.Controller.isPaused);
        // The same key does two things in turn: the first Space is used up by the selected Resume
        // button, and the next one, with the game running again, jumps.
        Assert.Equal(0, spy.Jumps);
        game.Key(Key.Space);
        Assert.Equal(1, spy.Jumps);
    }

    [Fact]
    public void Cancel_resumes_a_pause_the_pause_button_made_during_the_start_delay()
    {
        var game = new Game(GameMode.Default);
        // 18 frames, short enough that the start delay is still running, as the assertion after it
        // confirms.
        game.Run(0.3);
        Assert.True(game.Controller.startDelay > 0);
        game.ClickAt(OverPauseButton);
        game.World.Step(Frame);
        Assert.True(game.Controller.isPaused);
        Assert.Equal(0f, game.World.Clock.Scale);
        // The READY? GO! count waits with the game, under the pause screen.
        bool Counting() => game.World.Objects.Any(o => !o.IsDestroyed && o.Get<ReadyGoSequence>() is not null && o.ActiveInHierarchy);
        // Three seconds of frames would outlast the count if it ran on, but the clock scale is 0,
        // so it must still be showing.
        game.Run(3);
        Assert.True(Counting());
        game.Key(Key.Escape);
        Assert.False(game.Controller.isPaused);
        Assert.Equal(1f, game.World.Clock.Scale);
        // Cancel alone still does not pause during the start delay.
        game.Key(Key.Escape);
        Assert.False(game.Controller.isPaused);
        game.Until(() => !Counting(), 2, "the end of the READY? GO! count");
    }

    [Fact]
    public void Cancel_resumes_a_pause_the_pause_button_made_during_the_game_over_wait()
    {
        var game = Running();
        // A single jump and no further input, so the ball dies by itself within the limit.
        game.Key(Key.Space);
        game.Until(() => game.Controller.isGameOver, 10, "the ball's death");
        game.ClickAt(OverPauseButton);
        game.World.Step(Frame);
        Assert.True(game.Controller.isPaused);
        // The wait for the game-over screen stands still during the pause. The screen must stay
        // hidden for this second and then appear within a second of resuming.
        game.Run(1);
        Assert.False(game.Named("GameOverCanvas").ActiveSelf);
        game.Key(Key.Escape);
        Assert.False(game.Controller.isPaused);
        game.Until(() => game.Named("GameOverCanvas").ActiveInHierarchy, 1, "the game-over screen");
    }

    public static TheoryData<string> Controllers => new() { "keyboard", "pad" };

    [Theory]
    [MemberData(nameof(Controllers))]
    public void One_controller_alone_plays_from_the_start_screen_through_a_run_and_the_game_over_and_back(string controller)
    {
        // With no mode given the game opens on the start screen instead of going straight into a
        // run.
        var game = new Game(null);
        bool pad = controller == "pad";
        // Confirm and jump share the South button on the pad but are Enter and Space on the
        // keyboard, hence two helpers.
        void Press() => (pad ? (Action)(() => game.PadTap(PadButton.South)) : () => game.Key(Key.Enter))();
        void Jump() => (pad ? (Action)(() => game.PadTap(PadButton.South)) : () => game.Key(Key.Space))();
        void Down() => (pad ? (Action)(() => game.PadTap(PadButton.DPadDown)) : () => game.Key(Key.Down))();

        game.Run(0.5);
        Assert.Equal(GameScenes.StartMenu, game.World.Scenes.ActiveName);
        // Enter starts as well as a tap or Space does.
        Press();
        game.Until(() => game.World.Scenes.ActiveName == GameScenes.Game, 1, "the game scene");
        game.World.Step(Frame);
        Assert.Equal("ModeCLASSIC", game.Selected);
        Down();
        Assert.Equal("ModeREVERSE", game.Selected);
        game.Key(Key.Up);
        Assert.Equal("ModeCLASSIC", game.Selected);
        game.Run(0.5);
        Press();
        Assert.Equal(GameMode.Default, BlorpManager.CurrentGameMode);
        Assert.False(game.Named("MenuUI").ActiveSelf);
        // In the run nothing is selected: the next press is a jump.
        game.Run(1.5);
        Assert.Equal("(nothing)", game.Selected);
        // Added only now, so the presses that went through the menus are not in the count.
        var spy = game.Spy();
        Jump();
        Assert.Equal(1, spy.Jumps);
        game.Until(() => game.Named("GameOverCanvas").ActiveInHierarchy, 15, "the game-over screen");
        game.World.Step(Frame);
        Assert.Equal("Restart", game.Selected);
        Down();
        Assert.Equal("Menu", game.Selected);
        // The house ad after the death takes the keys; its close button is selected once it may be closed.
        game.Until(() => game.Selected == "Close", 6, "the house ad's close button");
        Press();
        // Closing the ad gives the selection back to the button that had it before, so the next
        // press leads to the start screen.
        Assert.Equal("Menu", game.Selected);
        Press();
        game.Until(() => game.World.Scenes.ActiveName == GameScenes.StartMenu, 2, "the way back to the start screen");
    }
}
