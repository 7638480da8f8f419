using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Prismhop.App.Tests;

/// <summary>
/// The game as a separate process, for what only a real process shows: signals, a window that
/// another program destroys, a display that goes away. Every wait is for an event (a line of
/// output, the process's exit) with a generous limit, never a fixed pause.
/// </summary>
internal sealed partial class GameProcess : IDisposable
{
    /// <summary>
    /// How long a wait may take before the game counts as hung. Only a hang reaches it: a start
    /// costs about 6 s of processor time, which on a machine loaded 10 times over its cores takes
    /// more than a minute and a half, so the limit is far beyond that.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    /// <summary>One data folder whose asset cache the game made once; each test links to it, so only the first start paints.</summary>
    public static readonly Lazy<string> WarmCache = new(() =>
    {
        // This run's own: a cache shared with runs of other builds would hold their versions too,
        // and two runs making it at once would write the same files.
        string warm = Prismhop.Testing.RunFolder.Of("prismhop-app-tests-warm");
        using var game = Start(null, "--headless", "--frames", "0", "--data-dir", warm);
        Assert.Equal(0, game.WaitForExit());
        return Path.Combine(warm, Prismhop.App.Program.CacheFolderName);
    });


    readonly Process _process;

    string _command = "";
    readonly BlockingCollection<string> _lines = [];
    readonly ConcurrentQueue<string> _all = new();

    GameProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    // Output and error not yet read to their end: lines can still arrive after the process has exited.
    int _streamsOpen = 2;

    void Add(string? line)
    {
        if (line is null)
        {
            Interlocked.Decrement(ref _streamsOpen);
            return;
        }
        _all.Enqueue(line);
        try
        {
            _lines.Add(line);
        }
        catch (ObjectDisposedException)
        {
            // A line read as the test let the game go: nobody waits for it.
        }
    }

    public int Id => _process.Id;

    /// <summary>Everything the process printed so far, standard output and error.</summary>
    public IReadOnlyList<string> Output => [.. _all];

    public static GameProcess Start(string? display, params string[] args) => StartWithSound(display, null, args);

    /// <param name="alsaConfig">The sound configuration the game sees; null for ALSA's null device, which plays nothing.</param>
    public static GameProcess StartWithSound(string? display, string? alsaConfig, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Prismhop.dll");
        Assert.True(File.Exists(dll), $"missing {dll}");
        var start = new ProcessStartInfo(SignalReset.Length > 0 ? SignalReset[0] : DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (SignalReset.Length > 0)
        {
            foreach (var a in SignalReset.Skip(1)) start.ArgumentList.Add(a);
            start.ArgumentList.Add(DotnetHost());
        }
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["PRISMHOP_FIRST_FRAME_MARKER"] = "1";
        start.Environment["ALSA_CONFIG_PATH"] = alsaConfig ?? NullSoundConfig.Value;
        return new GameProcess(Process.Start(start) ?? throw new InvalidOperationException("the game did not start"))
        {
            _command = start.FileName + " " + string.Join(" ", start.ArgumentList),
        };
    }

    /// <summary>
    /// A test run started in the background of a script, or under nohup, ignores SIGINT and
    /// SIGHUP, and a program keeps the signals it was started ignoring: the game would never hear
    /// what these tests send and would run until the wait gave up. Where that is so, the game is
    /// started through env, which puts them back to their default first, as a terminal has them.
    /// </summary>
    static readonly string[] SignalReset = StopSignalsIgnoredHere() && File.Exists("/usr/bin/env")
        ? ["/usr/bin/env", "--default-signal=HUP,INT,TERM"]
        : [];

    static bool StopSignalsIgnoredHere()
    {
        if (!OperatingSystem.IsLinux()) return false;
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line is null || !ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, null, out ulong ignored)) return false;
        // Bit n - 1 stands for signal n: SIGHUP 1, SIGINT 2, SIGTERM 15.
        const ulong stops = (1ul << 0) | (1ul << 1) | (1ul << 14);
        return (ignored & stops) != 0;
    }

    // Written once, in this run's own folder: a run beside this one rewriting a shared file could be read half written.
    static readonly Lazy<string> NullSoundConfig = new(() =>
    {
        string path = Path.Combine(Prismhop.Testing.RunFolder.Of("prismhop-app-tests-sound"), "alsa-null.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type null }\n");
        return path;
    });

    /// <summary>Waits for a line that contains <paramref name="text"/>; fails with what was printed if none comes.</summary>
    public void WaitFor(string text)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < Patience)
        {
            if (_lines.TryTake(out var line, TimeSpan.FromSeconds(1)) && line.Contains(text, StringComparison.Ordinal)) return;
            if (Volatile.Read(ref _streamsOpen) == 0 && _lines.Count == 0) break;
        }
        string ended = _process.HasExited ? $"it ended with code {_process.ExitCode}" : "it still runs";
        Assert.Fail($"no line with '{text}' ({_command}: {ended}); the game printed:\n{string.Join("\n", Output)}");
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end; it printed:\n{string.Join("\n", Output)}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Signal(PosixSignal signal)
    {
        int number = signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            _ => throw new ArgumentOutOfRangeException(nameof(signal)),
        };
        Assert.Equal(0, Kill(_process.Id, number));
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Until the output is read to its end, lines may still arrive.
        _process.WaitForExit();
        _process.Dispose();
        _lines.Dispose();
    }

    static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}

/// <summary>A virtual X server of our own, so that a test can take it away from the game.</summary>
internal sealed class PrivateDisplay : IDisposable
{
    readonly Process _server;

    PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Starts Xvfb; skips the test where it is not installed, unless a display is required (CI).</summary>
    public static PrivateDisplay Start()
    {
        string? xvfb = Find("Xvfb");
        if (xvfb is null)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PRISMHOP_REQUIRE_DISPLAY"))) Assert.Fail("PRISMHOP_REQUIRE_DISPLAY is set but Xvfb is not installed");
            Skip.If(true, "Xvfb is not installed");
        }
        // Xvfb picks a free display and writes its number to standard output (descriptor 1).
        var start = new ProcessStartInfo(xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", "1024x768x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(GameProcess.Patience) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            Assert.Fail("Xvfb gave no display number");
        }
        return new PrivateDisplay(server, ":" + number.Result.Trim());
    }

    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    /// <summary>Ends the server, as a crash or a closed remote session would.</summary>
    public void Kill()
    {
        if (_server.HasExited) return;
        _server.Kill();
        _server.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _server.Dispose();
    }
}
