namespace Prismhop.Engine;

/// <summary>
/// Persistent key-value store of 32-bit ints, floats and strings. Each key holds one kind of
/// value: writing a key with another kind replaces it, and reading it as another kind gives the
/// caller's default. A store opened on a data folder keeps its values in <c>prefs.json</c> there;
/// changes are saved at the end of the frame they were made in (at most one save a frame, written
/// on a background thread) and by <see cref="Flush"/>, which the world calls on quit.
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    public const string FileName = "prefs.json";

    readonly Dictionary<string, PreferenceValue> _values;
    readonly PreferencesWriter? _writer;
    bool _dirty;

    PreferencesStore(Dictionary<string, PreferenceValue> values, PreferencesWriter? writer, string? filePath, bool dirty)
    {
        _values = values;
        _writer = writer;
        FilePath = filePath;
        _dirty = dirty;
    }

    /// <summary>A store that keeps nothing on disk (tests, and the world before a host opens one).</summary>
    public static PreferencesStore InMemory() => new(new(StringComparer.Ordinal), null, null, false);

    /// <summary>A store in memory that starts with this one's values; what it is given stays in it (a replay plays on it).</summary>
    public PreferencesStore CopyInMemory() => new(new(_values, StringComparer.Ordinal), null, null, false);

    /// <summary>
    /// Opens the store kept in <paramref name="dataFolder"/>, creating the folder. A file that
    /// cannot be read is moved aside, logged as an error, and the store starts from the backup or
    /// from defaults. Never throws for a bad file or folder: the game goes on.
    /// </summary>
    public static PreferencesStore Open(string dataFolder) => Open(dataFolder, StorageFiles.Real);

    /// <summary>Reads the store kept in <paramref name="dataFolder"/> without ever writing there: changes stay in memory.</summary>
    public static PreferencesStore OpenReadOnly(string dataFolder)
    {
        var store = Open(dataFolder, ReadOnlyFiles.Instance);
        return store._writer is null ? store : new(store._values, null, null, false);
    }

    internal static PreferencesStore Open(string dataFolder, IStorageFiles files)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        string folder = Path.GetFullPath(dataFolder);
        string path = Path.Combine(folder, FileName);
        try
        {
            files.CreateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Cannot create the data folder {folder} ({e.Message}); preferences are kept in memory only.");
            return InMemory();
        }

        var loaded = PreferencesLoader.Load(path, files);
        if (loaded.Keep) return new(loaded.Values, null, null, false);
        return new(loaded.Values, new PreferencesWriter(path, files), path, loaded.NeedsSave);
    }

    /// <summary>The file the store saves to; null when it lives in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Whether changes not yet handed to the writer exist.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>Files written so far.</summary>
    internal int FileWriteCount => _writer?.WriteCount ?? 0;

    public int ReadInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : fallback;

    public float ReadFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : fallback;

    public string ReadString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : fallback;

    public void WriteInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    /// <summary>Stores a float; NaN and infinities cannot be saved, so they are logged and ignored.</summary>
    public void WriteFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"Preference '{key}' not written: {value} is not a finite float.");
            return;
        }
        Set(key, PreferenceValue.Of(value));
    }

    /// <summary>Stores a string; one that cannot be saved (a lone surrogate, over a megabyte) is logged and ignored.</summary>
    public void WriteString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!PreferencesFile.CanStore(value))
        {
            Log.Error($"Preference '{Shorten(key)}' not written: the text is not well-formed or is longer than {PreferencesFile.MaxTextBytes} bytes.");
            return;
        }
        Set(key, PreferenceValue.Of(value));
    }

    /// <summary>Whether the key holds a value of any kind.</summary>
    public bool Contains(string key) => _values.ContainsKey(key);

    /// <summary>Counts the changes made through this store, so a reader that asks every frame can keep its answer until the next one.</summary>
    public int ChangeCount { get; private set; }

    public void Delete(string key)
    {
        if (!_values.Remove(key)) return;
        _dirty = true;
        ChangeCount++;
    }

    void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!PreferencesFile.CanStore(key))
        {
            Log.Error($"Preference '{Shorten(key)}' not written: the key is not well-formed text or is longer than {PreferencesFile.MaxTextBytes} bytes.");
            return;
        }
        if (_values.TryGetValue(key, out var old) && old.SameAs(value)) return;
        _values[key] = value;
        _dirty = true;
        ChangeCount++;
    }

    /// <summary>End of frame: hands this frame's changes, if any, to the background writer.</summary>
    internal void OnFrameEnd()
    {
        if (!_dirty) return;
        _dirty = false;
        _writer?.Submit(_values);
    }

    /// <summary>Saves now and waits until the file is written.</summary>
    public void Flush()
    {
        OnFrameEnd();
        _writer?.WaitUntilWritten();
    }

    /// <summary>Saves what is left and stops the background writer.</summary>
    public void Dispose()
    {
        if (_writer is null) return;
        Flush();
        _writer.Dispose();
    }

    static string Shorten(string key) => key.Length <= 64 ? key : key[..64] + "...";
}
