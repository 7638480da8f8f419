/*
 * Plays the real game through a hand-fed input device to check what happens while the pause panel
 * fades out. The constructor does the shared part: it installs the game, lets the run begin,
 * pauses with Escape and keeps the panel and its parts, so a test starts paused with the panel
 * fully shown. Tests then act through Tap and ClickAt, which queue one input and step one frame.
 * Errors logged on the way gather in _errors, which has to be empty at the end.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;
using PrismhopGame;

namespace Prismhop.Game.Tests.Overlay;

/// <summary>The pause screen of the real game fading out after a resume, played with keys and the pointer.</summary>
[Trait(TestKinds.Category, TestKinds.WholeGame)]
public sealed class PauseFadeTests : IDisposable
{
    const double Frame = 1 / 60.0;

    readonly List<string> _errors = [];
    /// <summary>
    /// Kept in a field so that Dispose can remove the very delegate that was added.
    /// </summary>
    readonly Action<LogLevel, string> _listener;
    readonly World _world = new(5);
    readonly Keys _device = new();

    /// <summary>Key taps and clicks that land between two frames, as a device that counts its events reports them.</summary>
    sealed class Keys : IInputDevice
    {
        public readonly HashSet<Key> Taps = [];
        public bool Click;
        public Vector2 Cursor = new(270, 700);
        readonly HashSet<Key> _now = [];
        bool _clicked;

        /// <summary>
        /// Moves what was queued since the last sample into the current one and empties the queue,
        /// so a tap or click counts as a press in one sample only.
        /// </summary>
        public void BeginSample()
        {
            _now.Clear();
            _now.UnionWith(Taps);
            Taps.Clear();
            _clicked = Click;
            Click = false;
        }

        /// <summary>
        /// Nothing ever reads as held down; input reaches the game only through the press counts
        /// below.
        /// </summary>
        public bool IsKeyDown(Key key) => false;
        public bool IsMouseDown(MouseButton button) => false;
        public bool IsPadDown(PadButton button) => false;
        public int TouchCount => 0;
        public Vector2 TouchPosition(int index) => default;
        public Vector2 MousePosition => Cursor;
        public int KeyPresses(Key key) => _now.Contains(key) ? 1 : 0;
        public int MousePresses(MouseButton button) => button == MouseButton.Left && _clicked ? 1 : 0;
        public int PadPresses(PadButton button) => 0;
    }

    sealed class JumpSpy : Component
    {
        public int Jumps;

        /// <summary>
        /// Not called from this class: the count rises only when the game finds the method by its
        /// name on the player's object, so renaming it would leave Jumps at zero.
        /// </summary>
        void Jump() => Jumps++;
    }

    public PauseFadeTests()
    {
        Log.ToStandardError = false;
        _listener = (level, message) => { if (level == LogLevel.Error) _errors.Add(message); };
        Log.AddListener(_listener);
        GameSetup.ResetProcessState();
        GameSetup.Install(_world, GameMode.Default, autoplay: false, withMusic: false);
        _world.Input.Device = _device;
        // Past the start delay, then paused, the panel fully in.
        _world.RunFrames(90);
        Tap(Key.Escape);
        _world.RunFrames(30);
        Assert.True(Controller.isPaused);
        // Found while shown: look-ups see only active objects.
        PauseCanvas = Lookup.ByName("PauseCanvas")!;
        Dim = PauseCanvas.Transform.Descendant("Dim")!.Object.Get<UiImage>()!;
        Title = PauseCanvas.Transform.Descendant("Title")!.Object.Get<UiText>()!;
        // Full alpha for the backdrop, the mark the fades in the tests are measured against.
        Assert.Equal(0.6f, Dim.Colour.A, 3);
    }

    public void Dispose() => Log.RemoveListener(_listener);

    PHGGameController Controller => Lookup.First<PHGGameController>()!;

    /// <summary>
    /// Held from the constructor on, because a look-up would miss the canvas once the fade has
    /// switched it off.
    /// </summary>
    SceneObject PauseCanvas { get; }

    UiImage Dim { get; }

    UiText Title { get; }

    JumpSpy Spy() => Lookup.ByTag("Player")!.Add<JumpSpy>();

    void Tap(Key key)
    {
        _device.Taps.Add(key);
        _world.Step(Frame);
    }

    Vector2 Centre(string path)
    {
        var r = Lookup.ByPath(path)!.Get<UiRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    void ClickAt(Vector2 at)
    {
        _device.Cursor = at;
        _device.Click = true;
        _world.Step(Frame);
    }

    [Fact]
    public void Resume_gives_the_game_back_at_once_and_the_panel_fades_out_while_it_runs()
    {
        ClickAt(Centre("PauseCanvas/Resume"));
        Assert.False(Controller.isPaused);
        Assert.Equal(1f, Clock.Scale);
        Assert.True(Lookup.ByName("GameUI")!.ActiveSelf);

        var fade = PauseCanvas.Get<FadePanel>()!;
        // Read after the click's own frame, so only the frames counted in the loop add to it.
        float gameTime = Clock.Time;
        var alphas = new List<float>();
        int frames = 0;
        // The cap ends the loop if the panel never goes away; 60 frames then fail the range check
        // below.
        while (PauseCanvas.ActiveSelf && frames < 60)
        {
            Assert.True(fade.IsHiding);
            alphas.Add(Dim.Colour.A);
            _world.Step(Frame);
            frames++;
        }
        // A quarter of a second or so: seen, but never in the way.
        Assert.InRange(frames, 8, 20);
        // One frame after the click the alpha must have left 0.6 but still be above 0.3, which
        // tells a fade from a sudden cut.
        Assert.True(alphas[0] < 0.6f && alphas[0] > 0.3f, $"the backdrop began its way out at {alphas[0]}");
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] < alphas[i - 1], $"the backdrop did not fade at frame {i}");
        Assert.True(Title.Colour.A < 0.2f, $"the title was still at {Title.Colour.A} when the panel went");
        // The game ran all through the fade.
        Assert.Equal(gameTime + frames * Frame, Clock.Time, 3);
        Assert.Empty(_errors);
    }

    [Fact]
    public void While_the_panel_fades_out_a_click_where_resume_was_and_space_make_the_ball_jump()
    {
        var spy = Spy();
        // Taken while the panel is up. The same point is clicked twice: during the fade, when the
        // click must reach the ball, and after a new pause, when it must press the button.
        var resume = Centre("PauseCanvas/Resume");
        Tap(Key.Escape);
        Assert.False(Controller.isPaused);
        Assert.True(PauseCanvas.ActiveSelf);

        // Space first: the resume button that had the selection must have lost it.
        Tap(Key.Space);
        Assert.Equal(1, spy.Jumps);
        ClickAt(resume);
        Assert.Equal(2, spy.Jumps);
        // Guards the test itself: with the panel already gone, the two jumps would say nothing
        // about input during the fade.
        Assert.True(PauseCanvas.ActiveSelf, "the fade was over before the taps could be tried");
        Assert.False(Controller.isPaused);

        // Shown again later, its buttons take clicks and keys as before.
        _world.RunFrames(30);
        Assert.False(PauseCanvas.ActiveSelf);
        Tap(Key.Escape);
        Assert.True(Controller.isPaused);
        _world.RunFrames(30);
        Assert.Equal("Resume", _world.Ui.Selected?.Object.Name);
        ClickAt(resume);
        Assert.False(Controller.isPaused);
        // Still 2: the last click landed on a live button, so it ended the pause without making
        // the ball jump.
        Assert.Equal(2, spy.Jumps);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_pause_during_the_fade_out_shows_the_panel_again_and_it_stays()
    {
        Tap(Key.Escape);
        _world.RunFrames(5);
        Assert.True(PauseCanvas.Get<FadePanel>()!.IsHiding);
        Tap(Key.Escape);
        Assert.True(Controller.isPaused);
        Assert.Equal(0f, Clock.Scale);
        Assert.True(Dim.Colour.A < 0.1f, $"the show fade began at {Dim.Colour.A}");
        // Three times the longest fade-out allowed above, so a hide still running under the new
        // show would have switched the panel off by now. The clock's scale is 0 meanwhile, so the
        // show has to finish without game time.
        _world.RunFrames(60);
        Assert.True(PauseCanvas.ActiveSelf);
        Assert.Equal(0.6f, Dim.Colour.A, 3);
        Assert.Equal(1f, Title.Colour.A, 3);
        Assert.Equal("Resume", _world.Ui.Selected?.Object.Name);
        Assert.Empty(_errors);
    }
}
