namespace Prismhop.Engine;

/// <summary>
/// Where the game keeps its files (preferences, log, analytics, caches). On Linux and other
/// Unix systems it follows the XDG base directories: <c>$XDG_DATA_HOME/prismhop</c>, else
/// <c>$HOME/.local/share/prismhop</c>; relative values are ignored, as XDG asks. On Windows and
/// macOS it is the platform's local application data folder. A folder given on the command line
/// wins over all of them.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "prismhop";

    /// <param name="Path">The absolute folder to use.</param>
    /// <param name="Problem">Why a fallback was taken, to be logged as an error; null when all went well.</param>
    public readonly record struct Choice(string Path, string? Problem);

    /// <summary>Picks the data folder from the override, the environment and the platform.</summary>
    public static Choice Resolve(string? overrideFolder) =>
        Resolve(overrideFolder, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), System.IO.Path.GetTempPath());

    /// <summary>The same, with the environment and platform given (tests use it).</summary>
    public static Choice Resolve(string? overrideFolder, Func<string, string?> environment, bool platformFolders, string temporaryFolder)
    {
        if (!string.IsNullOrEmpty(overrideFolder)) return new(System.IO.Path.GetFullPath(overrideFolder), null);

        if (platformFolders)
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (System.IO.Path.IsPathFullyQualified(local)) return new(System.IO.Path.Combine(local, "Prismhop"), null);
            return Fallback(temporaryFolder, "the platform has no application data folder");
        }

        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return new(System.IO.Path.Combine(xdg, AppFolderName), null);

        string? home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && System.IO.Path.IsPathRooted(home))
            return new(System.IO.Path.Combine(home, ".local", "share", AppFolderName), null);

        return Fallback(temporaryFolder, string.IsNullOrEmpty(home) ? "HOME is not set" : $"HOME is not an absolute path ('{home}')");
    }

    static Choice Fallback(string temporaryFolder, string why)
    {
        string path = System.IO.Path.Combine(temporaryFolder, AppFolderName);
        return new(path, $"{why}; keeping data in {path}, which may not survive a restart (use --data-dir DIR to choose a folder).");
    }
}
