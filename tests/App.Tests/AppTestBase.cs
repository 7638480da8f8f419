using Prismhop.App;

namespace Prismhop.App.Tests;

/// <summary>Runs the program in-process with captured output and a fresh data folder.</summary>
public abstract class AppTestBase : IDisposable
{
    readonly Action<Engine.LogLevel, string> _listener;
    readonly List<(Engine.LogLevel Level, string Message)> _logged = [];

    protected AppTestBase()
    {
        Folder = Path.Combine(Path.GetTempPath(), "prismhop-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Engine.Log.ToStandardError = false;
        _listener = (level, message) =>
        {
            lock (_logged) _logged.Add((level, message));
        };
        Engine.Log.AddListener(_listener);
    }

    /// <summary>The error lines logged so far.</summary>
    protected IReadOnlyList<string> Errors
    {
        get
        {
            lock (_logged) return _logged.Where(l => l.Level == Engine.LogLevel.Error).Select(l => l.Message).ToList();
        }
    }

    /// <summary>Every line logged so far.</summary>
    protected IReadOnlyList<string> Lines
    {
        get
        {
            lock (_logged) return _logged.Select(l => l.Message).ToList();
        }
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

    /// <summary>Frames of a bot run that ends in a lost run however well the bot plays: see <see cref="WriteCrashScript"/>.</summary>
    protected const string CrashRunFrames = "3000";

    /// <summary>
    /// An input script that taps Fire1 every third frame from frame 1200 (the bot's twentieth
    /// second, by which it has scored) to the end: each tap restarts the jump, so the ball climbs
    /// straight up into the first block of another colour. A bot can add taps but not take one
    /// back, so the run is lost whatever its skill, and the high score is what it scored before.
    /// </summary>
    protected string WriteCrashScript()
    {
        var script = new System.Text.StringBuilder("# taps too fast to be steered through\n");
        for (int frame = 1200; frame < int.Parse(CrashRunFrames, System.Globalization.CultureInfo.InvariantCulture); frame += 3)
            script.Append(System.Globalization.CultureInfo.InvariantCulture, $"{frame} press Fire1\n{frame + 1} release Fire1\n");
        return WriteFile("crash.txt", script.ToString());
    }

    public void Dispose()
    {
        Engine.Log.RemoveListener(_listener);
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
