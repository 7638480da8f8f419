namespace Prismhop.Engine;

/// <summary>
/// Where the mixer's samples go: a sound device in a window host, a WAV file when recording, or
/// nothing at all. Called on the main thread once a frame with that frame's block.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Sample frames per second the output expects; the mixer mixes at this rate.</summary>
    int SampleRate { get; }

    /// <summary>
    /// Takes one block of interleaved stereo samples (left, right, left, ...) in -1..1. The span is
    /// the mixer's own buffer and is reused next frame: copy what must be kept.
    /// </summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}
