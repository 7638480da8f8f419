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

    /// <summary>How far a folder can be used.</summary>
    public enum Access
    {
        /// <summary>Files can be made and written in it.</summary>
        Writable,

        /// <summary>It exists but nothing can be written there.</summary>
        ReadOnly,

        /// <summary>It is not a folder, or cannot be made.</summary>
        Unusable,
    }

    /// <summary>Makes the folder if it is missing and tries writing a file in it; <paramref name="problem"/> says why it is not writable.</summary>
    public static Access Prepare(string folder, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return Access.Unusable;
        }
        string probe = System.IO.Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return Access.Writable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Access.ReadOnly;
        }
    }

    /// <summary>Bytes free for this user on the disk that holds <paramref name="folder"/>; null when it cannot be told.</summary>
    public static long? FreeBytes(string folder)
    {
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    static Choice Fallback(string temporaryFolder, string why)
    {
        string path = System.IO.Path.Combine(temporaryFolder, AppFolderName);
        return new(path, $"{why}; keeping data in {path}, which may not survive a restart (use --data-dir DIR to choose a folder).");
    }
}
