namespace Prismhop.Engine;

/// <summary>
/// Steps the world in frames of exactly 1/60 s with no window and no drawing, feeding the input
/// script before each frame. Same seed and same script give the same run, frame for frame.
/// </summary>
public sealed class HeadlessHost : IGameHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Frames run when none are asked for: ten seconds of game.</summary>
    public const int DefaultFrames = 600;

    /// <summary>Set to 1 to print <see cref="LoopMarker"/> with the frames run and the milliseconds the frame loop took, then more (<see cref="LoopMarks"/>).</summary>
    public const string LoopMarkerVariable = "PRISMHOP_LOOP_MARKER";

    public const string LoopMarker = "prismhop-headless-loop";

    public string Name => "headless";

    public int Run(World world, GameOptions options) => Run(world, options, CancellationToken.None);

    public int Run(World world, GameOptions options, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Screenshots.Count > 0)
        {
            Log.Info($"{LogText.Count(options.Screenshots.Count, "screenshot")} skipped: a run without a window draws nothing to take {(options.Screenshots.Count == 1 ? "it" : "them")} from.");
        }
        int frames = options.Frames ?? DefaultFrames;
        // Nobody hears a headless run unless it records: its sound only moves on in time.
        world.Audio.Audible = false;
        var script = options.InputScript;
        script?.Rewind();
        var marks = Environment.GetEnvironmentVariable(LoopMarkerVariable) == "1" ? new LoopMarks() : null;
        int i = 0;
        for (; i < frames && !world.HasQuit; i++)
        {
            if (stop.IsCancellationRequested)
            {
                world.Quit();
                break;
            }
            script?.Apply(world.Input, world.Clock.FrameCount + 1);
            world.Step(FrameSeconds);
            marks?.FrameEnded(i + 1);
        }
        if (marks is not null) Console.Out.WriteLine(marks.Line(i));
        return 0;
    }
}
