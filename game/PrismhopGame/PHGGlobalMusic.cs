using Prismhop.Engine;

namespace PrismhopGame;

/// <summary>Keeps a scene from holding two music objects: a newcomer that finds another removes itself.</summary>
public class PHGGlobalMusic : Component
{
    public string musicTag = "Music";

    protected override void OnCreate()
    {
        if (Lookup.AllByTag(musicTag).Count >= 2) Object.Destroy();
    }
}
