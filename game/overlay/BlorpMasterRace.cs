using Prismhop.Engine;

/// <summary>The two pictures of a swapping object: the real meme one and its harmless substitute.</summary>
[PlainRecord]
public sealed class BlorpContent
{
    public Sprite? Real;
    public Sprite? Fake;
}

/// <summary>
/// Applies the process-wide real/fake choice to its own object every frame: swaps its picture and
/// removes an object that belongs to only one of the two versions.
/// </summary>
public class BlorpMasterRace : Component
{
    /// <summary>True shows the real content, false the substitutes; false until a remote configuration says otherwise.</summary>
    public static bool BlorpEnabled;

    public bool IsObjectOnly;
    public bool IsFakeObject;
    public BlorpContent Content = new();
    UiImage? _objectImage;
    SpriteView? _objectSprite;

    public static bool IsReal() => BlorpEnabled;

    /// <summary>Back to the substitutes, as a new process starts. For tests and hosts only.</summary>
    internal static void ResetProcessState() => BlorpEnabled = false;

    protected override void OnCreate()
    {
        _objectImage = Object.Get<UiImage>();
        _objectSprite = Object.Get<SpriteView>();
    }

    protected override void OnFrame()
    {
        if (IsObjectOnly && !IsFakeObject && !BlorpEnabled || !IsObjectOnly && IsFakeObject && BlorpEnabled)
        {
            Object.SetActive(false);
            return;
        }
        if (Content.Real is null || Content.Fake is null) return;
        var chosen = BlorpEnabled ? Content.Real : Content.Fake;
        if (_objectSprite.IsLive()) _objectSprite!.Sprite = chosen;
        if (_objectImage.IsLive()) _objectImage!.Sprite = chosen;
    }
}
