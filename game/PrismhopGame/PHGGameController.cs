using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;
using PrismhopGame.Types;

namespace PrismhopGame;

/// <summary>
/// Runs the play of one run: the run's colours, the weighted endless column of sections, jump and
/// pause input, the score text, and the end of the run with a per-mode high score.
/// </summary>
public class PHGGameController : Component
{
    public BlorpManager? BLORPManager;
    public CustomColorChange? CustomColorChange;
    public Transform? playerObject;
    public string jumpButton = "Fire1";
    public Colour[] colorList = [];
    public bool randomizeColors = true;
    public Transform? firstSection;
    internal float nextSectionGap;
    public Sections[] Sections = [];
    internal Spawn[] sectionList = [];
    public UiText? scoreText;
    internal float highScore;
    public Transform? readyGoEffect;
    public float startDelay = 1f;
    internal bool isGameOver;
    public string mainMenuLevelName = "PH_StartMenu";
    public string pauseButton = "Cancel";
    internal bool isPaused;
    public Transform? gameCanvas;
    public Transform? pauseCanvas;
    public Transform? gameOverCanvas;
    public AudioClip? soundGameOver;
    public string soundSourceTag = "Sound";
    internal SceneObject? soundSource;
    bool gameStarted;
    internal int index;

    /// <summary>The preference key of a mode's high score.</summary>
    public static string HighScoreKey(GameMode mode) => BlorpManager.ModeName(mode) + "HighScore";

    internal bool GameHasStarted => gameStarted;

    /// <summary>
    /// Spare copies kept ready of each section while the scene loads, so the climb hands out passed
    /// sections and makes none: one more than the most copies of one design ever out at once in
    /// 24 ten-minute bot runs (4, of 8 or 9 sections out in all).
    /// </summary>
    internal const int SpareSections = 5;

    protected override void OnCreate()
    {
        foreach (var mode in Sections)
        {
            foreach (var entry in mode.sections) entry.spawnObject?.Object.KeepSpareClones(SpareSections);
        }
        if (pauseCanvas.IsLive()) pauseCanvas!.Object.SetActive(true);
        if (randomizeColors)
        {
            var memes = BLORPManager?.Memes ?? [];
            var words = CustomColorChange?.Colors ?? [];
            colorList = Shuffle(colorList, ref memes, ref words);
        }
    }

    protected override void OnActivate() => BlorpManager.OnStartGame += GameStart;

    protected override void OnDeactivate() => BlorpManager.OnStartGame -= GameStart;

    protected override void OnFirstFrame()
    {
        UpdateScore();
        if (gameOverCanvas.IsLive()) gameOverCanvas!.Object.SetActive(false);
        if (pauseCanvas.IsLive()) pauseCanvas!.Object.SetActive(false);
    }

    void GameStart()
    {
        highScore = Preferences.ReadFloat(HighScoreKey(BlorpManager.CurrentGameMode), 0f);
        firstSection?.Object.SetActive(true);
        StartRoutine(GameStarted());
    }

    IEnumerator GameStarted()
    {
        yield return Wait.EndOfFrame;
        gameStarted = true;
        sectionList = BuildSectionList(BlorpManager.CurrentGameMode);
        soundSource = Lookup.ByTag(soundSourceTag);
        if (readyGoEffect.IsLive())
        {
            readyGoEffect!.Object.Clone(readyGoEffect.Position, readyGoEffect.Rotation);
        }
    }

    /// <summary>
    /// Each section repeated by its weight, in array order. A mode without an entry gets an empty
    /// list (nothing spawns) rather than ending the run with an index error.
    /// </summary>
    internal Spawn[] BuildSectionList(GameMode mode)
    {
        int m = (int)mode;
        if (m < 0 || m >= Sections.Length)
        {
            Log.Error($"No sections are set for game mode {BlorpManager.ModeName(mode)}; nothing will spawn.");
            return [];
        }
        var entries = Sections[m].sections;
        int total = 0;
        foreach (var s in entries) total += Math.Max(0, s.spawnChance);
        var list = new Spawn[total];
        index = 0;
        foreach (var s in entries)
        {
            for (int k = 0; k < s.spawnChance; k++) list[index++] = s;
        }
        return list;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame()
    {
        if (!gameStarted) return;
        UpdateScore();
        var input = World.Require().Input;
        if (startDelay > 0 || isGameOver)
        {
            // No pausing here, but a pause made with the on-screen button must still be left the same way it is left elsewhere.
            if (isPaused && input.WentDown(pauseButton)) Unpause();
            else if (startDelay > 0) startDelay -= Clock.Delta;
            return;
        }

        if (input.WentDown(pauseButton))
        {
            if (isPaused) Unpause();
            else Pause(true);
        }
        // The UI withholds a pointer press on one of its controls and the Submit that presses the
        // selected one, so only those never make the ball jump; a tap on plain text still does.
        if (playerObject.IsLive() && !isPaused && input.WentDown(jumpButton))
        {
            playerObject!.Object.Send("Jump");
        }

        var mode = BlorpManager.CurrentGameMode;
        if (mode >= GameMode.Default && mode <= GameMode.BrainFuck && sectionList.Length > 0 && playerObject.IsLive() && firstSection.IsLive()
            && playerObject!.Position.Y > firstSection!.Position.Y + nextSectionGap - 10f)
        {
            SpawnObject(sectionList);
        }
    }

    /// <summary>Clones a random entry of the list above the top section and makes it the new top.</summary>
    public Transform SpawnObject(Spawn[] currentSpawnList)
    {
        var chosen = currentSpawnList[Rng.Range(0, currentSpawnList.Length)];
        var clone = chosen.spawnObject!.Object.Clone().Transform;
        var mode = BlorpManager.CurrentGameMode;
        if (mode >= GameMode.Default && mode <= GameMode.BrainFuck)
        {
            clone.Position = new Vector3(0, firstSection!.Position.Y + nextSectionGap, 0);
        }
        firstSection = clone;
        return clone;
    }

    void ChangeGap(float changeValue) => nextSectionGap = changeValue;

    void ChangeScore(float changeValue)
    {
        var manager = BlorpManager.Instance;
        manager.Score = unchecked(manager.Score + (int)changeValue);
        UpdateScore();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void UpdateScore()
    {
        if (!scoreText.IsLive()) return;
        int score = BlorpManager.Instance.Score;
        if (!int.TryParse(scoreText!.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var shown) || shown != score)
        {
            scoreText.Text = ScoreText(score);
        }
    }

    // The texts of the scores a run reaches, made once, so a score that goes up makes no new string.
    static readonly string[] ScoreTexts = [.. Enumerable.Range(0, 512).Select(static n => n.ToString(CultureInfo.InvariantCulture))];

    static string ScoreText(int score) => (uint)score < (uint)ScoreTexts.Length ? ScoreTexts[score] : score.ToString(CultureInfo.InvariantCulture);

    void SetSpeedMultiplier(float setValue)
    {
        if (playerObject.IsLive()) playerObject!.Object.Send("SetSpeedMultiplier", setValue);
    }

    /// <summary>
    /// Permutes the colours, the ball sprites and the colour words with one forward Fisher-Yates
    /// permutation, in place, so index i keeps pairing them.
    /// </summary>
    Colour[] Shuffle(Colour[] colors, ref Sprite[] sprites, ref AvailableColors[] colorChange)
    {
        int n = colors.Length;
        if (sprites.Length < n || colorChange.Length < n)
        {
            // One line, not one per swap: the pairing of colour, sprite and word holds only where all three exist.
            Log.Error($"{n} colours are shuffled with only {sprites.Length} ball sprites and {colorChange.Length} colour words; the colours past them keep no sprite or word of their own.");
        }
        for (index = 0; index < n; index++)
        {
            int r = Rng.Range(index, n);
            (colors[index], colors[r]) = (colors[r], colors[index]);
            if (index < sprites.Length && r < sprites.Length) (sprites[index], sprites[r]) = (sprites[r], sprites[index]);
            if (index < colorChange.Length && r < colorChange.Length) (colorChange[index], colorChange[r]) = (colorChange[r], colorChange[index]);
        }
        return colors;
    }

    public void Pause(bool showMenu)
    {
        isPaused = true;
        Clock.Scale = 0f;
        if (!showMenu) return;
        // Through its fade panel when it has one, so the panel fades in while the game stands still.
        if (pauseCanvas.IsLive()) FadePanel.Show(pauseCanvas!.Object);
        if (gameCanvas.IsLive()) gameCanvas!.Object.SetActive(false);
    }

    public void Unpause()
    {
        isPaused = false;
        Clock.Scale = 1f;
        // The game goes on at once; a fade panel takes the pause canvas off in unscaled time, letting taps through.
        if (pauseCanvas.IsLive()) FadePanel.Hide(pauseCanvas!.Object);
        if (gameCanvas.IsLive()) gameCanvas!.Object.SetActive(true);
    }

    /// <summary>A run was lost: whatever the next run needs can be made ahead now, off the main thread.</summary>
    internal static event Action? RunLost;

    IEnumerator GameOver(float delay)
    {
        isGameOver = true;
        RunLost?.Invoke();
        SocialManager.Instance?.OnRunLost();
        yield return Wait.Seconds(delay);
        if (pauseCanvas.IsLive()) pauseCanvas!.Object.Destroy();
        if (gameCanvas.IsLive()) gameCanvas!.Object.Destroy();
        SocialManager.Instance?.OnGameOver();
        if (!gameOverCanvas.IsLive()) yield break;

        var mode = BlorpManager.CurrentGameMode;
        int score = BlorpManager.Instance.Score;
        gameOverCanvas!.Object.SetActive(true);
        SetText("Base/Texts/TextScore", "SCORE " + score.ToString(CultureInfo.InvariantCulture));
        if (highScore < score)
        {
            highScore = score;
            Preferences.WriteFloat(HighScoreKey(mode), score);
        }
        SetText("Base/Texts/TextHighScore", "HIGH SCORE " + highScore.ToString(CultureInfo.InvariantCulture));
        if (soundSource.IsLive() && soundGameOver is not null && soundSource!.Get<SoundSource>() is { } source)
        {
            source.Pitch = 1f;
            source.PlayOverlapping(soundGameOver);
        }
    }

    void SetText(string path, string text)
    {
        var target = gameOverCanvas!.Descendant(path)?.Object.Get<UiText>();
        if (target is not null) target.Text = text;
    }

    void Restart() => Scenes.Load(Scenes.ActiveName);

    void MainMenu() => Scenes.Load(mainMenuLevelName);
}
