/*
 * Checks that work given to World.Post waits for the next Step and then runs once, on the thread
 * that steps the world, even when it was posted from another thread.
 */
namespace Prismhop.Engine.Tests.Core;

public class PostedWorkTests : CoreTest
{
    [Fact]
    public void Posted_work_runs_once_in_the_next_frame_and_failures_are_logged()
    {
        var journal = new List<string>();
        // Posts itself again while running. If that landed in the frame under way, the first Step
        // would add more than one entry.
        void Again()
        {
            journal.Add($"again@{Clock.FrameCount}");
            World.Post(Again);
        }
        // Posted first, so its exception must not keep Again from running in the same frame.
        World.Post(() => throw new InvalidOperationException("posted boom"));
        World.Post(Again);
        Assert.Empty(journal);
        World.Step(Frame);
        Assert.Equal(["again@1"], journal);
        World.Step(Frame);
        Assert.Equal(["again@1", "again@2"], journal);
        Assert.Contains(Errors, e => e.Contains("posted boom"));
    }

    [Fact]
    public void Work_posted_from_another_thread_arrives_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var worker = new Thread(() => World.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Makes sure the work is posted before the frame that should run it.
        worker.Join();
        World.Step(Frame);
        Assert.Equal(mainThread, ranOn);
    }
}
