/*
 * Checks what a run shows and sounds: the start caption and music, pickups, switchers and pooled
 * audio players. After StartRun, a test steps enough frames for any start effects in its way to
 * die down, sets off an event and reads the outcome through the scene's ShownCaptions and
 * Sounding. The waits rest on the clip lengths set in OverlayScene, so a change there can upset
 * the frame counts here.
 */
using System.Numerics;
using Prismhop.Engine;
using PrismhopGame;
using PrismhopGame.Types;

namespace Prismhop.Game.Tests.Overlay;

/// <summary>The calls a run makes into the captions and the sound service, seen from the scene.</summary>
public sealed class LoudRunTests : IDisposable
{
    readonly OverlayScene _o = new();

    public void Dispose() => _o.Dispose();

    void StartRun(GameMode mode = GameMode.Default)
    {
        // With no start delay, the start effects can be checked as soon as this method returns.
        _o.Build(o => o.S.Controller.startDelay = 0);
        _o.S.Start(mode);
    }

    [Fact]
    public void A_run_starts_with_its_sound_on_a_pooled_player_a_start_caption_and_music_fading_in()
    {
        StartRun();
        Assert.Contains(_o.StartSound, _o.Sounding());
        var caption = Assert.Single(_o.ShownCaptions());
        Assert.Contains(caption.Get<UiText>()!.Text, _o.Captions.Texts.GameStart);

        var music = _o.Music1;
        Assert.Contains(music.Clip, _o.Music);
        Assert.True(music.IsPlaying);
        Assert.True(music.Volume < 0.1f);
        // The start clip lasts 0.8 s, 48 frames at 60 a second, so 70 frames outlast both it and
        // the music's fade-in.
        _o.Step(70);
        Assert.Equal(1f, music.Volume);
        Assert.DoesNotContain(_o.StartSound, _o.Sounding());
        Assert.Empty(_o.S.Errors);
    }

    [Fact]
    public void A_hit_marker_plays_its_sound_and_a_random_effect_a_hit_clip()
    {
        StartRun();
        _o.Step(60);
        _o.S.Manager.HitmarkEffect(new Vector3(1, 1, 0));
        Assert.Contains(_o.HitmarkSound, _o.Sounding());
        _o.S.Manager.ShowRandomEffect();
        Assert.Contains(_o.Sounding(), c => _o.HitClips.Contains(c));
    }

    [Fact]
    public void Picking_up_an_item_shouts_marks_the_hit_and_plays_a_hit_clip()
    {
        StartRun();
        _o.Step(100);
        // With the start caption gone, the single caption found below can only come from the
        // pickup.
        Assert.Empty(_o.ShownCaptions());
        var star = new SceneObject("Star") { Tag = "Item" };
        star.Add<CircleTrigger>(c => c.Radius = 0.4f);
        star.Add<PHGItem>(i => i.touchFunctions = [new TouchFunction { targetTag = "GameController", functionName = "ChangeScore", functionParameter = 1 }]);
        // Laid right on the ball, the star is touched without any steering.
        star.Transform.Position = _o.S.Ball.Transform.Position;
        _o.Step(2);

        Assert.False(star.ActiveSelf);
        Assert.Equal(1, _o.S.Manager.Score);
        var caption = Assert.Single(_o.ShownCaptions());
        Assert.Contains(caption.Get<UiText>()!.Text, _o.Captions.Texts.Rekt);
        var sounds = _o.Sounding();
        Assert.Contains(_o.HitmarkSound, sounds);
        Assert.Contains(sounds, c => _o.HitClips.Contains(c));
        Assert.Equal(1, _o.World.Objects.Count(o => o.Name == "Hitmark" && o.ActiveInHierarchy));
    }

    [Fact]
    public void Taking_a_switcher_shouts_once_and_plays_the_hit_sounds()
    {
        StartRun();
        _o.Step(100);
        var switcher = new SceneObject("Switcher") { Tag = "ColorBall" };
        switcher.Add<SpriteView>();
        switcher.Add<CircleTrigger>(c => c.Radius = 0.5f);
        switcher.Add<PHGColorBall>(c => c.possibleColors = [1, 2, 3]);
        switcher.Transform.Position = _o.S.Ball.Transform.Position;
        _o.Step(2);

        Assert.False(switcher.ActiveSelf);
        // Assert.Single also fails on a second caption, which is what holds the switcher to one
        // shout.
        var caption = Assert.Single(_o.ShownCaptions());
        Assert.Contains(caption.Get<UiText>()!.Text, _o.Captions.Texts.Rekt);
        Assert.Contains(_o.HitmarkSound, _o.Sounding());
        Assert.Contains(_o.Sounding(), c => _o.HitClips.Contains(c));
    }

    [Fact]
    public void A_player_from_the_audio_pool_goes_back_when_its_clip_is_over()
    {
        StartRun();
        _o.Step(60);
        _o.S.Manager.HitmarkEffect(Vector3.Zero);
        // The clip picks out the right player, since players from the pool share one object name.
        var player = _o.World.Objects.Single(o => o.Name == AudioUtility.AudioObjectName && o.ActiveInHierarchy && o.Get<SoundSource>()!.Clip == _o.HitmarkSound);
        // The clip's 0.3 s is 18 frames at 60 a second: after 17 the player is still in use, and
        // one more hands it back.
        _o.Step(17);
        Assert.True(player.ActiveInHierarchy);
        _o.Step(1);
        Assert.False(player.ActiveInHierarchy);
    }
}
