namespace Prismhop.Engine;

/// <summary>
/// The order of one frame, written down once. Time has already advanced when the first phase runs.
/// </summary>
internal static class FramePhases
{
    public readonly record struct Phase(string Name, Action<World> Run);

    public static readonly Phase[] All =
    [
        new("input", static w => { w.Input.BeginFrame(); w.Ui.ProcessInput(); }),
        new("before first frame", static w => w.RunFirstFrameCalls()),
        new("physics", static w => w.RunPhysics()),
        new("every frame", static w => w.RunFrameCalls()),
        new("routines", static w => w.Routines.ResumeFrameWaiters()),
        new("scheduled calls", static w => w.Scheduled.RunDue()),
        new("main-thread work", static w => w.RunPosted()),
        new("after frame", static w => w.RunAfterFrameCalls()),
        new("ui selection", static w => w.Ui.SettleSelection()),
        new("present", static w => { w.Presenter?.Present(w); w.Audio.Advance(w.Clock.UnscaledDelta); }),
        new("end of frame", static w => w.RunEndOfFrame()),
    ];
}
