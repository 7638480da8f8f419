using System.Numerics;
using Prismhop.Engine;

namespace PrismhopGame;

/// <summary>A place in a section where an item is taken from the object pooler when the section first shows.</summary>
public class PHGItemSpawner : Component
{
    public const string ColorBallTag = "ColorBall";

    public Transform? itemToSpawn;

    protected override void OnFirstFrame()
    {
        if (!itemToSpawn.IsLive()) return;
        var name = itemToSpawn!.Object.Name;
        var p = Transform.Position;
        switch (BlorpManager.CurrentGameMode)
        {
            case GameMode.Default:
            case GameMode.Drunk:
                ObjectPooler.Instance.Instantiate(name, p);
                break;
            case GameMode.Reverse:
                ObjectPooler.Instance.Instantiate(name, p, new Vector3(0, 0, -180));
                break;
            case GameMode.BrainFuck:
                if (itemToSpawn.Object.Tag != ColorBallTag) ObjectPooler.Instance.Instantiate(name, p);
                break;
        }
    }
}
