/*
 * Builds full-screen overlays from the current state of the game services, one for scores and one
 * for achievements. Each build first destroys the view passed in, then lays out a new screen from
 * top to bottom, adds a close button and returns the screen. `LocalGameServices` keeps that result
 * in `View` and hands it back on the next call, so one view replaces the other. The contents are
 * read once while building; a score or unlock that comes later shows only when the view is built
 * again.
 */
using System.Globalization;
using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Services;

/// <summary>The leaderboard and achievement screens of the local game services, drawn over the game.</summary>
internal static class GameServiceViews
{
    static readonly Colour Title = new(1f, 0.86f, 0.2f);
    static readonly Colour Dim = new(1, 1, 1, 0.6f);
    static readonly Colour Card = new(1, 1, 1, 0.08f);

    public static SceneObject ShowLeaderboards(LocalGameServices services, SceneObject? previous)
    {
        // Null on the first call, and possibly already destroyed by its own close button, as
        // `View` is not reset then.
        if (previous.IsLive()) previous!.Destroy();
        var screen = OverlayUi.Screen("LeaderboardView", new Colour(0.03f, 0.02f, 0.08f, 0.96f));
        var t = screen.Transform;
        OverlayUi.Text(t, "Title", "LEADERBOARDS", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(500, 80), 60, Title);
        OverlayUi.Text(t, "Player", services.LocalPlayer.Name.ToUpperInvariant(), new Vector2(0.5f, 1f), new Vector2(0, -135), new Vector2(500, 36), 26, Dim);
        var boards = services.Leaderboards.Count > 0 ? services.Leaderboards : [];
        float top = -180;
        for (int i = 0; i < boards.Count; i++)
        {
            var board = boards[i];
            // Cards are 138 high at a pitch of 150, leaving a gap of 12; the 69 is half a card.
            // Board 0 sits at -249, board 1 at -399.
            var card = OverlayUi.Rect(t, "Board " + board.Id, new Vector2(0.5f, 1f), new Vector2(0, top - i * 150 - 69), new Vector2(480, 138));
            card.Add<UiImage>(im =>
            {
                im.Colour = Card;
                im.RaycastTarget = false;
            });
            OverlayUi.Text(card.Transform, "Mode", board.Title, new Vector2(0f, 1f), new Vector2(130, -28), new Vector2(240, 40), 32, Colour.White, TextAlign.Left);
            // Waits for the database thread, once per board, behind the writes queued earlier, so
            // a score just reported is counted. A failed read gives an empty list.
            var scores = services.TopScores(board.Id, 3);
            string best = scores.Count > 0 ? scores[0].Score.ToString(CultureInfo.InvariantCulture) : "-";
            OverlayUi.Text(card.Transform, "Best", "BEST " + best, new Vector2(1f, 1f), new Vector2(-120, -28), new Vector2(220, 40), 32, Title, TextAlign.Right);
            for (int r = 0; r < 3; r++)
            {
                // Three ranks are drawn whatever the count: with one score stored, the second line
                // reads "2.  -".
                string line = r < scores.Count
                    ? $"{r + 1}.  {scores[r].Player.ToUpperInvariant()}  {scores[r].Score.ToString(CultureInfo.InvariantCulture)}"
                    : $"{r + 1}.  -";
                OverlayUi.Text(card.Transform, "Rank" + (r + 1), line, new Vector2(0f, 1f), new Vector2(240, -64 - r * 26), new Vector2(440, 28), 22, Dim, TextAlign.Left);
            }
        }
        AddClose(screen);
        return screen;
    }

    public static SceneObject ShowAchievements(LocalGameServices services, SceneObject? previous)
    {
        if (previous.IsLive()) previous!.Destroy();
        var screen = OverlayUi.Screen("AchievementView", new Colour(0.03f, 0.02f, 0.08f, 0.96f));
        var t = screen.Transform;
        OverlayUi.Text(t, "Title", "ACHIEVEMENTS", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(500, 80), 60, Title);
        // Read from the database, not from the set kept in memory; if the read fails, every row
        // shows LOCKED.
        var unlocked = services.UnlockedAchievements();
        for (int i = 0; i < services.Achievements.Count; i++)
        {
            var a = services.Achievements[i];
            bool got = unlocked.Contains(a.Id);
            var row = OverlayUi.Rect(t, "Achievement " + a.Id, new Vector2(0.5f, 1f), new Vector2(0, -190 - i * 100), new Vector2(480, 86));
            row.Add<UiImage>(im =>
            {
                // The unlocked tint is `Title` at a quarter of its opacity.
                im.Colour = got ? new Colour(1f, 0.86f, 0.2f, 0.25f) : Card;
                im.RaycastTarget = false;
            });
            OverlayUi.Text(row.Transform, "Name", a.Title, new Vector2(0f, 0.5f), new Vector2(170, 0), new Vector2(320, 40), 32, got ? Colour.White : Dim, TextAlign.Left);
            OverlayUi.Text(row.Transform, "State", got ? "UNLOCKED" : "LOCKED", new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(160, 40), 24, got ? Title : Dim, TextAlign.Right);
        }
        AddClose(screen);
        return screen;
    }

    static void AddClose(SceneObject screen)
    {
        OverlayUi.Button(screen.Transform, "Close", "CLOSE", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(260, 84), new Colour(0.9f, 0.2f, 0.5f), () => screen.Destroy(), 36);
    }
}
