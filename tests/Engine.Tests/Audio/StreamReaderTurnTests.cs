using static Prismhop.Engine.Tests.Audio.AudioTestKit;

namespace Prismhop.Engine.Tests.Audio;

/// <summary>The sound device's read of a stream whose ring ran dry waits for one block at most, not for the worker to fill the ring.</summary>
[Collection(StreamWorkerCollection.Name)]
public sealed class StreamReaderTurnTests
{
    static float Left(long i) => (i % 9973) / 9973f - 0.5f;

    /// <summary>Frame i is (Left(i), -Left(i)); the first block waits on <paramref name="first"/>, every later one on <paramref name="later"/>.</summary>
    sealed class Gated(long start, ManualResetEventSlim first, ManualResetEventSlim inFirst, ManualResetEventSlim later) : IClipRenderer
    {
        long _at = start;
        int _calls;

        public int Channels => 2;

        public void Render(Span<float> into, int frames)
        {
            if (++_calls == 1)
            {
                inFirst.Set();
                first.Wait(TimeSpan.FromSeconds(60));
            }
            else
            {
                // Bounded, so a reader stuck behind it is let go at last and the test ends.
                later.Wait(TimeSpan.FromSeconds(60));
            }
            for (int f = 0; f < frames; f++, _at++)
            {
                into[2 * f] = Left(_at);
                into[2 * f + 1] = -Left(_at);
            }
        }
    }

    [Fact]
    public void A_read_waiting_for_the_worker_gets_the_block_being_rendered_before_the_worker_starts_another()
    {
        using var first = new ManualResetEventSlim(false);
        using var inFirst = new ManualResetEventSlim(false);
        using var later = new ManualResetEventSlim(false);
        var stream = AudioClip.Streamed("gated", 200000, 2, Rate, start => new Gated(start, first, inFirst, later)).OpenStream(0);
        var into = new float[2 * ClipStream.BlockFrames];
        var reader = new Thread(() => stream.Read(into, ClipStream.BlockFrames)) { IsBackground = true };
        try
        {
            Assert.True(inFirst.Wait(TimeSpan.FromSeconds(30)), "the worker never began the first block");
            // The ring is empty and the worker is inside the first block: the read waits for it.
            reader.Start();
            Assert.True(SpinWait.SpinUntil(() => stream.ReadersWaiting > 0, TimeSpan.FromSeconds(30)), "the read did not wait for the render");
            first.Set();
            Assert.True(reader.Join(TimeSpan.FromSeconds(30)), "the read waited for more than the block it needed");
            for (int i = 0; i < ClipStream.BlockFrames; i++) Assert.Equal(Left(i), into[2 * i]);
        }
        finally
        {
            first.Set();
            later.Set();
            stream.Dispose();
        }
    }
}
