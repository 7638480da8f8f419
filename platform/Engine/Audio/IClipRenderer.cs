namespace Prismhop.Engine;

/// <summary>
/// Makes a streamed clip's samples in order, as many as asked, for as long as asked: a clip that
/// loops goes on into its next pass. One renderer serves one playback, on one thread at a time.
/// </summary>
public interface IClipRenderer
{
    /// <summary>Channels of every frame it writes (1 or 2).</summary>
    int Channels { get; }

    /// <summary>Writes the next <paramref name="frames"/> frames, interleaved, over <paramref name="into"/>.</summary>
    void Render(Span<float> into, int frames);
}
