using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;

/// <summary>The caption lists: one for the start of a run, one for switcher touches and pick-ups.</summary>
[PlainRecord]
public sealed class BlorpTexts
{
    public string[] GameStart = ["WASTED", "#REKT", "TFW REKT", "R.I.P IN PEPERONNI", "FRIENDZONED"];

    public string[] Rekt =
    [
        "U FOKIN WOT M89", "SONG NAME?", "GET REKT m986!", "SAMPLE TEXT", "360 NOSCOPE MASTER", "2SPOOKY5KIDS19+",
        "1v1 ME!", "SWAG ALERT", "TRIKSHOT CONFIRMED", "PLAYING HARD", "HARDSCOPE!", "LIEK N SUBSCREB", "WOOOOW",
        "GET NOSCOPED!", "2GUD4FAZE", "15/11 IGN TRICKSHOT CONFIRMED", "HOLYSIT", "OWNED", "EUPHORIC AS F**K", "EAZY",
        "BRAINWASHED", "DAMN SON", "IZI",
    ];
}

/// <summary>
/// Shouts short captions over the play: each one a pooled "BLORPTEXT" object put on the canvas at
/// a random place and tilt, and handed back to the pool after <see cref="TextTime"/>.
/// </summary>
public class BlorpText : Component
{
    public const string CaptionPool = "BLORPTEXT";

    public static BlorpText Instance { get; private set; } = null!;

    public BlorpTexts Texts = new();
    public Colour FontColor = new(0, 0, 0, 1);
    public Material? FontMaterial;
    public Transform? ParentCanvas;
    public float TextTime = 1.5f;
    public float MaxRotation = 30f;
    public float X = 60f;
    public float Y = 250f;

    string? _lastShownText;

    /// <summary>The caption shown last, which the next pick avoids.</summary>
    internal string? LastShownText
    {
        get => _lastShownText;
        set => _lastShownText = value;
    }

    /// <summary>Captions on show at once, at the most (their pool and its spares: twelve), with room to spare.</summary>
    const int ReadyRemovals = 16;

    protected override void OnCreate()
    {
        Instance = this;
        // Made with the scene, so the run's first captions go back to their pool without allocating,
        // and the canvas has room for every caption it may show at once.
        _removals ??= new Deactivations(this, ReadyRemovals);
        if (ParentCanvas.IsLive()) ParentCanvas!.ReserveChildren(ParentCanvas.ChildCount + ReadyRemovals);
    }

    /// <summary>Forgets the caption service, as a new process would start. For tests and hosts only.</summary>
    internal static void ResetProcessState() => Instance = null!;

    /// <summary>Shows a random text of the list, never the one shown last.</summary>
    public void ShowBlorpText(string[] text)
    {
        if (text.Length == 0) return;
        ShowBlorpText(GetRandomText(text));
    }

    /// <summary>A random element of <paramref name="texts"/> other than the text returned last (by content); none for an empty list.</summary>
    public string GetRandomText(string[] texts)
    {
        if (texts.Length == 0) return "";
        // A list with nothing else to offer gives the repeat rather than drawing for ever.
        var text = texts.RandomObjectOtherThan(_lastShownText);
        _lastShownText = text;
        return text;
    }

    void ShowBlorpText(string sampleText)
    {
        // Without the pool the pooler has logged its error; the caller goes on.
        if (ObjectPooler.Instance.Instantiate(CaptionPool) is not { } caption) return;
        if (ParentCanvas.IsLive()) caption.Transform.SetParent(ParentCanvas, keepWorld: true);
        caption.Transform.LocalEulerAngles = new Vector3(0, 0, Rng.Range(-MaxRotation, MaxRotation));
        caption.Transform.LocalPosition = new Vector3(Rng.Range(-X, X), Rng.Range(-Y, Y), 0);
        var label = caption.Get<UiText>() ?? caption.GetInChildren<UiText>();
        if (label is not null) label.Text = sampleText;
        (_removals ??= new Deactivations(this)).After(caption, TextTime);
    }

    [KeptOnReuse] Deactivations? _removals;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame()
    {
        if (FontMaterial is not null) FontMaterial.Colour = FontColor;
    }
}
