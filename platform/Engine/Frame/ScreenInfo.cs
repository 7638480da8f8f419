namespace Prismhop.Engine;

/// <summary>The size of the drawing surface in pixels; the host keeps it current (headless it stays at its default).</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>Pixels per logical point (2 on a high-density display).</summary>
    public float Density { get; private set; } = 1f;

    /// <summary>Bumped on every change, so watchers can tell a resize happened.</summary>
    public int Version { get; private set; }

    public void Resize(int width, int height, float density = 1f)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height && density == Density) return;
        Width = width;
        Height = height;
        Density = density;
        Version++;
    }
}
