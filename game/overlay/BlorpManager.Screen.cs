/*
 * Keeps the backgrounds fitted to the main camera: NoteScreen records its pixel rectangle,
 * WatchScreen compares it every frame and, on a change, starts a routine that refits them.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Prismhop.Engine;

/// <summary>The screen-size watch: backgrounds fitted at start and refitted after the view changes size.</summary>
public partial class BlorpManager
{
    public Backgrounds Backgrounds = new();

    RectF _res;

    void NoteScreen() => _res = Camera.FindMain()?.PixelRect ?? default;

    void FitBackgrounds() => Backgrounds.UpdateBackgrounds();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WatchScreen()
    {
        var camera = Camera.FindMain();
        if (camera is null) return;
        var now = camera.PixelRect;
        if (now.X == _res.X && now.Height == _res.Height && now.Y == _res.Y && now.Width == _res.Width) return;
        // Stored before the routine starts, so one change starts one refit, not another each
        // frame.
        _res = now;
        StartRoutine(RefitAtEndOfFrame());
    }

    IEnumerator RefitAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Backgrounds.UpdateBackgrounds();
    }
}
