using System.Numerics;
using Prismhop.Engine;

namespace PrismhopGame;

/// <summary>Tells the run controller how far above this section the next one is to be placed.</summary>
public class PHGSection : Component
{
    internal SceneObject? gameController;
    public float sectionGap = 5f;

    protected override void OnFirstFrame()
    {
        gameController = Lookup.ByTag("GameController");
        gameController?.Send("ChangeGap", MessageDispatcher.Boxed(sectionGap));
    }

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        gizmos.Colour = new Colour(1, 0, 0, 1);
        float y = Transform.Position.Y + sectionGap;
        gizmos.DrawLine(new Vector3(-10, y, 0), new Vector3(10, y, 0));
    }
}
