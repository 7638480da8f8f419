using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Content;

namespace Prismhop.Game.Tests.Menus;

/// <summary>A fresh world, as a new process would start, with the log caught and helpers to step and press.</summary>
internal sealed class MenuKit : IDisposable
{
    public const double Frame = 1 / 60.0;

    public readonly World World;
    public readonly List<string> Errors = [];
    readonly Action<LogLevel, string> _listener;

    public MenuKit(int seed = 1, PreferencesStore? preferences = null)
    {
        GameSetup.ResetProcessState();
        Log.ToStandardError = false;
        World = new World(seed);
        if (preferences is not null) World.Preferences = preferences;
        _listener = (level, message) =>
        {
            if (level == LogLevel.Error) Errors.Add(message);
        };
        Log.AddListener(_listener);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Presses a named button for one frame and lets it go in the next.</summary>
    public void Press(string button)
    {
        World.Input.Press(button);
        Step();
        World.Input.Release(button);
        Step();
    }

    /// <summary>Clicks a control the way the keyboard does: select it, press Submit.</summary>
    public void Submit(UiControl control)
    {
        World.Ui.Select(control);
        Press(World.Ui.SubmitButton);
    }

    public static Sprite MakeSprite(string name, int width = 2, int height = 2, float pixelsPerUnit = 100f) =>
        new(name, new Texture(name, width, height, new byte[width * height * 4]), pixelsPerUnit: pixelsPerUnit);

    public static Camera MainCamera(float orthographicSize = 5f)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam.Add<Camera>(c => c.OrthographicSize = orthographicSize);
    }

    /// <summary>A scene-wide sound source tagged "Sound".</summary>
    public static SoundSource SoundObject(float volume = 1f)
    {
        var o = new SceneObject("Sound") { Tag = "Sound" };
        return o.Add<SoundSource>(s => s.Volume = volume);
    }

    public static AudioClip Clip(string name, float seconds = 0.5f, float level = 0f, int rate = 48000)
    {
        var samples = new float[(int)(seconds * rate)];
        Array.Fill(samples, level);
        return new AudioClip(name, samples, 1, rate);
    }

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        GameSetup.ResetProcessState();
    }
}
