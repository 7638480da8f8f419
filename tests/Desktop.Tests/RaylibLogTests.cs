using Prismhop.Engine;
using Raylib_cs;

namespace Prismhop.Desktop.Tests;

/// <summary>The drawing library's lines in our log, and the quiet around one call that says its failure itself.</summary>
public sealed class RaylibLogTests : IDisposable
{
    readonly List<string> _lines = [];
    readonly Action<LogLevel, string> _listener;
    readonly bool _wasToStandardError = Log.ToStandardError;

    public RaylibLogTests()
    {
        RaylibLog.Install();
        Log.ToStandardError = false;
        _listener = (_, message) =>
        {
            if (message.Contains("probe line", StringComparison.Ordinal)) lock (_lines) _lines.Add(message);
        };
        Log.AddListener(_listener);
    }

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Log.ToStandardError = _wasToStandardError;
    }

    [Fact]
    public void A_quiet_call_drops_the_lines_of_its_own_thread_only()
    {
        Raylib.TraceLog(TraceLogLevel.Warning, "probe line 1");
        using (RaylibLog.Quiet()) Raylib.TraceLog(TraceLogLevel.Warning, "probe line 2");

        // The sound device opens on a worker, quietly, while the window opens here: the window's lines still count.
        using var quietElsewhere = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            using (RaylibLog.Quiet())
            {
                quietElsewhere.Set();
                release.Wait();
            }
        });
        worker.Start();
        quietElsewhere.Wait();
        Raylib.TraceLog(TraceLogLevel.Warning, "probe line 3");
        release.Set();
        worker.Join();
        Raylib.TraceLog(TraceLogLevel.Info, "probe line 4");

        lock (_lines) Assert.Equal(["raylib warning: probe line 1", "raylib warning: probe line 3"], _lines);
    }
}
