/*
 * Checks the sound button, the component that plays a clip on a tagged source, and the music
 * object that allows only one of itself. Each test makes its sound object first, where it needs
 * one, because the components act on it as they are created or started. Results are read from the
 * source's volume and overlapping count, the icon's alpha and the "SoundVolume" preference.
 */
using Prismhop.Engine;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Menus;

public sealed class SoundButtonTests : IDisposable
{
    readonly MenuKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Steps once so that the toggle has started before it is returned. A sound object must exist
    /// before this call if the toggle is to act on it.
    /// </summary>
    PHGToggleSound Button(Action<PHGToggleSound>? configure = null)
    {
        var o = new SceneObject("SoundButton");
        o.Add<UiImage>();
        var toggle = o.Add<PHGToggleSound>(t => configure?.Invoke(t));
        _k.Step();
        return toggle;
    }

    static float Alpha(PHGToggleSound t) => t.Object.Get<UiImage>()!.Colour.A;

    /// <summary>
    /// A click turns volume v into 1 - v: 0.7 becomes 0.3, and the next click brings back 0.7. The
    /// icon is opaque at volume 1 and at half alpha in every other state listed, 0.7 included.
    /// </summary>
    [Theory]
    // Start volume, nothing stored: the state, the icon's alpha, then after one click and after two.
    [InlineData(1f, 1f, 0f, 0.5f, 1f, 1f)]
    [InlineData(0.7f, 0.5f, 0.3f, 0.5f, 0.7f, 0.5f)]
    public void Clicks_flip_the_volume_store_it_and_dim_the_icon(float start, float alpha0, float after1, float alpha1, float after2, float alpha2)
    {
        var sound = MenuKit.SoundObject(start);
        var t = Button();
        Assert.Equal(start, sound.Volume);
        Assert.Equal(alpha0, Alpha(t));
        Assert.Equal(start, _k.World.Preferences.ReadFloat("SoundVolume", -1f), 5);
        t.ToggleSound();
        Assert.Equal(after1, sound.Volume, 5);
        Assert.Equal(after1, _k.World.Preferences.ReadFloat("SoundVolume", -1f), 5);
        Assert.Equal(alpha1, Alpha(t));
        t.ToggleSound();
        Assert.Equal(after2, sound.Volume, 5);
        Assert.Equal(alpha2, Alpha(t));
    }

    [Fact]
    public void A_stored_silence_mutes_the_sound_object_before_any_sound_is_heard()
    {
        _k.World.Preferences.WriteFloat("SoundVolume", 0f);
        var sound = MenuKit.SoundObject();
        // No step follows and there is no image, so the volume must be set while the component is
        // being added.
        new SceneObject("SoundButton").Add<PHGToggleSound>();
        // Set on creation, before the first frame mixes anything.
        Assert.Equal(0f, sound.Volume);
    }

    [Fact]
    public void Without_a_sound_object_the_button_still_stores_its_state_and_dims()
    {
        var t = Button();
        // The state counts as full volume when there is no source to ask, so one click stores 0.
        t.ToggleSound();
        Assert.Equal(0f, _k.World.Preferences.ReadFloat("SoundVolume", -1f));
        Assert.Equal(0.5f, Alpha(t));
    }

    [Fact]
    public void Without_a_clip_nothing_plays_and_nothing_fails()
    {
        var sound = MenuKit.SoundObject();
        var play = new SceneObject("Play").Add<PHGPlaySound>();
        _k.Step();
        play.PlaySound();
        Assert.Equal(0, sound.OverlappingCount);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void The_clip_plays_on_the_tagged_source_at_start_and_when_called()
    {
        var sound = MenuKit.SoundObject();
        var play = new SceneObject("Play").Add<PHGPlaySound>(p => p.sound = MenuKit.Clip("ding"));
        _k.Step();
        Assert.Equal(1, sound.OverlappingCount);
        play.PlaySound();
        Assert.Equal(2, sound.OverlappingCount);
        // The tag is read at each call, so changing it after start-up takes effect: the source is
        // no longer found and the count stays at 2.
        play.soundSourceTag = "";
        play.PlaySound();
        Assert.Equal(2, sound.OverlappingCount);
    }

    [Fact]
    public void A_second_music_object_removes_itself_and_the_first_plays_on()
    {
        var first = new SceneObject("Music") { Tag = "Music" };
        first.Add<PHGGlobalMusic>();
        // The first object has to be running before the second appears, since the newcomer is the
        // one that gives way. The later step lets it remove itself.
        _k.Step();
        var second = new SceneObject("Music") { Tag = "Music" };
        second.Add<PHGGlobalMusic>();
        _k.Step();
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
    }
}
