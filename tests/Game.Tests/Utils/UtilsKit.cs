/*
 * Gives each test a new World, a fixed frame step and a list of logged errors. Process-wide state
 * is reset before the world is built, so nothing from an earlier test reaches it. The log listener
 * stays registered until Dispose, so tests must dispose the kit or later errors keep landing in
 * its list.
 */
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Utils;

/// <summary>A fresh world with the process-wide state forgotten, and the log's errors collected.</summary>
internal sealed class UtilsKit : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public readonly World World;
    public readonly List<string> Errors = [];
    readonly Action<LogLevel, string> _listener;

    public UtilsKit(int seed = 1)
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
        World = new World(seed);
        _listener = (level, message) => { if (level == LogLevel.Error) Errors.Add(message); };
        Log.AddListener(_listener);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>A pooler holding an "AudioPool" of players (and any other templates given).</summary>
    public ObjectPooler Pooler(int buffer = 2, bool withAudioPool = true, params SceneObject[] more)
    {
        var pools = new List<Pool>();
        if (withAudioPool)
        {
            var player = SceneObject.CreateTemplate(AudioUtility.AudioObjectName);
            player.Add<SoundSource>();
            // Buffer sets how many players the pool holds ready; tests that expect a player to be
            // reused pass 1.
            pools.Add(new Pool { Template = player, Buffer = buffer });
        }
        foreach (var t in more) pools.Add(new Pool { Template = t, Buffer = 1 });
        var obj = new SceneObject("Pooler");
        return obj.Add<ObjectPooler>(p => p.ObjectTemplates = [.. pools]);
    }

    /// <summary>
    /// Silent mono samples, seconds times rate of them: 0.1 s at the default 100 gives 10. The cast
    /// drops any fraction of a sample.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 1f, int rate = 100) => new(name, new float[(int)(seconds * rate)], 1, rate);

    public void Dispose() => Log.RemoveListener(_listener);
}
