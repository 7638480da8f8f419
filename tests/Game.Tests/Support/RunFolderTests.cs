/*
 * Plants folders under one kind in the temp directory, then checks which of them RunFolder.NewIn
 * clears away when it makes a new one. A folder name ends in a process id, and that id decides
 * whether its run counts as ended.
 */
using Prismhop.Testing;

namespace Prismhop.Game.Tests.Support;

/// <summary>A run killed before its clean-up (a crash, a mutation run's time-out) leaves nothing behind for long.</summary>
public sealed class RunFolderTests
{
    [Fact]
    public void Folders_of_ended_runs_are_removed_and_others_are_left_alone()
    {
        string kind = "prismhop-run-folder-tests-" + Guid.NewGuid().ToString("N");
        string parent = Path.Combine(Path.GetTempPath(), kind);
        // int.MaxValue stands for a process that is not running, while the living folder carries
        // this test's own id. Both share the same old time stamp, so age alone cannot explain the
        // different outcome.
        string ended = Path.Combine(parent, "20200101-000000-" + int.MaxValue);
        string living = Path.Combine(parent, "20200101-000000-" + Environment.ProcessId);
        string foreign = Path.Combine(parent, "not-a-run");
        try
        {
            foreach (var folder in new[] { ended, living, foreign }) Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(ended, "prefs.json"), "{}");

            string fresh = RunFolder.NewIn(kind);

            Assert.False(Directory.Exists(ended));
            Assert.True(Directory.Exists(living));
            Assert.True(Directory.Exists(foreign));
            Assert.Equal(RunFolder.Of(kind), Path.GetDirectoryName(fresh));
            Assert.NotEqual(fresh, RunFolder.NewIn(kind));
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }
}
