/*
 * Checks how `InputScript.Parse` turns text into events, and how it reports a line it cannot read.
 * Events are compared whole and in order, since that is the order in which a frame's input is
 * applied. A bad line throws `InputScriptException`, whose line number and message are both
 * checked.
 */
using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.App.Tests;

public class InputScriptTests
{
    [Fact]
    public void Commands_become_events_by_frame_in_written_order()
    {
        var script = InputScript.Parse("""
            # a comment line

            5 press Fire1   # hold
            3 tap 10.5 20
            4 pointer 1 2 down
            4 PRESS Cancel
            6 release Fire1
            """);
        // A tap becomes two events: down in its own frame and up in the next, so `3 tap` also puts
        // an event in frame 4. It comes first there because its line stands above the other two.
        // Events are sorted by frame, which moves the press of frame 5 behind them, and `PRESS`
        // shows that case does not matter in commands.
        Assert.Equal(
        [
            new InputEvent(3, InputAction.Pointer, null, new Vector2(10.5f, 20), true),
            new InputEvent(4, InputAction.Pointer, null, new Vector2(10.5f, 20), false),
            new InputEvent(4, InputAction.Pointer, null, new Vector2(1, 2), true),
            new InputEvent(4, InputAction.Press, "Cancel", default, false),
            new InputEvent(5, InputAction.Press, "Fire1", default, false),
            new InputEvent(6, InputAction.Release, "Fire1", default, false),
        ], script.Events);
        Assert.Equal(6, script.LastFrame);
        Assert.Equal(3, script.EventsAt(4).Length);
        // A frame past the last one gives an empty result, not an error.
        Assert.Equal(0, script.EventsAt(7).Length);
    }

    [Theory]
    [InlineData("x press Fire1", 1, "'x' is not a frame number")]
    [InlineData("0 press Fire1", 1, "'0' is not a frame number")]
    [InlineData("\n\n-3 press Fire1", 3, "'-3' is not a frame number")]
    [InlineData("# ok\n7", 2, "needs a command")]
    [InlineData("1 press", 1, "takes one button name")]
    [InlineData("1 press Fire1 Fire2", 1, "takes one button name")]
    [InlineData("1 release Fire-1", 1, "not a button name")]
    [InlineData("1 tap 10", 1, "takes a position")]
    [InlineData("1 tap ten 10", 1, "'ten' is not a number")]
    [InlineData("1 tap 10 NaN", 1, "'NaN' is not a number")]
    [InlineData("1 pointer 1 2 sideways", 1, "neither up nor down")]
    [InlineData("1 press A\n2 hop", 2, "unknown command 'hop'")]
    public void A_bad_line_is_named_with_its_number_and_reason(string text, int line, string reason)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "replay.txt"));
        Assert.Equal(line, e.Line);
        // The name given as the second argument to `Parse` opens the message, so the player can
        // tell which file is meant.
        Assert.StartsWith($"replay.txt line {line}: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void An_empty_script_has_no_events() => Assert.Empty(InputScript.Parse("# nothing\n\n").Events);
}
