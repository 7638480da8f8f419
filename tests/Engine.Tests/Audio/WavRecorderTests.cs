/*
 * Records the mix of a small world to a WAV file and reads the file back, byte by byte or through
 * WavFile. A world step of 1/60 s gives 800 stereo frames, and the expected sizes follow from
 * that. Most tests close the recorder before they read, because closing completes the file; one
 * reads while recording is still going on. Others feed the recorder or the reader bad input:
 * samples out of range, a path that cannot be opened, damaged files.
 */
using System.Buffers.Binary;
using static Prismhop.Engine.Tests.Audio.AudioTestKit;

namespace Prismhop.Engine.Tests.Audio;

/// <summary>
/// The test framework makes a new instance for each test case, so the folder name, with its fresh
/// GUID, is private to one case and Dispose clears away what that case left.
/// </summary>
public sealed class WavRecorderTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "prismhop-wav-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist, and deleting a missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Gives a path without creating the folder. Tests that record leave that to the recorder;
    /// tests that write the file themselves create it first.
    /// </summary>
    string NewPath(string name = "run.wav") => Path.Combine(_folder, name);

    /// <summary>
    /// The lengths sit on both sides of the whole seconds: one step is far less than a second, 90
    /// steps are 1.5 s, and 601 end one step past the tenth second. The final header must be right
    /// wherever recording stops.
    /// </summary>
    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 90)]
    [InlineData(WavSampleFormat.Float32, 90)]
    [InlineData(WavSampleFormat.Pcm16, 1)]
    [InlineData(WavSampleFormat.Pcm16, 601)]
    public void A_recording_of_n_frames_holds_n_times_800_sample_frames_behind_a_valid_header(WavSampleFormat format, int frames)
    {
        var world = new World();
        string path = NewPath();
        // The block ends before the file is read, so the bytes checked below are those of a closed
        // recording.
        using (var recorder = new WavRecorder(path, format: format))
        {
            world.Audio.Output = recorder;
            NewSource(Sine(440f, 0.5f, 1f), loop: true).Play();
            world.RunFrames(frames);
            Assert.Equal(frames * 800L, recorder.FramesWritten);
        }

        int bytesPerSample = format == WavSampleFormat.Pcm16 ? 2 : 4;
        var bytes = File.ReadAllBytes(path);
        // A 44-byte header, then two channels per frame: 90 steps in 16 bit give 44 + 288,000 =
        // 288,044 bytes.
        Assert.Equal(44 + frames * 800L * 2 * bytesPerSample, bytes.Length);
        Assert.Equal("RIFF"u8.ToArray(), bytes[0..4]);
        // The RIFF size leaves out the tag and the size field itself, which are 8 bytes; for
        // 288,044 bytes it is 288,036.
        Assert.Equal(bytes.Length - 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt "u8.ToArray(), bytes[8..16]);
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)));
        // Format tag 1 is integer PCM and 3 is IEEE float. A wrong tag would make players read the
        // samples as the other kind.
        Assert.Equal(format == WavSampleFormat.Pcm16 ? 1 : 3, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
        // Bytes per second: 192,000 in 16 bit and 384,000 in float. The next field is the size of
        // one stereo frame, 4 or 8 bytes.
        Assert.Equal((uint)(48000 * 2 * bytesPerSample), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(2 * bytesPerSample, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(32)));
        Assert.Equal(8 * bytesPerSample, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data"u8.ToArray(), bytes[36..40]);
        // The data size counts the samples alone, without the 44 bytes before them.
        Assert.Equal(bytes.Length - 44, (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));

        var info = WavFile.ReadInfo(path);
        Assert.Equal(frames * 800L, info.FrameCount);
        Assert.Equal(frames / 60.0, info.Seconds, 1e-9);
    }

    [Theory]
    [InlineData(WavSampleFormat.Pcm16)]
    [InlineData(WavSampleFormat.Float32)]
    public void The_recorded_sound_is_the_mix(WavSampleFormat format)
    {
        var world = new World();
        string path = NewPath();
        using (var recorder = new WavRecorder(path, format: format))
        {
            world.Audio.Output = recorder;
            NewSource(Sine(440f, 0.5f, 1f), loop: true).Play();
            world.RunFrames(15);
        }

        var clip = WavFile.Load(path);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(48000, clip.Frequency);
        Assert.Equal(0.25f, clip.Length, 1e-6f);
        // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.3536. The 0.25 s recorded hold
        // 110 full cycles of 440 Hz, so no partial cycle shifts the figure. The mono clip must
        // reach both channels at this level.
        Assert.Equal(0.3536, Rms(clip.Samples, 0, 2), 0.002);
        Assert.Equal(0.3536, Rms(clip.Samples, 1, 2), 0.002);
    }

    [Fact]
    public void The_header_is_kept_current_while_recording()
    {
        var world = new World();
        string path = NewPath();
        using var recorder = new WavRecorder(path);
        world.Audio.Output = recorder;

        world.RunFrames(150);
        // The recorder still has the file open here, so it must let others read the file while it
        // writes.
        var midway = WavFile.ReadInfo(path);
        // Brought up to date at each whole second of sound: 2 s of the 2.5 s so far.
        Assert.Equal(96000, midway.FrameCount);

        // Brings the header up to date at once, without waiting for the next whole second: all 150
        // * 800 = 120,000 frames now count.
        recorder.Flush();
        Assert.Equal(120000, WavFile.ReadInfo(path).FrameCount);
    }

    [Fact]
    public void Blocks_after_close_are_ignored()
    {
        var world = new World();
        string path = NewPath();
        var recorder = new WavRecorder(path);
        world.Audio.Output = recorder;
        world.RunFrames(10);
        recorder.Close();
        // The closed recorder is still the world's output, so these ten steps go on sending it
        // blocks. It must neither throw nor write.
        world.RunFrames(10);
        // Disposing after Close must leave the file alone: the 8,000 frames are the ten steps from
        // before it.
        recorder.Dispose();

        Assert.True(recorder.IsClosed);
        Assert.Equal(8000, WavFile.ReadInfo(path).FrameCount);
    }

    [Fact]
    public void Samples_beyond_full_scale_are_clipped_in_16_bit()
    {
        string path = NewPath();
        using (var recorder = new WavRecorder(path))
        {
            recorder.Write([2f, -2f, 0.5f, float.NaN]);
        }
        var clip = WavFile.Load(path);
        // Both ends clip to the same size, so -2 becomes -32767 and not -32768. The 0.5 comes back
        // exactly, and NaN, which has no integer value, is stored as silence.
        Assert.Equal([32767 / 32768f, -32767 / 32768f, 16384 / 32768f, 0f], clip.Samples);
    }

    [Fact]
    public void A_recorder_that_cannot_open_its_file_logs_and_gives_none()
    {
        using var log = new LogCapture();
        Directory.CreateDirectory(_folder);
        // The path is an existing folder, so no file can be opened there. The caller gets null
        // instead of an exception, and the single logged error names the path.
        Assert.Null(WavRecorder.TryOpen(_folder));
        Assert.Single(log.Errors);
        Assert.Contains(_folder, log.Errors[0]);
    }

    /// <summary>
    /// An empty file, 13 bytes that are no RIFF header, and a correct RIFF/WAVE start with no
    /// chunks after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void A_malformed_wav_file_is_refused_with_a_clear_reason(byte[] content)
    {
        Directory.CreateDirectory(_folder);
        string path = NewPath("bad.wav");
        File.WriteAllBytes(path, content);
        var e = Assert.Throws<InvalidDataException>(() => WavFile.ReadInfo(path));
        // The message must name the file, so that a user with many sounds can tell which one is
        // bad.
        Assert.Contains("bad.wav", e.Message);
    }

    [Fact]
    public void A_recording_cut_short_is_read_up_to_its_last_whole_frame()
    {
        string path = NewPath();
        using (var recorder = new WavRecorder(path))
        {
            recorder.Write(new float[2 * 1000]);
        }
        var bytes = File.ReadAllBytes(path);
        // Claim far more data than there is, as a file cut off before its header was final would.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), 1_000_000);
        // Of 44 + 4,000 bytes the last 3 are cut. That leaves 3,997 bytes of data, which is 999
        // whole frames of 4 bytes and one byte over, so the reader must go by the real length and
        // drop the rest.
        File.WriteAllBytes(path, bytes[..^3]);
        Assert.Equal(999, WavFile.ReadInfo(path).FrameCount);
    }
}
