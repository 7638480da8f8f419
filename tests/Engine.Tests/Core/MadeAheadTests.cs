/*
 * Compares the journals of two Probe components, one created by Add and one constructed on another
 * thread and handed to Add, after both went through the same life. It also checks that a component
 * belongs to one object for good.
 */
namespace Prismhop.Engine.Tests.Core;

/// <summary>A component made beforehand, on another thread, and added later lives as one added then.</summary>
public class MadeAheadTests : CoreTest
{
    /// <summary>
    /// Takes the way of adding as a parameter, so both probes see the same frames, deactivation and
    /// destruction in a world of their own.
    /// </summary>
    static List<string> Life(Func<SceneObject, Probe> add)
    {
        var world = new World(3);
        var obj = new SceneObject("thing");
        var probe = add(obj);
        world.Step(Frame);
        world.Step(Frame);
        obj.SetActive(false);
        obj.Destroy();
        world.Step(Frame);
        return probe.Journal;
    }

    [Fact]
    public void A_component_made_on_another_thread_and_added_later_gets_the_calls_of_one_added_then()
    {
        Probe? made = null;
        var maker = new Thread(() => made = new Probe());
        maker.Start();
        maker.Join();
        Assert.Equal(Life(o => o.Add<Probe>()), Life(o => o.Add(made!)));
    }

    [Fact]
    public void A_component_cannot_be_added_twice()
    {
        var probe = new SceneObject("one").Add<Probe>();
        var other = new SceneObject("two");
        Assert.Throws<ArgumentException>(() => other.Add(probe));
        Assert.Empty(other.Components);
        // Destroying the first owner does not free the component: adding it elsewhere still
        // throws.
        probe.Object.Destroy();
        World.Step(Frame);
        Assert.Throws<ArgumentException>(() => new SceneObject("three").Add(probe));
    }
}
