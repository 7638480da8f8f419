using System.Numerics;
using Prismhop.Engine;

/// <summary>
/// Wires the game into a world: registers the scenes and loads the first one. For now it holds a
/// small demo scene (a few spinning, bobbing objects) so that hosts and tests have frames that
/// do work; the game's own scenes replace it.
/// </summary>
public static class GameBootstrap
{
    public const string DemoScene = "Demo";

    public static void Install(World world, GameOptions options)
    {
        _ = options;
        world.Scenes.Register(DemoScene, BuildDemo);
        world.Scenes.LoadNow(DemoScene);
    }

    static void BuildDemo(World world)
    {
        var root = new SceneObject("Demo");
        root.Add<DemoLaunchCounter>();
        for (int i = 0; i < 5; i++)
        {
            var thing = new SceneObject($"Bobber {i}", root.Transform);
            thing.Transform.LocalPosition = new Vector3(i - 2f, 0f, 0f);
            thing.Add<DemoBobber>(b =>
            {
                b.Speed = world.Random.Range(0.5f, 2f);
                b.Height = world.Random.Range(0.5f, 1.5f);
                b.TurnDegreesPerSecond = world.Random.Range(-90f, 90f);
            });
        }
    }
}

/// <summary>Demo: moves its object up and down and turns it, reading scaled time.</summary>
public sealed class DemoBobber : Component
{
    public float Speed = 1f;
    public float Height = 1f;
    public float TurnDegreesPerSecond = 45f;
    float _phase;

    protected override void OnFrame()
    {
        _phase += Clock.Delta * Speed;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, MathF.Sin(_phase) * Height, p.Z);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + TurnDegreesPerSecond * Clock.Delta);
    }
}

/// <summary>Demo: counts the launches in the preferences store, so every run saves something.</summary>
public sealed class DemoLaunchCounter : Component
{
    public const string Key = "DemoLaunches";

    protected override void OnFirstFrame() => Preferences.WriteInt(Key, Preferences.ReadInt(Key) + 1);
}
