/*
 * Checks which folder is chosen for saved data: the command line first, then either the
 * environment or the platform's own folder, and a temporary folder when no home is usable. The
 * environment lookup, the platform switch and the temporary root are passed to Resolve as
 * arguments, so the cases do not depend on the machine's variables. Problem is null for a normal
 * choice and carries an explanation for the fallback.
 */
namespace Prismhop.Engine.Tests.Storage;

[Collection(Core.SerialTests.Name)]
public class DataFolderTests
{
    const string Temp = "/tmp/t";

    [Theory]
    [InlineData("/x/data", "/home/u", "/x/data/prismhop")]
    [InlineData("relative/data", "/home/u", "/home/u/.local/share/prismhop")]
    [InlineData("", "/home/u", "/home/u/.local/share/prismhop")]
    [InlineData(null, "/home/u", "/home/u/.local/share/prismhop")]
    public void Linux_follows_the_xdg_base_directories(string? xdgDataHome, string? home, string expected)
    {
        // A relative or empty XDG_DATA_HOME counts as unset, so the path falls back to
        // .local/share under HOME.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };
        var choice = DataFolder.Resolve(null, k => env.GetValueOrDefault(k), platformFolders: false, Temp);
        Assert.Equal(expected, choice.Path);
        Assert.Null(choice.Problem);
    }

    [Theory]
    [InlineData(null, "HOME is not set")]
    [InlineData("", "HOME is not set")]
    [InlineData("home/u", "not an absolute path")]
    public void Without_a_usable_home_a_temporary_folder_is_used_and_the_problem_named(string? home, string problem)
    {
        // XDG_DATA_HOME is missing here as well and reads as null, which leaves HOME as the last
        // chance. The message must also name the option that lets the user choose a folder.
        var env = new Dictionary<string, string?> { ["HOME"] = home };
        var choice = DataFolder.Resolve(null, k => env.GetValueOrDefault(k), platformFolders: false, Temp);
        Assert.Equal("/tmp/t/prismhop", choice.Path);
        Assert.Contains(problem, choice.Problem);
        Assert.Contains("--data-dir", choice.Problem);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_command_line_folder_wins_and_is_made_absolute(bool platformFolders)
    {
        // The lookup answers every name with an absolute path, so the environment offers a usable
        // folder and still has to lose.
        var choice = DataFolder.Resolve("some/where", _ => "/ignored", platformFolders, Temp);
        Assert.Equal(Path.GetFullPath("some/where"), choice.Path);
        Assert.Null(choice.Problem);
    }

    [Fact]
    public void Other_platforms_use_their_local_application_data_folder()
    {
        var choice = DataFolder.Resolve(null, _ => null, platformFolders: true, Temp);
        // The parent folder differs between machines, so the test checks that the path is absolute
        // and how it ends.
        Assert.True(Path.IsPathFullyQualified(choice.Path));
        Assert.Equal("Prismhop", Path.GetFileName(choice.Path));
    }
}
