/*
 * Builds a whole WAV file in memory, a 44-byte header and then the samples, and writes it out in
 * one go.
 */
using System.Buffers.Binary;

namespace Prismhop.Game.Assets;

/// <summary>Writes clips as 16-bit PCM WAV, for listening to and measuring the generators.</summary>
public static class WavFile
{
    public static void Write(string path, float[] samples, int channels, int frequency)
    {
        // The length counts the values of all channels together, two bytes each.
        var bytes = new byte[44 + samples.Length * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], frequency);
        // Bytes per second: 44100 Hz in stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps +1 within a short; -1 becomes -32767, so -32768 is not
            // reached.
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        // Replaces a file already at the path.
        File.WriteAllBytes(path, bytes);
    }

    public static void Write(string path, Prismhop.Engine.AudioClip clip) => Write(path, clip.Samples, clip.Channels, clip.Frequency);
}
