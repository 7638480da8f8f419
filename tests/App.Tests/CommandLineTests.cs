/*
 * Checks the command line at two levels. Tests that care about exit codes and printed text go
 * through `Run`, which calls the program in-process and hands back its code, output and errors;
 * tests that care about parsed values call `CommandLineParser.Parse` directly and read the options
 * record. The bad command lines are rows of one theory, so a new kind of mistake is a new row
 * holding the expected message and the arguments.
 */
using Prismhop.App;
using Prismhop.Engine;

namespace Prismhop.App.Tests;

public class CommandLineTests : AppTestBase
{
    /// <summary>
    /// Kept by hand, so a new option must be added here as well: the help test compares this list
    /// with the parser's own table.
    /// </summary>
    static readonly string[] EveryOption =
    [
        "--headless", "--frames", "--seed", "--data-dir", "--input-script", "--replay", "--mode",
        "--autoplay", "--record-audio", "--screenshot", "--window", "--service", "--help",
    ];

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_option_and_exits_0(string flag)
    {
        var (code, output, errors) = Run(flag);
        Assert.Equal(0, code);
        Assert.Empty(errors);
        foreach (var option in EveryOption) Assert.Contains(option, output);
        // Both sides are sorted, so the order of declaration is free, but an option missing from
        // either side fails.
        Assert.Equal(EveryOption.Order(), CommandLineParser.Options.Select(o => o.Name).Order());
    }

    /// <summary>
    /// The first value of a row is the expected message, the rest become `args`. 2147483648 and
    /// -2147483649 lie one step outside the range of int and must be told apart from text that is
    /// no number. After `--seed`, `--headless` counts as a missing value, while the `-1` after
    /// `--frames` is taken as a value and refused for its range.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unknown option '--seeds'", "--seeds=4")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("'abc' is not a whole number", "--frames", "abc")]
    [InlineData("'1.5' is not a whole number", "--seed", "1.5")]
    [InlineData("--seed: 99999999999 is out of range", "--seed", "99999999999")]
    [InlineData("--seed: -2147483649 is out of range", "--seed", "-2147483649")]
    [InlineData("--seed: 123456789012345678901234567890 is out of range", "--seed", "123456789012345678901234567890")]
    [InlineData("--frames: 2147483648 is out of range", "--frames", "2147483648")]
    [InlineData("'12abc' is not a whole number", "--seed", "12abc")]
    [InlineData("--seed needs a value", "--seed", "--headless")]
    [InlineData("unexpected argument '6'", "--frames", "5", "6")]
    [InlineData("--autoplay takes no value", "--autoplay=1")]
    [InlineData("unknown option '--version'", "--version")]
    [InlineData("unexpected argument '@args.txt'", "@args.txt")]
    [InlineData("-1 is below 0", "--frames", "-1")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--frames is given more than once", "--frames", "5", "--frames", "6")]
    [InlineData("unknown mode 'Sideways'", "--mode", "Sideways")]
    [InlineData("'10' is not WIDTHxHEIGHT", "--window", "10")]
    [InlineData("'0x720' is not WIDTHxHEIGHT", "--window", "0x720")]
    [InlineData("'shot.png' is not PATH@FRAME", "--screenshot", "shot.png")]
    [InlineData("'soon' is not a frame number", "--screenshot", "shot.png@soon")]
    [InlineData("'ads.fill' is not KEY=VALUE", "--service", "ads.fill")]
    [InlineData("'=1' is not KEY=VALUE", "--service", "=1")]
    public void A_bad_command_line_gives_one_line_and_exit_2(string message, params string[] args)
    {
        var (code, output, errors) = Run(args);
        Assert.Equal(2, code);
        Assert.Empty(output);
        // Dropping empty entries removes the piece after the final newline, so a second line of
        // text would fail the count.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
    }

    [Fact]
    public void Every_option_lands_in_the_options_record()
    {
        var line = CommandLineParser.Parse(
        [
            "--headless", "--frames", "90", "--seed=-12", "--data-dir", "data", "--mode", "brainfuck", "--autoplay",
            "--record-audio", "out.wav", "--screenshot", "a.png@10", "--screenshot=b@c.png@20", "--window", "720x1280",
            "--service", "ads.fill=0.5", "--service=remoteConfig.url=http://127.0.0.1:5080/config",
        ]);
        var o = line.Options;
        Assert.False(line.ShowHelp);
        Assert.True(o.Headless);
        Assert.Equal(90, o.Frames);
        Assert.Equal(-12, o.Seed);
        Assert.Equal(Path.GetFullPath("data"), o.DataFolder);
        Assert.Equal("BrainFuck", o.Mode);
        Assert.True(o.Autoplay);
        Assert.Equal(Path.GetFullPath("out.wav"), o.RecordAudioPath);
        Assert.Equal([new ScreenshotRequest(Path.GetFullPath("a.png"), 10), new ScreenshotRequest(Path.GetFullPath("b@c.png"), 20)], o.Screenshots);
        Assert.Equal(new WindowSize(720, 1280), o.Window);
        Assert.Equal(["ads.fill=0.5", "remoteConfig.url=http://127.0.0.1:5080/config"], o.ServiceSettings);
    }

    [Fact]
    public void Options_not_given_stay_unset()
    {
        // Null keeps "not given" apart from a given value such as seed 0.
        var o = CommandLineParser.Parse([]).Options;
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.DataFolder);
        Assert.Null(o.Mode);
        Assert.Null(o.Window);
        Assert.Empty(o.Screenshots);
    }

    /// <summary>
    /// The mode comes back in its canonical spelling, whatever case was typed, and "Classic" is
    /// read as "Default".
    /// </summary>
    [Theory]
    [InlineData("default", "Default")]
    [InlineData("REVERSE", "Reverse")]
    [InlineData("Drunk", "Drunk")]
    [InlineData("bRaInFuCk", "BrainFuck")]
    [InlineData("Classic", "Default")]
    [InlineData("classic", "Default")]
    public void Modes_are_read_ignoring_case(string given, string expected) =>
        Assert.Equal(expected, CommandLineParser.Parse(["--mode", given]).Options.Mode);
}
