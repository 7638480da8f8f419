using System.Collections.Concurrent;

namespace Prismhop.Engine.Tests.Storage;

/// <summary>A fresh temporary data folder and a record of what was logged, for one test.</summary>
// Storage tests hear the whole log (the writer has a thread of its own), so they run one at a time.
[Collection(Core.SerialTests.Name)]
public abstract class StorageTestBase : IDisposable
{
    readonly Action<LogLevel, string> _listener;
    readonly ConcurrentQueue<(LogLevel Level, string Message)> _logged = new();

    protected StorageTestBase()
    {
        Folder = Path.Combine(Path.GetTempPath(), "prismhop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        _listener = (level, message) => _logged.Enqueue((level, message));
        Log.AddListener(_listener);
    }

    protected string Folder { get; }

    protected string MainFile => Path.Combine(Folder, PreferencesStore.FileName);

    protected string BackupFile => MainFile + ".bak";

    /// <summary>Every line logged so far, errors and information.</summary>
    protected IReadOnlyList<string> Lines => _logged.Select(l => l.Message).ToList();

    protected IReadOnlyList<string> Errors => _logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    protected string[] FilesMovedAside() => Directory.GetFileSystemEntries(Folder, PreferencesStore.FileName + "*.corrupt-*");

    public virtual void Dispose()
    {
        Log.RemoveListener(_listener);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
