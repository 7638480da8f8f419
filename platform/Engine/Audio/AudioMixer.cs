namespace Prismhop.Engine;

/// <summary>Mixes the playing audio sources into frames of samples for the host's output.</summary>
public sealed class AudioMixer
{
    internal void Advance(float seconds)
    {
    }
}
