using System.Diagnostics;
using System.Globalization;

namespace Prismhop.Testing;

/// <summary>
/// A folder of this test process's own under one named folder of the temporary directory, so that
/// test runs side by side (several clones, CI beside a developer) never write each other's files.
/// Folders of runs that have ended are removed, all but the newest <c>keepEnded</c>.
/// </summary>
internal static class RunFolder
{
    static readonly string Stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The folder, made if need be: <c>TMP/kind/yyyyMMdd-HHmmss-PID</c>.</summary>
    public static string Of(string kind, int keepEnded = 0)
    {
        string parent = Path.Combine(Path.GetTempPath(), kind);
        string mine = Path.Combine(parent, Stamp);
        if (Directory.Exists(mine)) return mine;
        Directory.CreateDirectory(mine);
        var ended = Directory.GetDirectories(parent)
            .Where(d => d != mine && OwnerHasEnded(Path.GetFileName(d)))
            .OrderByDescending(d => d, StringComparer.Ordinal)
            .Skip(keepEnded);
        foreach (var folder in ended)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run is removing it too, or it is not ours to remove.
            }
        }
        return mine;
    }

    /// <summary>A fresh folder path of its own inside this run's folder of <paramref name="kind"/> (not made yet).</summary>
    public static string NewIn(string kind) => Path.Combine(Of(kind), Guid.NewGuid().ToString("N"));

    /// <summary>Whether the folder is a run folder whose process is gone (other folders are left alone).</summary>
    static bool OwnerHasEnded(string name)
    {
        int dash = name.LastIndexOf('-');
        if (dash < 0 || !int.TryParse(name.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) return false;
        try
        {
            using var owner = Process.GetProcessById(pid);
            return owner.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }
}
