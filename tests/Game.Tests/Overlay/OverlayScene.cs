/*
 * Builds the scene the overlay tests run in, adding captions, pooled audio players, music and
 * named clips to a TestScene. Build has to run first: it fills Canvas, Captions and Music1, which
 * are null until then, and gives the manager its sounds. Tests then move time on with Step and
 * read the outcome through ShownCaptions and Sounding, which search the world's objects afresh on
 * each call.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Tests.Gameplay;

namespace Prismhop.Game.Tests.Overlay;

/// <summary>
/// The hand-built test scene with the loud parts added: the caption service on a canvas with its
/// "BLORPTEXT" pool, "AudioPool" players, and the manager's sounds.
/// </summary>
internal sealed class OverlayScene : IDisposable
{
    public readonly TestScene S;
    public BlorpText Captions = null!;
    public SceneObject Canvas = null!;
    public readonly AudioClip HitmarkSound = Clip("hitmark", 0.3f);
    public readonly AudioClip StartSound = Clip("start", 0.8f);
    public readonly AudioClip[] HitClips = [Clip("hit-a", 0.5f), Clip("hit-b", 0.5f), Clip("hit-c", 0.5f)];
    public readonly AudioClip[] Music = [Clip("song-a", 30f), Clip("song-b", 30f)];
    public SoundSource Music1 = null!;

    public OverlayScene(int seed = 1) => S = new TestScene(seed);

    /// <summary>
    /// Makes a silent mono clip at 100 samples a second, which keeps the array small while the
    /// length still counts: 0.3 s gives 30 samples.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 100)], 1, 100);

    public static SceneObject CaptionTemplate()
    {
        var t = SceneObject.CreateTemplate(BlorpText.CaptionPool);
        t.Add<UiRect>(r => r.SizeDelta = new Vector2(300, 80));
        t.Add<UiText>();
        return t;
    }

    public static SceneObject PlayerTemplate()
    {
        var t = SceneObject.CreateTemplate(AudioUtility.AudioObjectName);
        t.Add<SoundSource>();
        return t;
    }

    public OverlayScene Build(Action<OverlayScene>? configure = null, bool withCaptionPool = true, bool withAudioPool = true)
    {
        S.Build(s =>
        {
            // Starts from the templates already there, so the pools TestScene set up stay in place
            // when the list is replaced below.
            var pools = new List<Pool>(s.Pooler.ObjectTemplates);
            if (withCaptionPool) pools.Add(new Pool { Template = CaptionTemplate(), Buffer = 2 });
            if (withAudioPool) pools.Add(new Pool { Template = PlayerTemplate(), Buffer = 2 });
            s.Pooler.ObjectTemplates = [.. pools];
            Canvas = new SceneObject("GameCanvas");
            Canvas.Add<Canvas>(c => c.ReferenceSize = new Vector2(540, 960));
            Canvas.Add<UiRect>(r => r.Stretch());
            Captions = new SceneObject("BlorpText").Add<BlorpText>(b => b.ParentCanvas = Canvas.Transform);
            // The music sits on an object of its own name, so Sounding, which looks only at pool
            // players, leaves its clip out.
            Music1 = new SceneObject("Music").Add<SoundSource>(m => m.Loop = true);
            s.Manager.HitmarkSound = HitmarkSound;
            s.Manager.StartSound = StartSound;
            s.Manager.HitClips = HitClips;
            s.Manager.Music = Music;
            s.Manager.SamplerSource = Music1;
            // Runs last, so a test can override anything set above and can already use Canvas,
            // Captions and Music1.
            configure?.Invoke(this);
        });
        return this;
    }

    public World World => S.World;

    public void Step(int frames = 1) => S.Step(frames);

    /// <summary>Captions on screen now, oldest first.</summary>
    public List<SceneObject> ShownCaptions() =>
        [.. World.Objects.Where(o => o.Name == BlorpText.CaptionPool && o.ActiveInHierarchy).OrderBy(o => o.Id)];

    /// <summary>Clips sounding on "AudioPool" players now.</summary>
    public List<AudioClip> Sounding() =>
        [.. World.Objects.Where(o => o.Name == AudioUtility.AudioObjectName && o.ActiveInHierarchy)
            .Select(o => o.Get<SoundSource>()!).Where(s => s.IsPlaying && s.Clip is not null).Select(s => s.Clip!)];

    public void Dispose() => S.Dispose();
}
