namespace Prismhop.Engine;

/// <summary>The current world's clock, for game code.</summary>
public static class Clock
{
    static FrameClock C => World.Require().Clock;

    public static float Delta => C.Delta;
    public static float UnscaledDelta => C.UnscaledDelta;
    public static float Time => C.Time;
    public static float UnscaledTime => C.UnscaledTime;
    public static float RealTime => C.RealTime;
    public static long FrameCount => C.FrameCount;
    public static float FixedStep => C.FixedStep;
    public const float MaxDelta = FrameClock.MaxDelta;

    public static float Scale
    {
        get => C.Scale;
        set => C.Scale = value;
    }

    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }
}

/// <summary>The current world's random source, for game code.</summary>
public static class Rng
{
    static GameRandom R => World.Require().Random;

    /// <summary>A uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => R.Range(min, max);

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => R.Range(min, max);

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => R.Value;

    public static void Reseed(int seed) => R.Reseed(seed);
}

/// <summary>Scene loading of the current world, for game code.</summary>
public static class Scenes
{
    static SceneRegistry S => World.Require().Scenes;

    public static void Load(string name) => S.Load(name);

    public static void Reload() => S.Reload();

    public static string ActiveName => S.ActiveName;
}

/// <summary>The current world's preferences store, for game code.</summary>
public static class Preferences
{
    static PreferencesStore P => World.Require().Preferences;

    public static int ReadInt(string key, int fallback = 0) => P.ReadInt(key, fallback);
    public static float ReadFloat(string key, float fallback = 0f) => P.ReadFloat(key, fallback);
    public static string ReadString(string key, string fallback = "") => P.ReadString(key, fallback);
    public static void WriteInt(string key, int value) => P.WriteInt(key, value);
    public static void WriteFloat(string key, float value) => P.WriteFloat(key, value);
    public static void WriteString(string key, string value) => P.WriteString(key, value);
    public static bool Contains(string key) => P.Contains(key);
    public static void Delete(string key) => P.Delete(key);
    public static void Save() => P.Flush();
}
