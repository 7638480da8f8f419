/*
 * Tints its sprite from the controller's colour list and, when an object with the target tag
 * touches it, sends that object "Die" unless the player's colour index matches its own. The
 * controller and player are static, shared by the blocks and looked up again once no longer live;
 * ResetProcessState drops both.
 */
using Prismhop.Engine;

namespace PrismhopGame;

/// <summary>One coloured segment of an obstacle: the ball passes only while it carries the same colour index.</summary>
public class PHGBlock : Component
{
    public int colorIndex;
    internal Transform? thisTransform;
    static PHGGameController? GameController;
    static PHGPlayer? PlayerObject;
    public string touchTargetTag = "Player";

    protected override void OnFirstFrame()
    {
        thisTransform = Transform;
        if (!GameController.IsLive()) GameController = Lookup.First<PHGGameController>();
        if (!PlayerObject.IsLive()) PlayerObject = Lookup.First<PHGPlayer>();
        var colours = GameController?.colorList;
        // An index outside the list leaves the sprite's tint as it was.
        if (colours is not null && colorIndex >= 0 && colorIndex < colours.Length)
        {
            var view = Object.Get<SpriteView>();
            if (view is not null) view.Tint = colours[colorIndex];
        }
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Object.Tag != touchTargetTag) return;
        // The ball may have become active after this block started.
        if (!PlayerObject.IsLive()) PlayerObject = Lookup.First<PHGPlayer>();
        // With no player found nothing can match, so the touching object is still sent "Die".
        if (PlayerObject is not null && PlayerObject.colorIndex == colorIndex) return;
        other.Object.Send("Die", Transform);
    }

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        if (!GameController.IsLive()) GameController = Lookup.First<PHGGameController>();
    }

    internal static void ResetProcessState()
    {
        GameController = null;
        PlayerObject = null;
    }
}
