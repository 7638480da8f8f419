namespace Prismhop.Engine.Tests.Core;

/// <summary>
/// Test classes that read process-wide state (the log's listeners as a whole, files and threads of
/// their own) join this collection: they run one at a time, after the classes that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialTests
{
    public const string Name = "Serial: process-wide state";
}

/// <summary>Log listeners that hear only the lines logged on the thread that made them: one test's world.</summary>
public static class ThreadLog
{
    public static Action<LogLevel, string> Only(Action<LogLevel, string> listener)
    {
        int thread = Environment.CurrentManagedThreadId;
        return (level, message) =>
        {
            if (Environment.CurrentManagedThreadId == thread) listener(level, message);
        };
    }
}
