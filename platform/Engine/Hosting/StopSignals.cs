using System.Runtime.InteropServices;

namespace Prismhop.Engine;

/// <summary>
/// Turns SIGINT, SIGTERM and SIGHUP into a request that the hosts see between frames, so that a
/// stop from outside ends the game the normal way: the world quits, the preferences and the
/// window's place are saved and the log says it stopped. A second signal while the first is
/// being honoured ends the process at once, as the system would.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly CancellationTokenSource _stop = new();
    readonly List<PosixSignalRegistration> _registrations = [];
    int _signal;

    /// <summary>Listens for the signals; on systems without them it only offers <see cref="Request"/>.</summary>
    public static StopSignals Listen()
    {
        var signals = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // Not every platform has every signal; the others still work.
            }
        }
        return signals;
    }

    /// <summary>Cancelled when a stop was asked for.</summary>
    public CancellationToken Token => _stop.Token;

    /// <summary>The signal's name ("SIGTERM"), or null while none came.</summary>
    public string? SignalName { get; private set; }

    /// <summary>The exit code for the stop: 128 plus the signal's number, as shells report it; null while none came.</summary>
    public int? ExitCode => _signal == 0 ? null : 128 + _signal;

    /// <summary>Asks for a stop as if <paramref name="signal"/> had come (tests, and platforms without signals).</summary>
    public void Request(PosixSignal signal)
    {
        if (Interlocked.CompareExchange(ref _signal, Number(signal), 0) != 0) return;
        SignalName = signal.ToString();
        _stop.Cancel();
    }

    void OnSignal(PosixSignalContext context)
    {
        if (_signal != 0) return;
        context.Cancel = true;
        Request(context.Signal);
    }

    static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGQUIT => 3,
        PosixSignal.SIGTERM => 15,
        _ => 15,
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _stop.Dispose();
    }
}
