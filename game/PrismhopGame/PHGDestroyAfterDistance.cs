using Prismhop.Engine;

namespace PrismhopGame;

/// <summary>Destroys its object once the main camera has moved far enough away, tested on a slow timer.</summary>
public class PHGDestroyAfterDistance : Component
{
    public float destroyAfterDistance = 10f;
    public float checkTime = 5f;

    protected override void OnFirstFrame() => ScheduleRepeating(nameof(CheckDistance), checkTime, checkTime);

    void CheckDistance()
    {
        var camera = Camera.FindMain();
        if (camera is null) return;
        var c = camera.Transform.Position;
        var o = Transform.Position;
        float dx = c.X - o.X, dy = c.Y - o.Y;
        if (MathF.Sqrt(dx * dx + dy * dy) > destroyAfterDistance) Object.Destroy();
    }
}
