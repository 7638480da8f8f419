namespace Prismhop.Engine;

/// <summary>
/// The file operations the preferences store makes, behind one seam so that tests can make any
/// of them fail (a full disk, a read-only folder, a file without read permission) without root
/// or a real device.
/// </summary>
internal interface IStorageFiles
{
    bool FileExists(string path);

    bool FolderExists(string path);

    byte[] ReadAll(string path);

    /// <summary>Creates or truncates <paramref name="path"/>, writes the bytes and flushes them to the disk.</summary>
    void WriteDurably(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/>, keeping the old destination as <paramref name="backup"/>.</summary>
    void Replace(string source, string destination, string backup);

    /// <summary>Renames a file or a folder; the target must not exist.</summary>
    void Move(string source, string destination);

    void Copy(string source, string destination);

    void Delete(string path);

    void CreateFolder(string path);
}

/// <summary>The real file system.</summary>
internal sealed class StorageFiles : IStorageFiles
{
    public static readonly StorageFiles Real = new();

    StorageFiles()
    {
    }

    public bool FileExists(string path) => File.Exists(path);

    public bool FolderExists(string path) => Directory.Exists(path);

    public byte[] ReadAll(string path) => File.ReadAllBytes(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    public void Replace(string source, string destination, string backup) => File.Replace(source, destination, backup, ignoreMetadataErrors: true);

    public void Move(string source, string destination)
    {
        if (Directory.Exists(source)) Directory.Move(source, destination);
        else File.Move(source, destination);
    }

    public void Copy(string source, string destination) => File.Copy(source, destination);

    public void Delete(string path) => File.Delete(path);

    public void CreateFolder(string path) => Directory.CreateDirectory(path);
}

/// <summary>The real file system for reading; every change is refused, as in a read-only folder.</summary>
internal sealed class ReadOnlyFiles : IStorageFiles
{
    public static readonly ReadOnlyFiles Instance = new();

    ReadOnlyFiles()
    {
    }

    static UnauthorizedAccessException Refused(string path) => new($"the data folder is read-only ({path} is not changed)");

    public bool FileExists(string path) => File.Exists(path);

    public bool FolderExists(string path) => Directory.Exists(path);

    public byte[] ReadAll(string path) => File.ReadAllBytes(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes) => throw Refused(path);

    public void Replace(string source, string destination, string backup) => throw Refused(destination);

    public void Move(string source, string destination) => throw Refused(source);

    public void Copy(string source, string destination) => throw Refused(destination);

    public void Delete(string path) => throw Refused(path);

    public void CreateFolder(string path)
    {
        if (!Directory.Exists(path)) throw Refused(path);
    }
}
