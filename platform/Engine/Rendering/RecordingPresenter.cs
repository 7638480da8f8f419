namespace Prismhop.Engine;

/// <summary>
/// A presenter that draws nothing and keeps what it would have drawn: the latest draw list and,
/// when asked, the gizmo shapes. Tests and headless tools use it to check a frame without a window.
/// </summary>
public sealed class RecordingPresenter : IFramePresenter
{
    /// <summary>The draw list of the latest presented frame.</summary>
    public DrawList Last { get; } = new();

    /// <summary>The gizmo shapes of the latest frame, when <see cref="RecordGizmos"/> is set.</summary>
    public Gizmos Gizmos { get; } = new();

    public bool RecordGizmos { get; set; }

    public int FramesPresented { get; private set; }

    public void Present(World world)
    {
        Last.Fill(world);
        if (RecordGizmos) world.CollectGizmos(Gizmos);
        FramesPresented++;
    }
}
