/*
 * Feeds LogText.Printable a table of texts with the exact output expected for each, then checks
 * that a text with nothing to escape costs no new string. The table takes in the one-byte escape
 * U+009B as well as the codes below space.
 */
namespace Prismhop.Engine.Tests.Core;

/// <summary>What log lines quote from files and servers reaches the terminal as text, never as control codes.</summary>
public sealed class LogTextTests
{
    [Theory]
    [InlineData("plain words, é and ✓", "plain words, é and ✓")]
    [InlineData("line\nbreaks\tand tabs stay", "line\nbreaks\tand tabs stay")]
    [InlineData("\u001b[2J cleared", "\\x1B[2J cleared")]
    [InlineData("bell\u0007", "bell\\x07")]
    [InlineData("over\rwritten", "over\\x0Dwritten")]
    [InlineData("nul\0 del\u007f", "nul\\x00 del\\x7F")]
    [InlineData("\u009b31m one-byte escape", "\\x9B31m one-byte escape")]
    [InlineData("", "")]
    public void Control_characters_but_line_breaks_and_tabs_are_written_as_codes(string text, string printable)
    {
        Assert.Equal(printable, LogText.Printable(text));
    }

    [Fact]
    public void Text_without_control_characters_is_handed_back_as_it_is()
    {
        string text = "nothing to escape here";
        // Same compares references, so a copy with equal characters would fail here.
        Assert.Same(text, LogText.Printable(text));
    }
}
