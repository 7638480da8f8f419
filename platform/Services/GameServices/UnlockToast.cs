using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Services;

/// <summary>
/// The note the game services show when an achievement is unlocked: a strip at the bottom of the
/// screen for a few seconds of unscaled time. It catches no presses and takes no keys, so play
/// and menus go on under it.
/// </summary>
public sealed class UnlockToast : Component
{
    public const float Seconds = 2.5f;

    [NotCopied] float _shownFor;

    /// <summary>Shows the note for an achievement title; it removes itself.</summary>
    public static SceneObject Show(string title)
    {
        var root = new SceneObject("AchievementToast");
        root.KeepAcrossScenes();
        root.Add<Canvas>(c =>
        {
            c.ReferenceSize = OverlayUi.Reference;
            c.MatchHeight = 0.5f;
            c.SortingOrder = OverlayUi.SortingOrder + 1;
        });
        root.Add<UiRect>(r => r.Stretch());
        // At the bottom: the top holds the score, the pause button and an ad's countdown.
        var strip = OverlayUi.Panel(root.Transform, "Strip", new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(400, 86), new Colour(0.08f, 0.05f, 0.16f, 0.94f));
        OverlayUi.Text(strip.Transform, "Heading", "ACHIEVEMENT UNLOCKED", new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(420, 30), 22, new Colour(1f, 0.86f, 0.2f));
        OverlayUi.Text(strip.Transform, "Title", title, new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(420, 44), 36);
        root.Add<UnlockToast>();
        return root;
    }

    protected override void OnFrame()
    {
        _shownFor += Clock.UnscaledDelta;
        if (_shownFor >= Seconds) Object.Destroy();
    }
}
