// Stand-ins for the host seam until it is merged; deleted as soon as it lands.
namespace Prismhop.Engine;

public readonly record struct ScreenshotRequest(string Path, int Frame);

public readonly record struct WindowSize(int Width, int Height);

public sealed record GameOptions
{
    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public int? Seed { get; init; }

    public string? DataFolder { get; init; }

    public InputScript? InputScript { get; init; }

    /// <summary>
    /// Defaults to an empty list, so a run that asks for no screenshots can be looped over without
    /// a null check.
    /// </summary>
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];

    public WindowSize? Window { get; init; }
}

public interface IGameHost
{
    string Name { get; }

    int Run(World world, GameOptions options);
}

public sealed class InputScript
{
    public void Rewind()
    {
    }

    public void Apply(InputState input, long frame)
    {
    }
}

public sealed class HeadlessHost : IGameHost
{
    public string Name => "headless";

    public int Run(World world, GameOptions options)
    {
        // Only Frames is read from the options here. Null runs 600 frames, so a run without a
        // count still ends, while an explicit 0 is passed on as 0.
        world.RunFrames(options.Frames ?? 600);
        return 0;
    }
}

public static class DataFolder
{
    public readonly record struct Choice(string Path, string? Problem);

    /// <summary>
    /// Only a null override falls back to the temp folder; an empty string is kept as the path.
    /// Problem is null in both cases.
    /// </summary>
    public static Choice Resolve(string? overrideFolder) => new(overrideFolder ?? System.IO.Path.GetTempPath(), null);
}
