using Prismhop.Engine;

/// <summary>The backgrounds fitted to the screen: pictures stretched to the view and turning ones scaled to its diagonal.</summary>
[PlainRecord]
public sealed class Backgrounds
{
    public SceneObject[] StaticBg = [];
    public SceneObject[] DynamicBg = [];

    /// <summary>Refits every background to the main camera's view.</summary>
    public void UpdateBackgrounds()
    {
        foreach (var bg in StaticBg)
        {
            if (bg.IsLive()) ExtensionMethods.FitSpriteToScreen(bg, 1, 1);
        }
        foreach (var bg in DynamicBg)
        {
            if (bg.IsLive()) ExtensionMethods.FitRotationScaleToScreen(bg, 0);
        }
    }
}
