using System.Collections.Concurrent;

namespace Prismhop.Services;

/// <summary>
/// One thread of its own that runs database work in the order it was handed over, so opening the
/// database and writing a score never hold up a frame. Disposing it runs what is still queued to
/// its end first: nothing handed over is lost at quit.
/// </summary>
internal sealed class DatabaseThread : IDisposable
{
    readonly BlockingCollection<Action> _work = [];
    readonly Thread _thread;

    public DatabaseThread(string name)
    {
        // A background thread, so a process that never disposes it still ends.
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    void Run()
    {
        foreach (var work in _work.GetConsumingEnumerable()) work();
    }

    /// <summary>Queues <paramref name="work"/>; its result (or its exception) comes with the task.</summary>
    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    /// <summary>Whether called from the thread itself (where waiting for its own work would never end).</summary>
    public bool IsCurrent => Thread.CurrentThread == _thread;

    /// <summary>Runs what was queued, then ends the thread.</summary>
    public void Dispose()
    {
        _work.CompleteAdding();
        if (!IsCurrent) _thread.Join();
        _work.Dispose();
    }
}
