namespace Prismhop.Engine.Tests.Storage;

/// <summary>
/// The real file system with faults on demand: <see cref="Fault"/> sees every operation and the
/// path it touches and may return the exception to throw. A failing write leaves half its bytes
/// behind, as a disk that fills up in the middle of it does.
/// </summary>
internal sealed class FaultyFiles : IStorageFiles
{
    public Func<string, string, Exception?> Fault { get; set; } = (_, _) => null;

    public static Exception NoSpace() => new IOException("No space left on device");

    public static Exception Denied(string path) => new UnauthorizedAccessException($"Access to the path '{path}' is denied.");

    /// <summary>A read-only folder: everything that would change it fails.</summary>
    public static Exception? ReadOnly(string operation, string path) =>
        operation is "read" or "create" ? null : Denied(path);

    void Check(string operation, string path)
    {
        if (Fault(operation, path) is { } e) throw e;
    }

    public bool FileExists(string path) => StorageFiles.Real.FileExists(path);

    public bool FolderExists(string path) => StorageFiles.Real.FolderExists(path);

    public byte[] ReadAll(string path)
    {
        Check("read", path);
        return StorageFiles.Real.ReadAll(path);
    }

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        if (Fault("write", path) is { } e)
        {
            if (e is IOException) StorageFiles.Real.WriteDurably(path, bytes[..(bytes.Length / 2)]);
            throw e;
        }
        StorageFiles.Real.WriteDurably(path, bytes);
    }

    public void Replace(string source, string destination, string backup)
    {
        Check("replace", destination);
        StorageFiles.Real.Replace(source, destination, backup);
    }

    public void Move(string source, string destination)
    {
        Check("move", source);
        StorageFiles.Real.Move(source, destination);
    }

    public void Copy(string source, string destination)
    {
        Check("copy", destination);
        StorageFiles.Real.Copy(source, destination);
    }

    public void Delete(string path)
    {
        Check("delete", path);
        StorageFiles.Real.Delete(path);
    }

    public void CreateFolder(string path)
    {
        Check("create", path);
        StorageFiles.Real.CreateFolder(path);
    }
}
