using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// The order of one frame, written down once. Time has already advanced when the first phase runs.
/// </summary>
internal static class FramePhases
{
    public readonly record struct Phase(string Name, Action<World> Run);

    // Each phase is compiled ahead with the rest of the frame loop (see HotCode).
    const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    public static readonly Phase[] All =
    [
        new("input", [MethodImpl(Hot)] static (World w) => { w.Input.BeginFrame(); w.Ui.ProcessInput(); }),
        new("before first frame", [MethodImpl(Hot)] static (World w) => w.RunFirstFrameCalls()),
        new("physics", [MethodImpl(Hot)] static (World w) => w.RunPhysics()),
        new("every frame", [MethodImpl(Hot)] static (World w) => w.RunFrameCalls()),
        new("routines", [MethodImpl(Hot)] static (World w) => w.Routines.ResumeFrameWaiters()),
        new("scheduled calls", [MethodImpl(Hot)] static (World w) => w.Scheduled.RunDue()),
        new("main-thread work", [MethodImpl(Hot)] static (World w) => w.RunPosted()),
        new("after frame", [MethodImpl(Hot)] static (World w) => w.RunAfterFrameCalls()),
        new("ui selection", [MethodImpl(Hot)] static (World w) => w.Ui.SettleSelection()),
        new("present", [MethodImpl(Hot)] static (World w) => { w.Presenter?.Present(w); w.Audio.Advance(w.Clock.UnscaledDelta); }),
        new("end of frame", [MethodImpl(Hot)] static (World w) => w.RunEndOfFrame()),
    ];
}
