/*
 * Installs the whole game in a seeded world and drives it one frame at a time through a scripted
 * input device. Key and Pad queue a tap and step once; the device hands the queued taps over at
 * the start of a sample and reports them as presses for that sample only. Run, Until and Named let
 * a test pass time, wait for a condition and find objects.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Gameplay;

/// <summary>The real game with a keyboard and a pad whose taps fall between frames, as quick presses do.</summary>
internal sealed class GameKeys
{
    const double Frame = 1 / 60.0;

    sealed class Device : IInputDevice
    {
        public readonly HashSet<Key> Taps = [];
        public readonly HashSet<PadButton> PadTaps = [];
        readonly HashSet<Key> _keys = [];
        readonly HashSet<PadButton> _pad = [];

        /// <summary>
        /// Moves the queued taps into this frame's sets and empties the queue, so a tap is seen for
        /// one sample. The queues are sets: the same key tapped twice before a sample still counts
        /// as one press.
        /// </summary>
        public void BeginSample()
        {
            _keys.Clear();
            _keys.UnionWith(Taps);
            Taps.Clear();
            _pad.Clear();
            _pad.UnionWith(PadTaps);
            PadTaps.Clear();
        }

        public bool IsKeyDown(Key key) => false;
        public bool IsMouseDown(MouseButton button) => false;
        public bool IsPadDown(PadButton button) => false;
        public int TouchCount => 0;
        public Vector2 TouchPosition(int index) => default;
        public Vector2 MousePosition => new(-1, -1);
        public int KeyPresses(Key key) => _keys.Contains(key) ? 1 : 0;
        public int MousePresses(MouseButton button) => 0;
        public int PadPresses(PadButton button) => _pad.Contains(button) ? 1 : 0;
    }

    readonly Device _device = new();

    public GameKeys(GameMode? mode, int seed = 3, Action<World>? before = null)
    {
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        World = new World(seed);
        before?.Invoke(World);
        GameSetup.Install(World, mode, autoplay: false, withMusic: false);
        World.Input.Device = _device;
    }

    public World World { get; }

    public void Step() => World.Step(Frame);

    /// <summary>
    /// Seconds become whole frames at 60 a second: 1.5 gives 90, and anything below half a frame
    /// gives none.
    /// </summary>
    public void Run(double seconds) => World.RunFrames((int)Math.Round(seconds * 60));

    /// <summary>Taps a key; the frame that sees it is stepped.</summary>
    public void Key(Key key)
    {
        _device.Taps.Add(key);
        Step();
    }

    public void Pad(PadButton button)
    {
        _device.PadTaps.Add(button);
        Step();
    }

    /// <summary>
    /// Inactive objects are not filtered out; First throws if no live object has the name.
    /// </summary>
    public SceneObject Named(string name) => World.Objects.First(o => o.Name == name && !o.IsDestroyed);

    public string Selected => World.Ui.Selected?.Object.Name ?? "(nothing)";

    /// <summary>Steps until the condition holds, at most the given seconds of frames.</summary>
    public void Until(Func<bool> condition, double seconds, string what)
    {
        for (int i = 0; i < seconds * 60 && !condition(); i++) Step();
        Assert.True(condition(), $"{what} did not happen within {seconds} s");
    }
}
