/*
 * Checks the window's saved and default placement, and the tables that turn engine keys and
 * buttons into the window library's. No window is opened: monitor sizes are passed in as plain
 * numbers and KeyMap is called directly. The file tests write under the temp folder with a fresh
 * GUID in each name, so runs side by side don't meet. The broken-file test also changes the static
 * Log settings, which outlive the test, and puts them back.
 */
using Prismhop.Engine;
using Raylib_cs;
using EngineMouse = Prismhop.Engine.MouseButton;
using RayMouse = Raylib_cs.MouseButton;

namespace Prismhop.Desktop.Tests;

public sealed class PlacementAndKeyTests
{
    /// <summary>
    /// The whole window must lie on the monitor, edges included: 1920 x 1080 at 0,0 fits, while 200
    /// + 960 = 1160 runs past the bottom and 1500 + 540 = 2040 past the right. The 20 x 20 row lies
    /// inside the monitor and is refused for its size.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 540, 960, true)]
    [InlineData(0, 0, 1920, 1080, true)]
    [InlineData(100, 200, 540, 960, false)]
    [InlineData(-10, 0, 540, 960, false)]
    [InlineData(1500, 0, 540, 960, false)]
    [InlineData(0, 0, 20, 20, false)]
    public void A_saved_placement_is_used_only_when_it_fits_the_monitor(int x, int y, int w, int h, bool fits)
    {
        Assert.Equal(fits, new WindowPlacement(x, y, w, h).FitsOn(0, 0, 1920, 1080));
    }

    /// <summary>
    /// The rows agree with nine tenths of the monitor's height, capped at 960, and a width of 9/16
    /// of that, both rounded down: 1024 gives 921 and 518. A monitor reported as 0 x 0 gets the
    /// full 540 x 960.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1280, 1024, 518, 921)]
    [InlineData(640, 480, 243, 432)]
    [InlineData(0, 0, 540, 960)]
    public void The_default_window_is_portrait_and_shrinks_to_fit_a_small_monitor(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), WindowPlacement.DefaultSizeFor(mw, mh));
    }

    /// <summary>
    /// Two rows are not JSON, the array is JSON of the wrong shape, and the last parses but
    /// describes a window with no area.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":0,\"height\":0}")]
    public void A_broken_placement_file_reads_as_none_and_is_logged(string text)
    {
        string path = Path.Combine(Path.GetTempPath(), "prismhop-placement-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        var errors = new List<string>();
        Action<LogLevel, string> listener = (level, message) => { if (level == LogLevel.Error) errors.Add(message); };
        Log.ToStandardError = false;
        Log.AddListener(listener);
        try
        {
            Assert.Null(WindowPlacement.Load(path));
            // A bad file gives null without throwing, and exactly one error, so a failure is
            // neither silent nor reported twice.
            Assert.Single(errors);
        }
        finally
        {
            Log.RemoveListener(listener);
            Log.ToStandardError = true;
            File.Delete(path);
        }
    }

    [Fact]
    public void A_placement_survives_a_save_and_load_and_a_missing_file_is_none()
    {
        // Only the path is made up here, so the first Load meets a file that isn't there.
        string folder = Path.Combine(Path.GetTempPath(), "prismhop-placement-" + Guid.NewGuid().ToString("N"));
        string path = WindowPlacement.PathIn(folder);
        Assert.Null(WindowPlacement.Load(path));
        var placement = new WindowPlacement(12, 34, 600, 900);
        Assert.True(placement.Save(path));
        Assert.Equal(placement, WindowPlacement.Load(path));
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Space, KeyboardKey.Space)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.KeypadEnter, KeyboardKey.KpEnter)]
    [InlineData(Key.RightAlt, KeyboardKey.RightAlt)]
    [InlineData(Key.None, KeyboardKey.Null)]
    public void Keys_map_onto_the_library_keys(Key key, KeyboardKey expected) => Assert.Equal(expected, KeyMap.ToRaylib(key));

    [Fact]
    public void Every_key_but_none_has_a_distinct_library_key_and_the_pad_and_mouse_map_by_position()
    {
        var seen = new HashSet<KeyboardKey>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var mapped = KeyMap.ToRaylib(key);
            Assert.NotEqual(KeyboardKey.Null, mapped);
            // Add returns false for a library key already in the set, so two engine keys sharing
            // one fail here.
            Assert.True(seen.Add(mapped), $"{key} maps to {mapped} twice");
        }
        foreach (var button in Enum.GetValues<PadButton>()) Assert.NotEqual(GamepadButton.Unknown, KeyMap.ToRaylib(button));
        Assert.Equal(GamepadButton.RightFaceDown, KeyMap.ToRaylib(PadButton.South));
        Assert.Equal(GamepadButton.RightFaceRight, KeyMap.ToRaylib(PadButton.East));
        Assert.Equal(GamepadButton.MiddleRight, KeyMap.ToRaylib(PadButton.Start));
        Assert.Equal(RayMouse.Left, KeyMap.ToRaylib(EngineMouse.Left));
        Assert.Equal(RayMouse.Right, KeyMap.ToRaylib(EngineMouse.Right));
        Assert.Equal(RayMouse.Middle, KeyMap.ToRaylib(EngineMouse.Middle));
    }
}
