using System.Text;

namespace Prismhop.Engine;

public enum LogLevel
{
    Info,
    Error,
    Warning,
}

/// <summary>
/// The engine's log: information and error lines to standard error and, once a data folder is
/// known, to a log file in it. Listeners see every line (tests use them to read what was logged).
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static volatile Action<LogLevel, string>[] _listeners = [];

    /// <summary>Whether lines also go to standard error. Tests switch it off to keep output quiet.</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Path of the open log file, if any.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Something the player may want to know that costs the game nothing essential (no sound device, say).</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs an exception with its stack, naming where it escaped from.</summary>
    public static void Exception(Exception exception, string where) =>
        Write(LogLevel.Error, $"{where}: {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");

    public static void AddListener(Action<LogLevel, string> listener)
    {
        lock (Gate) _listeners = [.. _listeners, listener];
    }

    public static void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (Gate) _listeners = _listeners.Where(l => l != listener).ToArray();
    }

    /// <summary>Opens (appending) the log file; a failure to open it is reported and the log goes on without it.</summary>
    public static void OpenFile(string path)
    {
        string? problem = null;
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                FilePath = null;
                problem = $"Cannot open the log file {path} ({e.Message}); log lines go to standard error only.";
            }
        }
        if (problem is not null) Error(problem);
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // A full disk: what was not written is lost, and it already went to standard error.
        }
        _file = null;
        FilePath = null;
    }

    static void Write(LogLevel level, string message)
    {
        string printable = LogText.Printable(message);
        string line = level switch
        {
            LogLevel.Error => "[error] " + printable,
            LogLevel.Warning => "[warning] " + printable,
            _ => "[info] " + printable,
        };
        string? dropped = null;
        lock (Gate)
        {
            if (ToStandardError) Console.Error.WriteLine(line);
            try
            {
                _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
            }
            catch (IOException e)
            {
                // A full disk must not stop the game: said once, and the log goes on without the file.
                dropped = $"Cannot write the log file {FilePath} ({e.Message}); log lines go to standard error only from here on.";
                CloseFileLocked();
            }
        }
        foreach (var listener in _listeners) listener(level, message);
        if (dropped is not null) Write(LogLevel.Error, dropped);
    }
}
