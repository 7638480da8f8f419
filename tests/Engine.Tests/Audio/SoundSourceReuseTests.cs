using Prismhop.Testing;
using static Prismhop.Engine.Tests.Audio.AudioTestKit;

namespace Prismhop.Engine.Tests.Audio;

/// <summary>A pooled sound player handed out again sounds and reads back exactly as a new one: nothing of its last life is heard or read.</summary>
public class SoundSourceReuseTests
{
    /// <summary>A clone of a reusing template with a source that plays <paramref name="clip"/> for some frames; its output read back.</summary>
    static (float[] Left, int Playing) PlayOnce(World world, SceneObject template, AudioClip clip, int frames = 2)
    {
        var player = template.Clone();
        var source = player.Get<SoundSource>()!;
        source.PlayOverlapping(clip);
        world.RunFrames(frames);
        var left = new float[SoundSource.OutputHistoryFrames];
        source.ReadOutput(left, 0);
        int playing = source.IsPlaying ? 1 : 0;
        player.Destroy();
        world.RunFrames(1);
        return (left, playing);
    }

    [Fact]
    public void A_player_handed_out_again_keeps_nothing_of_its_last_life()
    {
        var world = new World();
        var template = SceneObject.CreateTemplate("player");
        template.ReusesDestroyedClones = true;
        template.Add<SoundSource>();
        // A long loud clip cut off by the destruction, then a short quiet one on the same objects.
        PlayOnce(world, template, Level(0.5f, 5f), frames: 4);
        var again = PlayOnce(world, template, Level(0.25f, 0.01f));
        Assert.Equal((1L, 1L), world.ReusedClones);
        world.KeepsDestroyedClones = false;
        var fresh = PlayOnce(world, template, Level(0.25f, 0.01f));
        Assert.Equal(fresh.Left, again.Left);
        Assert.Equal(fresh.Playing, again.Playing);
    }

    [Fact]
    public void A_player_handed_out_again_allocates_nothing()
    {
        var world = new World();
        var template = SceneObject.CreateTemplate("player");
        template.ReusesDestroyedClones = true;
        template.Add<SoundSource>();
        var clip = Level(0.5f, 0.05f);
        void Cycle(int _)
        {
            var player = template.Clone();
            player.Get<SoundSource>()!.PlayOverlapping(clip);
            world.RunFrames(2);
            player.Destroy();
            world.RunFrames(1);
        }

        // The first reuse of a kind makes its plans.
        for (int i = 0; i < 4; i++) Cycle(i);
        long handedOut = world.ReusedClones.HandedOut;
        long bytes = AllocationMeter.Bytes(20, Cycle, out int measured);
        Assert.Equal(20, world.ReusedClones.HandedOut - handedOut);
        Assert.True(measured > 0);
        Assert.Equal(0, bytes);
    }
}
