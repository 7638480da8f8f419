/*
 * Runs one component through two frames in a bare World, without the shared test base, and checks
 * the order of its lifecycle calls.
 */
using Prismhop.Engine;

namespace Prismhop.Engine.Tests.Core;

public class SmokeTests
{
    sealed class Counter : Component
    {
        public readonly List<string> Calls = [];
        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnActivate() => Calls.Add("activate");
        protected internal override void OnFirstFrame() => Calls.Add("first");
        protected internal override void OnFrame() => Calls.Add("frame");
    }

    [Fact]
    public void A_component_gets_its_calls_in_order()
    {
        var world = new World();
        // The constructor is given no world, so the World above must exist first.
        var obj = new SceneObject("thing");
        var c = obj.Add<Counter>();
        world.RunFrames(2);
        // OnFirstFrame comes once, ahead of the first OnFrame.
        Assert.Equal(["create", "activate", "first", "frame", "frame"], c.Calls);
    }
}
