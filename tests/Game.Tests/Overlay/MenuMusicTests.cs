using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Overlay;

/// <summary>The menu's track plays where the menu is seen, and is not playing for the device to open in a scene that starts its run at once.</summary>
[Trait("Category", "WholeGame")]
public sealed class MenuMusicTests
{
    sealed class Quiet : IClipRenderer
    {
        public int Channels => 2;

        public void Render(Span<float> into, int frames) => into[..(frames * 2)].Fill(0.1f);
    }

    /// <summary>A sound card the test pulls by hand, as a real one pulls on its own thread whenever it likes.</summary>
    sealed class PulledByHand : IAudioDevice
    {
        public int SampleRate => 44100;

        public void Connect(AudioMixer? mixer)
        {
        }

        public void FrameEnded()
        {
        }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(GameMode.Default, false)]
    [InlineData(GameMode.Reverse, false)]
    public void The_menu_track_plays_only_in_a_scene_that_shows_the_menu(GameMode? launch, bool opened)
    {
        Log.ToStandardError = false;
        GameSetup.ResetProcessState();
        var menuTrack = AudioClip.Streamed("menu", 44100, 2, 44100, _ => new Quiet());
        var loaded = AssetLoader.Load(withMusic: false);
        var assets = new GameAssets
        {
            Pictures = loaded.Pictures,
            Caption = loaded.Caption,
            FetchedCaption = loaded.FetchedCaption,
            Body = loaded.Body,
            Jump = loaded.Jump,
            StartSound = loaded.StartSound,
            MenuMusic = menuTrack,
        };
        var world = new World(3);
        world.Audio.Device = new PulledByHand();
        GameSession.Configure(launch, autoplay: false);
        GameScenes.Register(world, assets);
        world.Scenes.LoadNow(GameScenes.Game);
        var menu = Lookup.First<BlorpManager>()!.Object.Get<SoundSource>()!;
        // The device may pull before the scene's first frame: whatever plays then opens its stream.
        Assert.Equal(opened, menu.IsPlaying);
        world.Audio.FillForDevice(new float[2 * 512]);
        world.RunFrames(10);
        Assert.Equal(opened, menu.IsPlaying);
        world.Audio.Device = null;
        GameSetup.ResetProcessState();
    }
}
