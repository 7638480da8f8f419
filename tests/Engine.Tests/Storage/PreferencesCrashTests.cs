using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Prismhop.Engine.Tests.Storage;

/// <summary>
/// Kills a process that saves preferences without pause at many points and checks that the file
/// left behind is always one whole generation: every key holds the same generation number. The
/// kill delays come from a seeded random source; what is asserted does not depend on where the
/// kills land.
/// </summary>
[Collection(Core.SerialTests.Name)]
public class PreferencesCrashTests : StorageTestBase
{
    const int Keys = 16;
    const int Kills = 30;

    [Fact]
    public void A_killed_writer_leaves_the_old_or_the_new_file_never_a_torn_one()
    {
        var delays = new Random(20240611);
        int onDisk = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using var writer = StartWriter();
            string? ready = ReadLineWithin(writer, TimeSpan.FromSeconds(60));
            if (ready is null || !ready.StartsWith("ready ", StringComparison.Ordinal))
            {
                writer.Kill();
                Assert.Fail($"the writer did not start: {ready} {writer.StandardError.ReadToEnd()}");
            }
            int started = int.Parse(ready["ready ".Length..], CultureInfo.InvariantCulture);
            // It continues from what it found, so it found the last whole generation.
            Assert.Equal(onDisk + 1, started);

            Thread.Sleep(delays.Next(0, 40));
            // The writer starts no process of its own, so one SIGKILL: killing a tree stops each
            // process first, and a test process ended in between leaves the writer stopped for ever.
            writer.Kill();
            writer.WaitForExit();

            int generation = ReadWholeGeneration(MainFile);
            Assert.True(generation >= started, $"kill {kill}: generation {generation} on disk is older than {started}, which was saved");
            // A kill between making the backup and the rename leaves both naming the old file.
            if (File.Exists(BackupFile)) Assert.True(ReadWholeGeneration(BackupFile) <= generation);

            using (var store = PreferencesStore.Open(Folder))
            {
                Assert.Equal(generation, store.ReadInt("generation"));
            }
            Assert.Empty(Errors);
            Assert.Empty(FilesMovedAside());
            onDisk = generation;
        }
        Assert.True(onDisk >= Kills);
    }

    /// <summary>Parses a file the writer left and returns its generation, failing unless every key agrees.</summary>
    static int ReadWholeGeneration(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        int g = root.GetProperty("ints").GetProperty("generation").GetInt32();
        var ints = root.GetProperty("ints");
        var floats = root.GetProperty("floats");
        var strings = root.GetProperty("strings");
        Assert.Equal(Keys + 1, ints.EnumerateObject().Count());
        Assert.Equal(Keys, floats.EnumerateObject().Count());
        Assert.Equal(Keys, strings.EnumerateObject().Count());
        for (int k = 0; k < Keys; k++)
        {
            Assert.Equal(g, ints.GetProperty($"i{k}").GetInt32());
            Assert.Equal(g + 0.5f, floats.GetProperty($"f{k}").GetSingle());
            Assert.Equal($"generation {g}", strings.GetProperty($"s{k}").GetString());
        }
        return g;
    }

    Process StartWriter()
    {
        string writerDll = Path.Combine(AppContext.BaseDirectory, "PrefsCrashWriter.dll");
        Assert.True(File.Exists(writerDll), $"missing {writerDll}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writerDll);
        start.ArgumentList.Add(Folder);
        start.ArgumentList.Add(Keys.ToString(CultureInfo.InvariantCulture));
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the writer");
    }

    static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    static string? ReadLineWithin(Process process, TimeSpan limit)
    {
        var line = process.StandardOutput.ReadLineAsync();
        return line.Wait(limit) ? line.Result : null;
    }
}
