using System.Buffers;
using System.Text.Json;

namespace Prismhop.Engine;

/// <summary>
/// Saves snapshots of the preferences on a background thread, always the latest one: a snapshot
/// handed over while another is being written replaces any that is still waiting. Each save
/// writes a temporary file in the same folder, flushes it to disk, keeps the previous file as
/// the backup and renames the new one into place, so a crash leaves the old or the new file.
/// </summary>
internal sealed class PreferencesWriter : IDisposable
{
    readonly object _gate = new();
    readonly IStorageFiles _files;
    readonly string _path;
    readonly string _temporaryPath;
    readonly string _backupPath;
    readonly List<string> _keyScratch = [];
    ArrayBufferWriter<byte> _pending = new(1024);
    ArrayBufferWriter<byte> _writing = new(1024);
    readonly Utf8JsonWriter _json;
    Thread? _thread;
    long _submitted;
    long _written;
    bool _hasPending;
    bool _stopping;
    bool _failing;
    int _writeCount;

    public PreferencesWriter(string path, IStorageFiles files)
    {
        _files = files;
        _path = path;
        _temporaryPath = path + ".tmp";
        _backupPath = path + ".bak";
        _json = PreferencesFile.CreateWriter(_pending);
    }

    /// <summary>Files written so far (successful or not); tests read it to see saves coalesce.</summary>
    public int WriteCount
    {
        get
        {
            lock (_gate) return _writeCount;
        }
    }

    /// <summary>Serializes the values now (on the caller's thread, into a reused buffer) and queues them for writing.</summary>
    public void Submit(Dictionary<string, PreferenceValue> values)
    {
        lock (_gate)
        {
            if (_stopping) throw new ObjectDisposedException(nameof(PreferencesWriter));
            try
            {
                PreferencesFile.Serialize(values, _keyScratch, _json, _pending);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
            {
                // The store refuses what cannot be written, so this is a bug; the last good file stays.
                Log.Error($"Cannot save preferences to {_path}: {e.Message}");
                return;
            }
            _submitted++;
            _hasPending = true;
            if (_thread is null)
            {
                _thread = new Thread(WriteLoop) { IsBackground = true, Name = "Preferences writer" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until everything submitted so far is on disk (or failed and was logged).</summary>
    public void WaitUntilWritten()
    {
        lock (_gate)
        {
            long target = _submitted;
            while (_written < target) Monitor.Wait(_gate);
        }
    }

    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }
        thread?.Join();
    }

    void WriteLoop()
    {
        while (true)
        {
            long generation;
            ArrayBufferWriter<byte> buffer;
            lock (_gate)
            {
                while (!_hasPending && !_stopping) Monitor.Wait(_gate);
                if (!_hasPending) return;
                // Swap so the frame thread serializes the next snapshot into the other buffer.
                (_pending, _writing) = (_writing, _pending);
                buffer = _writing;
                generation = _submitted;
                _hasPending = false;
            }
            bool ok = WriteFile(buffer.WrittenSpan);
            // Logged before the waiters are released, so a flush returns with its line written.
            if (ok && _failing)
            {
                _failing = false;
                Log.Info($"Preferences saved to {_path} again.");
            }
            lock (_gate)
            {
                _written = generation;
                _writeCount++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    bool WriteFile(ReadOnlySpan<byte> bytes)
    {
        try
        {
            _files.WriteDurably(_temporaryPath, bytes);
            if (_files.FileExists(_path)) _files.Replace(_temporaryPath, _path, _backupPath);
            else _files.Move(_temporaryPath, _path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file on a nearly full disk would keep the disk full.
            TryDeleteTemporary();
            // Logged once per run of failures: a full disk must not flood the log every frame.
            if (!_failing) Log.Error($"Cannot save preferences to {_path}: {e.Message}");
            _failing = true;
            return false;
        }
    }

    void TryDeleteTemporary()
    {
        try
        {
            if (_files.FileExists(_temporaryPath)) _files.Delete(_temporaryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do; the next save truncates it.
        }
    }
}
