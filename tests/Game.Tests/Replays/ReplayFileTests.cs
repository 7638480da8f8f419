/*
 * Checks the text form of a replay: a round trip through ToText and Parse, and the refusals for
 * damage, another version, foreign text and a missing file. Most tests start from the text of
 * Sample and spoil it by a replacement or a cut. Where the check must not be what refuses the
 * file, the test works out a fitting one with Check or ShaCheck and puts it on the last line.
 * These two helpers compute the hashes by themselves, so the file format is held to a second
 * reckoning and not just to its own code.
 */
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Replays;

/// <summary>The replay file: what is written reads back the same, and a damaged or foreign file is refused in one line.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// The values are picked to be hard to carry as text: a negative seed, quotes, a backslash and
    /// a line break in the caption, and doubles with many digits. Other tests rely on the defaults:
    /// the damage rows look for "# score 17", and the shelf tests expect a file name made from
    /// Drunk and 17.
    /// </summary>
    internal static ReplayFile Sample(GameMode mode = GameMode.Drunk, int score = 17, int death = 1234) => new()
    {
        Mode = mode,
        Seed = -42,
        Autoplay = true,
        ScreenWidth = 518,
        ScreenHeight = 921,
        Density = 1.25f,
        Skin = 3,
        HighScore = 12.5f,
        LastMusic = 1,
        LastHitClip = "hit-oof",
        LastCaption = "SAY \"WHAT\" \\ NOW\nAGAIN",
        SceneAge = 154,
        BuildRandom = new RandomState(1, 2, 3, 0xdeadbeef),
        StartRandom = new RandomState(0xffffffff, 5, 6, 7),
        StartClock = new ClockState(8.099999999999982, 7.1, 1f / 60f, 0.0172f, 1f, 0.0151664735749),
        Score = score,
        DeathFrame = death,
        InputLines = ["1 step 0.017866666666666666", "62 press Fire1", "63 release Fire1", "70 press Vertical -1", "71 release Vertical", "90 pointer 470.5 60.25 down", "92 pointer 470.5 60.25 up"],
    };

    [Fact]
    public void A_written_replay_reads_back_with_every_value_exact()
    {
        var original = Sample();
        var back = ReplayFile.Parse(original.ToText(), "sample");
        Assert.Equal(original.Mode, back.Mode);
        Assert.Equal(original.Seed, back.Seed);
        Assert.Equal(original.Autoplay, back.Autoplay);
        Assert.Equal((518, 921, 1.25f), (back.ScreenWidth, back.ScreenHeight, back.Density));
        Assert.Equal((3, 12.5f, 1), (back.Skin, back.HighScore, back.LastMusic));
        Assert.Equal(original.LastHitClip, back.LastHitClip);
        Assert.Equal(original.LastCaption, back.LastCaption);
        Assert.Equal(154, back.SceneAge);
        Assert.Equal(original.BuildRandom, back.BuildRandom);
        Assert.Equal(original.StartRandom, back.StartRandom);
        // The clock state is compared without tolerance, as a start that is off by one last digit
        // could lead a replay astray.
        Assert.Equal(original.StartClock, back.StartClock);
        Assert.Equal((17, 1234), (back.Score, back.DeathFrame));
        Assert.Equal(original.InputLines, back.InputLines);
        // The step line names frame 1 alone, so frame 2 has no length of its own and gives null.
        Assert.Equal(0.017866666666666666, back.Input.StepAt(1));
        Assert.Null(back.Input.StepAt(2));
        Assert.Contains(back.Input.Events, e => e is { Frame: 70, Action: InputAction.Press, Button: "Vertical", Direction: -1 });
        // The body is an input script as any other.
        Assert.Equal(6, InputScript.Parse(original.ToText()).Events.Count);
    }

    [Fact]
    public void Windows_line_ends_do_not_make_a_replay_damaged()
    {
        // The carriage returns are not in the text the check was made from, so Parse has to leave
        // them out of account.
        string text = Sample().ToText().Replace("\n", "\r\n", StringComparison.Ordinal);
        Assert.Equal(17, ReplayFile.Parse(text).Score);
    }

    /// <summary>
    /// Each row changes the text but leaves the check line as it was. The changes keep the length
    /// the same, so a size comparison could not find them.
    /// </summary>
    public static TheoryData<string, string, string> Damage => new()
    {
        // How the text is spoiled, and what the one line says.
        { "score", "# score 17\n", "# score 99\n" },
        { "input", "62 press Fire1", "61 press Fire1" },
        { "state", "# start-random ffffffff", "# start-random fffffffe" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_changed_byte_anywhere_makes_the_replay_damaged(string what, string from, string to)
    {
        string text = Sample().ToText();
        // Makes sure the row still fits the sample. A replacement that finds nothing would leave a
        // good file, and the failure would then point at Parse.
        Assert.Contains(from, text);
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(text.Replace(from, to, StringComparison.Ordinal), "x.replay"));
        Assert.Contains("damaged", e.Message);
        Assert.Contains("x.replay", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The first argument names the case in the test list; this line is its one use.
        Assert.NotEmpty(what);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.9)]
    [InlineData(0.99)]
    public void A_replay_cut_short_is_damaged(double kept)
    {
        // The check stands on the last line, so a cut of any size takes some of it away, down to
        // the last hundredth of the text.
        string text = Sample().ToText();
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(text[..(int)(text.Length * kept)], "x.replay"));
        Assert.Contains("damaged", e.Message);
    }

    [Fact]
    public void A_replay_of_another_version_is_refused_as_such()
    {
        string text = Sample().ToText();
        string header = $"# Prismhop replay {ReplayFile.FormatVersion}\n";
        Assert.StartsWith(header, text);
        // The check is not worked out again here, so it no longer fits either. The message must
        // still speak of the version, which means that the format number is judged before the
        // check.
        string otherFormat = text.Replace(header, $"# Prismhop replay {ReplayFile.FormatVersion + 1}\n", StringComparison.Ordinal);
        Assert.Contains("another version", Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(otherFormat)).Message);

        // Another game with a check that fits its text: refused for its version, not as damaged.
        var lines = text.Split('\n').ToList();
        // The second line carries the game's version.
        lines[1] = "# game 0.9.0.0";
        // The text ends in a line break, so Split yields an empty last entry after the check line.
        // Taking Count - 2 lines drops both, and the body gets back the line break that the check
        // covers.
        string body = string.Join('\n', lines.Take(lines.Count - 2)) + "\n";
        string rechecked = body + "# check " + Check(body) + "\n";
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(rechecked));
        Assert.Contains("another version", e.Message);
        Assert.Contains("0.9.0.0", e.Message);
    }

    /// <summary>
    /// An empty text, a plain input script without the replay header, and control characters: none
    /// starts as a replay, so none may be called damaged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("30 press Fire1\n")]
    [InlineData("\u0000\u0001binary")]
    public void Something_else_is_not_a_replay(string text)
    {
        Assert.Contains("not a replay file", Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(text)).Message);
    }

    [Fact]
    public void A_well_checked_file_with_a_bad_input_line_is_damaged_and_names_the_line()
    {
        string body = Sample().ToText();
        // The bad line goes in before the check is worked out, so the check fits and the refusal
        // must come from reading the input lines.
        body = body[..(body.LastIndexOf("# check", StringComparison.Ordinal))] + "70 jump\n";
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(body + "# check " + Check(body) + "\n", "x.replay"));
        Assert.Contains("damaged", e.Message);
        Assert.Contains("jump", e.Message);
    }

    [Fact]
    public void A_missing_file_is_said_in_one_line()
    {
        // The random name keeps the path from existing. Load must turn the file system's failure
        // into its own exception type.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Load(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".replay")));
        Assert.Contains("cannot read it", e.Message);
    }

    /// <summary>The same run in the first format: its header says 1 and its check is the first half of a SHA-256.</summary>
    static string FirstFormat(string text, Func<string, string> check)
    {
        // The body is everything before the last check line. The header is changed before the
        // check is made because the check covers it, and the check is passed in so that a test can
        // choose the right or the wrong kind.
        string body = text[..text.LastIndexOf("# check", StringComparison.Ordinal)];
        body = body.Replace($"# Prismhop replay {ReplayFile.FormatVersion}\n", "# Prismhop replay 1\n", StringComparison.Ordinal);
        return body + "# check " + check(body) + "\n";
    }

    [Fact]
    public void A_replay_of_the_first_format_still_reads_back()
    {
        // The first format differs here in its header number and its check alone, so the rest of
        // the sample must read as it does in the present one.
        var back = ReplayFile.Parse(FirstFormat(Sample().ToText(), ShaCheck), "old.replay");
        Assert.Equal((17, 1234, GameMode.Drunk), (back.Score, back.DeathFrame, back.Mode));
        Assert.Equal(Sample().InputLines, back.InputLines);
        Assert.Equal(Sample().StartClock, back.StartClock);
    }

    [Fact]
    public void Each_format_is_held_to_its_own_check()
    {
        // A first-format header over the new check, and the new header over the old check: both damaged.
        var old = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(FirstFormat(Sample().ToText(), Check)));
        Assert.Contains("damaged", old.Message);
        string body = Sample().ToText();
        body = body[..body.LastIndexOf("# check", StringComparison.Ordinal)];
        // The body keeps the present header, so the older check must not be accepted for it.
        var mixed = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(body + "# check " + ShaCheck(body) + "\n"));
        Assert.Contains("damaged", mixed.Message);
        // If the two hashes were equal, the two refusals above would prove nothing.
        Assert.NotEqual(Check(body), ShaCheck(body));
    }

    /// <summary>
    /// XxHash128 over the UTF-8 bytes of the body, 16 bytes written as 32 lowercase hex digits.
    /// </summary>
    static string Check(string body) => Convert.ToHexStringLower(System.IO.Hashing.XxHash128.Hash(System.Text.Encoding.UTF8.GetBytes(body)));

    /// <summary>
    /// Keeps 16 of the 32 bytes of a SHA-256, which gives 32 hex digits as Check does. The length
    /// therefore cannot tell the two kinds apart; the header's format number has to.
    /// </summary>
    static string ShaCheck(string body) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(body)).AsSpan(0, 16));
}
