/*
 * Checks how AutoKinetor types come into being and when they stop. Reading Instance creates the
 * holder object under a shared root that outlives scene loads; a component added by hand is
 * reported unless Instance was read first. Once the world has quit, existing singletons are still
 * returned but new work is refused. Singletons belong to the current world, so a new world gets
 * fresh ones. SelfReader and Probe are small singletons that open up the creation step and the
 * running state to the tests.
 */
using Prismhop.Engine;

namespace Prismhop.Game.Tests.Utils;

/// <summary>Reads its own Instance while being created, which the guard must refuse.</summary>
public sealed class SelfReader : AutoKinetor<SelfReader>
{
    /// <summary>
    /// Static, so it outlives a single test and has to be cleared before Instance is read.
    /// </summary>
    public static Exception? Seen;

    protected override void OnCreate()
    {
        try
        {
            _ = Instance;
        }
        catch (InvalidOperationException e)
        {
            // Caught here and kept, because letting it escape would also break the outer read that
            // is still creating this object.
            Seen = e;
        }
    }
}

/// <summary>Shows whether its type is still running.</summary>
public sealed class Probe : AutoKinetor<Probe>
{
    public static bool Running => IsRunning;
}

public sealed class AutoKinetorTests : IDisposable
{
    readonly UtilsKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void The_first_read_makes_the_holders_under_one_root_that_survives_scene_loads()
    {
        _kit.World.Scenes.Register("A", _ => new SceneObject("ThingOfA"));
        _kit.World.Scenes.Register("B", _ => new SceneObject("ThingOfB"));
        // Scene A is loaded before the singletons exist, so the later load of B is a real scene
        // change for them.
        _kit.World.Scenes.LoadNow("A");

        var audio = AudioUtility.Instance;
        var runtime = VantixRuntime.Instance;

        Assert.NotNull(audio);
        Assert.NotNull(runtime);
        var root = Lookup.ByName(AutoKinetor<AudioUtility>.RootName)!;
        Assert.True(root.KeepsAcrossScenes);
        Assert.Same(audio!.Object, Lookup.ByPath("AutoKinetors/AudioUtility"));
        Assert.Same(runtime!.Object, Lookup.ByPath("AutoKinetors/VantixRuntime"));
        Assert.Same(root.Transform, audio.Object.Transform.Parent);
        Assert.Same(root.Transform, runtime.Object.Transform.Parent);
        Assert.NotNull(audio.Object.Get<SoundSource>());

        _kit.World.Scenes.LoadNow("B");
        _kit.Step();

        Assert.Null(Lookup.ByName("ThingOfA"));
        Assert.Same(audio, AudioUtility.Instance);
        Assert.Same(runtime, VantixRuntime.Instance);
        Assert.True(audio.IsActive);
        Assert.True(runtime.IsActive);
        // Two singleton types and two scene loads must still leave a single root.
        Assert.Single(_kit.World.Objects, o => o.Name == "AutoKinetors" && !o.IsDestroyed);
    }

    [Fact]
    public void A_read_from_the_creation_step_fails_with_the_recursion_message_and_the_outer_read_still_succeeds()
    {
        SelfReader.Seen = null;
        var made = SelfReader.Instance;

        Assert.NotNull(made);
        // Compared whole, so rewording the guard's message in any way breaks this test.
        Assert.Equal(
            "Recursive calls to Constuctor of AutoKinetor! Check your SelfReader:Awake() function for calls to SelfReader.Instance",
            SelfReader.Seen?.Message);
        Assert.Same(made, SelfReader.Instance);
    }

    [Fact]
    public void A_hand_placed_singleton_reports_itself_unless_the_instance_was_read_first()
    {
        new SceneObject("ByHand").Add<AudioUtility>();
        _kit.Step();
        Assert.Contains(_kit.Errors, e => e.Contains("The script AudioUtility is self instantiating and shouldn't be manually attached to any gameobject.", StringComparison.Ordinal));

        _kit.Errors.Clear();
        // This read comes before the second component is added, which is what keeps that one from
        // being reported.
        _ = AudioUtility.Instance;
        new SceneObject("ByHandLater").Add<AudioUtility>();
        _kit.Step(2);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void After_the_quit_notice_a_created_singleton_is_still_returned_and_reads_as_not_running()
    {
        // Created and stepped before the quit, so the later read only has to hand back what
        // exists.
        var probe = Probe.Instance;
        _kit.Step();
        Assert.True(Probe.Running);

        _kit.World.Quit();

        Assert.Same(probe, Probe.Instance);
        Assert.False(Probe.Running);
    }

    [Fact]
    public void After_the_quit_notice_the_scheduler_starts_nothing()
    {
        // The runtime must exist before the quit, so that the nulls below come from the quit and
        // not from a runtime that was never made.
        _ = VantixRuntime.Instance;
        _kit.Step();
        _kit.World.Quit();
        bool ran = false;

        Assert.Null(VantixRuntime.Invoke(() => ran = true, 0f));
        Assert.Null(VantixRuntime.UpdateLimited(() => ran = true, 1f));
        VantixRuntime.InvokeNextFrame(() => ran = true);
        _kit.Step(3);

        Assert.False(ran);
    }

    [Fact]
    public void A_hand_placed_one_that_hears_the_quit_notice_stops_creation_for_its_type()
    {
        var obj = new SceneObject("ByHand");
        obj.Add<AudioUtility>();
        // Instance has not been read yet, so the hand-placed component is the only AudioUtility
        // there to hear the notice. The read that follows gives null and does not even create the
        // root.
        _kit.World.Quit();
        Assert.Null(AudioUtility.Instance);
        Assert.Null(Lookup.ByName("AutoKinetors"));
    }

    [Fact]
    public void A_new_world_gets_singletons_of_its_own_and_its_own_start_event()
    {
        var first = AudioUtility.Instance;
        _ = VantixRuntime.Instance;
        _kit.Step();
        Assert.True(VantixRuntime.ApplicationStarted);

        // Constructing a world makes it the current one, so the static reads below resolve against
        // the second world.
        var second = new World(2);
        var again = AudioUtility.Instance;
        Assert.NotSame(first, again);
        Assert.Same(second, again!.Object.World);
        // The first world has already raised its start event, so false here shows that the flag
        // does not carry over.
        Assert.False(VantixRuntime.ApplicationStarted);
        int calls = 0;
        VantixRuntime.Instance!.OnApplicationStart += () => calls++;
        second.Step(1.0 / 60.0);
        Assert.Equal(1, calls);
        // Makes the kit's world current again after the second world took its place.
        _kit.World.MakeCurrent();
    }
}
