using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Prismhop.Engine;

namespace PrismhopGame;

/// <summary>
/// Shakes the main camera for a while around where it stood when the shake began, with a range
/// that shrinks every frame, then puts it back.
/// </summary>
public class PHGShakeCamera : Component
{
    /// <summary>Nearer than this to its origin, a camera counts as put back.</summary>
    public const float SettleDistance = 1e-5f;

    public Transform? cameraObject;
    public Vector3 cameraOrigin;
    public Vector3 strength;
    Vector3 strengthDefault;
    public float decay = 0.8f;
    public float shakeTime = 1f;
    float shakeTimeDefault;
    public bool playOnAwake = true;
    public float delay;
    public bool isShaking;

    [NotCopied] bool _started;

    protected override void OnFirstFrame() => StartRoutine(StartUp());

    IEnumerator StartUp()
    {
        Init();
        if (!playOnAwake) yield break;
        yield return StartRoutine(WaitASec(delay));
        StartShake();
    }

    void Init()
    {
        if (_started) return;
        _started = true;
        if (!cameraObject.IsLive()) cameraObject = Lookup.ByTag(Camera.MainTag)?.Transform;
        if (cameraObject.IsLive()) cameraOrigin = cameraObject!.Position;
        strengthDefault = strength;
        shakeTimeDefault = shakeTime;
    }

    /// <summary>(Re)starts a shake at full strength and length, around where the camera is now.</summary>
    public void StartShake()
    {
        // A shake asked for before this component's first frame still finds its settings.
        Init();
        // The origin is taken now, not once at start: a camera that has climbed since must not be
        // pulled back down to where the run began.
        if (cameraObject.IsLive() && !isShaking) cameraOrigin = cameraObject!.Position;
        isShaking = true;
        strength = strengthDefault;
        shakeTime = shakeTimeDefault;
    }

    public IEnumerator WaitASec(float time)
    {
        yield return Wait.Seconds(time);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame()
    {
        if (!isShaking) return;
        var camera = Camera.FindMain();
        if (camera is null) return;
        if (shakeTime > 0f)
        {
            shakeTime -= Clock.Delta;
            float dx = Rng.Range(-strength.X, strength.X);
            float dy = Rng.Range(-strength.Y, strength.Y);
            float dz = Rng.Range(-strength.Z, strength.Z);
            camera.Transform.Position = cameraOrigin + new Vector3(dx, dy, dz);
            strength *= decay;
            return;
        }
        // Over: back to the origin and done, however close the last offset already was, so a
        // finished shake never holds the camera afterwards.
        shakeTime = 0f;
        camera.Transform.Position = cameraOrigin;
        isShaking = false;
    }
}
