/*
 * Puts terminal control codes into a preferences file and an input script, runs the game on each,
 * and checks the text that quotes them. Each code must appear spelled out, such as `\x1B`, with no
 * raw control character left but line ends.
 */
using Prismhop.App;

namespace Prismhop.App.Tests;

/// <summary>Lines that quote a damaged file carry its control codes as text, so a file cannot steer the player's terminal.</summary>
public class QuotedDamageTests : AppTestBase
{
    /// <summary>
    /// Two sequences a terminal would obey: one clears the screen, the other sets the window title
    /// and ends with a bell.
    /// </summary>
    const string Escape = "\u001b[2J\u001b]0;owned\u0007";

    [Fact]
    public void A_damaged_prefs_file_is_quoted_in_the_log_file_without_its_control_codes()
    {
        File.WriteAllText(Path.Combine(Folder, "prefs.json"), "n" + Escape + "x");
        var (code, _, _) = Run("--headless", "--frames", "5", "--data-dir", Folder);
        Assert.Equal(0, code);
        // The message as collected here still holds the raw codes, while the log file must hold
        // the escaped form, so the two are checked apart.
        Assert.Contains(Escape, Assert.Single(Errors));
        string log = File.ReadAllText(Path.Combine(Folder, Program.LogFileName));
        Assert.Contains("\\x1B[2J\\x1B]0;owned\\x07", log);
        Assert.DoesNotContain(log, c => char.IsControl(c) && c != '\n');
    }

    [Fact]
    public void A_bad_input_script_line_is_quoted_without_its_control_codes()
    {
        string script = WriteFile("script.txt", "1 pr" + Escape + "ess Fire1\n");
        var (code, _, errors) = Run("--headless", "--frames", "5", "--input-script", script);
        Assert.Equal(2, code);
        Assert.Contains("\\x1B[2J", errors);
        // The carriage return is allowed here as well, since the line end of a text writer may
        // contain one.
        Assert.DoesNotContain(errors, c => char.IsControl(c) && c != '\n' && c != '\r');
    }
}
