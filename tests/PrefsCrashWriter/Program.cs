using System.Diagnostics;
using System.Globalization;
using Prismhop.Engine;

// Writes the preferences in a tight loop, one generation per frame, until it is killed. Every
// generation changes every key at once, so a file on disk is either one whole generation or
// torn. Usage: PrefsCrashWriter DATA_FOLDER [KEYS]. It prints "ready G" once generation G is
// on disk, and stops by itself when its standard input closes or after a minute.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: PrefsCrashWriter DATA_FOLDER [KEYS]");
    return 2;
}
string folder = args[0];
int keys = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 16;

Log.ToStandardError = true;
var world = new World(0);
using var store = PreferencesStore.Open(folder);
world.Preferences = store;

int generation = store.ReadInt("generation");
WriteAll(++generation);
store.Flush();
Console.Out.WriteLine($"ready {generation}");
Console.Out.Flush();

// An orphan must not run for ever if the test process dies.
var stdinWatch = new Thread(() =>
{
    while (Console.In.Read() >= 0) { }
    Environment.Exit(0);
})
{ IsBackground = true };
stdinWatch.Start();
var clock = Stopwatch.StartNew();
while (clock.Elapsed < TimeSpan.FromMinutes(1))
{
    WriteAll(++generation);
    world.Step(1.0 / 60.0);
}
return 0;

void WriteAll(int g)
{
    for (int k = 0; k < keys; k++)
    {
        store.WriteInt($"i{k}", g);
        store.WriteFloat($"f{k}", g + 0.5f);
        store.WriteString($"s{k}", $"generation {g}");
    }
    store.WriteInt("generation", g);
}
