using Prismhop.App;

namespace Prismhop.App.Tests;

/// <summary>Runs the program in-process with captured output and a fresh data folder.</summary>
public abstract class AppTestBase : IDisposable
{
    protected AppTestBase()
    {
        Folder = Path.Combine(Path.GetTempPath(), "prismhop-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Engine.Log.ToStandardError = false;
    }

    protected string Folder { get; }

    protected (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    protected string WriteFile(string name, string text)
    {
        string path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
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
