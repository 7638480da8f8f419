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

    public string Name => "headless";

    public int Run(World world, GameOptions options)
    {
        int frames = options.Frames ?? DefaultFrames;
        var script = options.InputScript;
        script?.Rewind();
        using var recorder = options.RecordAudioPath is { } path ? WavRecorder.TryOpen(path, world.Audio.SampleRate) : null;
        if (options.RecordAudioPath is not null && recorder is null) return 1;
        var previousOutput = world.Audio.Output;
        if (recorder is not null) world.Audio.Output = recorder;
        try
        {
            for (int i = 0; i < frames && !world.HasQuit; i++)
            {
                script?.Apply(world.Input, world.Clock.FrameCount + 1);
                world.Step(FrameSeconds);
            }
        }
        finally
        {
            if (recorder is not null) world.Audio.Output = previousOutput;
        }
        if (recorder is not null) Log.Info($"Recorded {recorder.Seconds:0.000} s of audio to {recorder.Path}.");
        return 0;
    }
}
