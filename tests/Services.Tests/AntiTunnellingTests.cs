/*
 * These tests send a unit cube towards a thin wall and check where DontGoThroughThings lets it end
 * up. Scene builds wall, cube and guard in the current world, and Steps advances that world by
 * fixed steps of 1/60 s. The outcome depends on the distance covered per step compared with the
 * cube's half size of 0.5, on whether the wall is a trigger and on the layer mask.
 */
using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Services.Tests;

/// <summary>The anti-tunnelling guard on the engine's 3D world, stepped physics step by physics step.</summary>
public sealed class AntiTunnellingTests : IDisposable
{
    readonly World _world;

    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts from reset process state and
    /// its own world. The reset comes first, as the new world must not be affected by it.
    /// </summary>
    public AntiTunnellingTests()
    {
        Prismhop.Game.Content.GameSetup.ResetProcessState();
        _world = new World(1);
    }

    public void Dispose() => Prismhop.Game.Content.GameSetup.ResetProcessState();

    /// <summary>
    /// Sits on the wall and collects each collider whose contact is reported to it, so that a test
    /// can check both who touched it and how often.
    /// </summary>
    sealed class TriggerProbe : Component
    {
        public readonly List<Collider> Touched = [];

        protected override void OnTriggerBegin(Collider other) => Touched.Add(other);
    }

    /// <summary>A unit cube moving along +x at <paramref name="stepLength"/> per physics step, and a thin wall across its way at x = 2.</summary>
    (Body3D Body, BoxVolume Wall, TriggerProbe Probe) Scene(float stepLength, bool trigger, int layerMask = LayerBits.All)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(2f, 0, 0);
        // At a thickness of 0.05 around x = 2 the wall reaches from 1.975 to 2.025, far less than
        // the cube moves in one step.
        var wallBox = wall.Add<BoxVolume>(b =>
        {
            b.Size = new Vector3(0.05f, 4f, 4f);
            b.IsTrigger = trigger;
        });
        var probe = wall.Add<TriggerProbe>();
        var mover = new SceneObject("Mover");
        // Velocity is per second and a step lasts 1/60 s, so a step length of 0.6 becomes 36 units
        // per second.
        var body = mover.Add<Body3D>(b => b.Velocity = new Vector3(stepLength * 60f, 0, 0));
        mover.Add<BoxVolume>(b =>
        {
            b.Size = Vector3.One;
            b.IsTrigger = false;
        });
        mover.Add<DontGoThroughThings>(g => g.LayerMask = layerMask);
        return (body, wallBox, probe);
    }

    void Steps(int n)
    {
        for (int i = 0; i < n; i++) _world.Step(1.0 / 60.0);
    }

    /// <summary>
    /// A step of 0.4 is below the half size of 0.5, so the guard leaves it alone. Eight steps carry
    /// the cube 3.2 units, past the limit of 2.5 that lies behind the wall.
    /// </summary>
    [Fact]
    public void A_move_shorter_than_the_smallest_half_size_casts_no_ray_and_may_pass_a_thin_wall()
    {
        var (body, _, _) = Scene(0.4f, trigger: false);
        Steps(8);
        Assert.True(body.Position.X > 2.5f, $"the body was stopped at {body.Position.X}");
    }

    /// <summary>
    /// Unhindered, eight steps of 0.6 would bring the cube to 4.8; the guard must hold it at 1.525
    /// instead, here compared to three decimals.
    /// </summary>
    [Fact]
    public void A_longer_move_is_stopped_by_SkinWidth_of_the_half_size_before_the_surface()
    {
        var (body, _, _) = Scene(0.6f, trigger: false);
        Steps(8);
        // The wall's near face is at 1.975; the guard leaves 0.5 * (1 - 0.1) = 0.45 before it.
        Assert.Equal(1.975f - 0.45f, body.Position.X, 3);
    }

    /// <summary>
    /// The cube must cover nearly its full 4.8 units, so the guard reports the contact without
    /// moving it back. Assert.Single also demands that the crossing is reported once, not on each
    /// step.
    /// </summary>
    [Fact]
    public void A_trigger_in_the_way_hears_the_contact_and_the_body_moves_on()
    {
        var (body, _, probe) = Scene(0.6f, trigger: true);
        Steps(8);
        var touched = Assert.Single(probe.Touched);
        Assert.Same(body.Object.Get<BoxVolume>(), touched);
        Assert.True(body.Position.X > 4f);
    }

    /// <summary>
    /// The mask has to switch off both effects, the report to a trigger and the stop at a solid
    /// wall, so each gets its own scene. Both scenes share one world, and the first goes on moving
    /// during the second run.
    /// </summary>
    [Fact]
    public void With_no_layers_in_the_mask_nothing_is_corrected_or_reported()
    {
        var (body, _, probe) = Scene(0.6f, trigger: true, layerMask: LayerBits.None);
        Steps(8);
        Assert.Empty(probe.Touched);
        var (solid, _, _) = Scene(0.6f, trigger: false, layerMask: LayerBits.None);
        Steps(8);
        Assert.True(solid.Position.X > 4f);
    }
}
