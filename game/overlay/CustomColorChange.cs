using Prismhop.Engine;
using PrismhopGame;

/// <summary>A colour word: the word shown and the colour it names.</summary>
[PlainRecord]
public sealed class AvailableColors
{
    public string ColorText = "";
    public Colour ColorValue = Colour.White;
}

/// <summary>
/// The lying colour words of the BrainFuck mode: every period a colour's name painted in another
/// colour, and one period later the ball turns into the colour the word named. The run
/// controller reorders <see cref="Colors"/> with its colour list so word i keeps naming obstacle colour i.
/// </summary>
public class CustomColorChange : Component
{
    // Colours closer than this (sum of squared differences) count as the same.
    const float SameColour = 9.99999944e-11f;

    public float RepeatRate = 1f;
    public AvailableColors[] Colors = [];
    UiText? _text;
    AvailableColors _lastShownColor = new();
    int _index;

    protected override void OnCreate() => _text = Object.Get<UiText>();

    protected override void OnFirstFrame()
    {
        // Scheduled in this order so that, due together, the ball first takes the word just shown.
        ScheduleRepeating(nameof(SetColor), RepeatRate, RepeatRate);
        ScheduleRepeating(nameof(ChangeColor), 0f, RepeatRate);
    }

    void ChangeColor()
    {
        if (!GetRandomColor(out var word, out var paint)) return;
        if (_text is null) return;
        _text.Text = word;
        _text.Colour = paint;
    }

    void SetColor()
    {
        var ball = PHGPlayer.instance;
        if (ball.IsLive()) ball.SetMeme(_index);
    }

    /// <summary>
    /// Draws a word other than the one on screen and a paint colour other than the one it names.
    /// Where no other word (or colour) exists the draw takes what there is instead of looping for ever.
    /// </summary>
    internal bool GetRandomColor(out string word, out Colour paint)
    {
        word = "";
        paint = Colour.White;
        var colors = Colors;
        if (colors.Length == 0) return false;
        string last = _lastShownColor.ColorText;
        bool otherWord = false;
        foreach (var c in colors) otherWord |= c.ColorText != last;
        do
        {
            _index = Rng.Range(0, colors.Length);
        }
        while (otherWord && colors[_index].ColorText == last);
        _lastShownColor = colors[_index];
        word = _lastShownColor.ColorText;

        var named = _lastShownColor.ColorValue;
        bool otherColour = false;
        foreach (var c in colors) otherColour |= !Same(c.ColorValue, named);
        paint = named;
        while (otherColour && Same(paint, named)) paint = colors[Rng.Range(0, colors.Length)].ColorValue;
        return true;
    }

    static bool Same(Colour a, Colour b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < SameColour;
    }

    /// <summary>The index of the word on screen.</summary>
    internal int ShownIndex => _index;
}
