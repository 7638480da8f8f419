/*
 * Checks how ObjectPooler hands out clones by template name, grows when none is free, drops
 * destroyed ones and counts what it holds. Pooler adds the component with its pools and steps
 * once, so the buffered clones exist when a test begins. Spark gives the template a PlaceProbe,
 * which records where a clone stands when its creation and activation calls run. A clone counts as
 * free while it is inactive, so tests give one back by switching it off.
 */
using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Tests.Gameplay;

public sealed class PoolerTests : IDisposable
{
    readonly TestScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The template's place and the requested place differ in both x and y, so a check can tell
    /// which of the two a clone was given.
    /// </summary>
    static readonly Vector3 TemplatePlace = new(7, 8, 0);
    static readonly Vector3 Wanted = new(-3, 4, 0);
    static readonly Vector3 WantedTurn = new(0, 0, 90);

    /// <summary>Notes where its object stands when its creation and activation calls run.</summary>
    sealed class PlaceProbe : Component
    {
        /// <summary>
        /// Entries are in call order, so the last one belongs to the latest activation.
        /// </summary>
        public readonly List<(string Point, Vector3 Position, float Angle)> Seen = [];

        void Note(string point) => Seen.Add((point, Transform.Position, Transform.EulerAngles.Z));

        protected override void OnCreate() => Note("create");

        protected override void OnActivate() => Note("activate");
    }

    /// <summary>
    /// The pools are set in the Add callback, before the component's first frame, and the step then
    /// fills the buffers. Without it, tests that look up clones straight away would find none.
    /// </summary>
    ObjectPooler Pooler(params Pool[] pools)
    {
        var p = new SceneObject("Pooler").Add<ObjectPooler>(o => o.ObjectTemplates = pools);
        _s.Step();
        return p;
    }

    /// <summary>
    /// The template is not listed among the world's objects, so counting objects named Spark counts
    /// clones only.
    /// </summary>
    static SceneObject Spark()
    {
        var t = SceneObject.CreateTemplate("Spark");
        t.Transform.Position = TemplatePlace;
        t.Add<PlaceProbe>();
        return t;
    }

    /// <summary>
    /// The forms without a returned or out object give null, and the caller must then find the
    /// clone in the world. Each call makes one request, so the number of clones can be checked
    /// afterwards.
    /// </summary>
    static SceneObject? Take(ObjectPooler pooler, string form)
    {
        SceneObject? go = null;
        switch (form)
        {
            case "name": go = pooler.Instantiate("Spark"); break;
            case "position": pooler.Instantiate("Spark", Wanted); break;
            case "position out": pooler.Instantiate("Spark", Wanted, out go); break;
            case "rotation": pooler.Instantiate("Spark", Wanted, WantedTurn); break;
            case "rotation out": pooler.Instantiate("Spark", Wanted, WantedTurn, out go); break;
        }
        return go;
    }

    [Theory]
    // A pool with no buffer grows on demand; one with a buffer hands out a ready clone.
    [InlineData("name", 0)]
    [InlineData("position", 0)]
    [InlineData("position out", 0)]
    [InlineData("rotation", 0)]
    [InlineData("rotation out", 0)]
    [InlineData("name", 1)]
    [InlineData("position", 1)]
    [InlineData("position out", 1)]
    [InlineData("rotation", 1)]
    [InlineData("rotation out", 1)]
    public void Every_form_places_the_object_before_its_activation_runs(string form, int buffer)
    {
        var pooler = Pooler(new Pool { Template = Spark(), Buffer = buffer });
        // Filtering on active objects matters with a buffer, where waiting clones carry the same
        // name.
        var go = Take(pooler, form) ?? _s.World.Objects.Single(o => o.Name == "Spark" && o.ActiveInHierarchy);
        var probe = go.Get<PlaceProbe>()!;
        var activation = probe.Seen[^1];
        Assert.Equal("activate", activation.Point);
        // Asking by name alone gives no position, so the clone must stand at the template's (7, 8,
        // 0); the other forms must already have moved it to (-3, 4, 0) when activation runs.
        var place = form == "name" ? TemplatePlace : Wanted;
        Assert.Equal(place, activation.Position);
        Assert.Equal(form.StartsWith("rotation") ? 90f : 0f, activation.Angle, 3);
        // A grown clone is created and activated once, both at its final place.
        if (buffer == 0) Assert.Equal([("create", place), ("activate", place)], probe.Seen.Select(s => (s.Point, s.Position)));
        // One clone is expected for either buffer size: with 0 the pool grows to one, and with 1
        // the ready clone is used and nothing is added.
        Assert.Single(_s.World.Objects, o => o.Name == "Spark");
    }

    /// <summary>
    /// GetPooledObject does not activate what it returns, and the empty probe shows that the
    /// creation call waits for activation as well. Taking a clone this way does not reserve it: it
    /// stays free until someone activates it.
    /// </summary>
    [Fact]
    public void A_grown_clone_waits_inactive_until_it_is_handed_out()
    {
        var pooler = Pooler(new Pool { Template = Spark(), Buffer = 0 });
        var got = pooler.GetPooledObject("Spark")!;
        Assert.Equal("Spark", got.Name);
        Assert.False(got.ActiveInHierarchy);
        Assert.Empty(got.Get<PlaceProbe>()!.Seen);
        // Still free, so the next request hands out the same clone instead of growing again.
        pooler.Instantiate("Spark", Wanted, out var go);
        Assert.Same(got, go);
        Assert.Single(_s.World.Objects, o => o.Name == "Spark");
    }

    /// <summary>
    /// Of three clones, the first is destroyed, the second handed out and the third destroyed,
    /// which leaves a count of 1. That one is active, so the next request makes a new clone and the
    /// count becomes 2.
    /// </summary>
    [Fact]
    public void Destroyed_clones_leave_their_pool_and_are_never_handed_out()
    {
        var pooler = Pooler(new Pool { Template = Spark(), Buffer = 3 });
        var clones = _s.World.Objects.Where(o => o.Name == "Spark").ToList();
        clones[0].Destroy();
        // Going at the end of this frame: not handed out even now.
        pooler.Instantiate("Spark", Wanted, out var first);
        Assert.Same(clones[1], first);
        _s.Step();
        clones[2].Destroy();
        _s.Step();
        _s.Infos.Clear();
        // The count is called by name through the dispatcher and reports only through the log, so
        // the earlier messages are cleared first to leave its lines alone in the list.
        MessageDispatcher.Invoke(pooler, "CountPooledObjects", null, out _);
        Assert.Equal(["Spark 1"], _s.Infos);
        // The one live clone is in use: the next request grows the pool by one.
        pooler.Instantiate("Spark", Wanted, out var grown);
        Assert.NotSame(first, grown);
        Assert.False(grown!.IsDestroyed);
        _s.Infos.Clear();
        MessageDispatcher.Invoke(pooler, "CountPooledObjects", null, out _);
        Assert.Equal(["Spark 2"], _s.Infos);
    }

    /// <summary>
    /// No clone has been handed out here, so the counts of 2 and 3 are of inactive clones. Puff
    /// comes first because its pool does, not by the alphabet.
    /// </summary>
    [Fact]
    public void Counts_are_logged_once_per_name_in_pool_order()
    {
        var other = SceneObject.CreateTemplate("Puff");
        var pooler = Pooler(new Pool { Template = other, Buffer = 2 }, new Pool { Template = Spark(), Buffer = 3 });
        _s.Infos.Clear();
        MessageDispatcher.Invoke(pooler, "CountPooledObjects", null, out _);
        Assert.Equal(["Puff 2", "Spark 3"], _s.Infos);
    }

    /// <summary>
    /// A buffer of 2 and three requests give three different clones. Once all are switched off, the
    /// first is handed out again and the total stays 3, so the clone added by growth is kept, not
    /// destroyed.
    /// </summary>
    [Fact]
    public void With_N_in_use_one_more_request_grows_the_pool_to_N_plus_one_and_keeps_it()
    {
        var pooler = Pooler(new Pool { Template = Spark(), Buffer = 2 });
        var taken = Enumerable.Range(0, 3).Select(_ => pooler.Instantiate("Spark")!).ToList();
        Assert.Equal(3, taken.Distinct().Count());
        foreach (var t in taken) t.SetActive(false);
        _s.Step();
        Assert.Same(taken[0], pooler.Instantiate("Spark"));
        Assert.Equal(3, _s.World.Objects.Count(o => o.Name == "Spark"));
    }

    /// <summary>
    /// The pool with no template asks for three clones and must add none, without logging an error.
    /// Hanging the others under the container must not shift them from the template's world
    /// position.
    /// </summary>
    [Fact]
    public void Clones_live_under_one_container_at_the_root_and_keep_their_place()
    {
        var pooler = Pooler(new Pool { Template = Spark(), Buffer = 2 }, new Pool { Template = null, Buffer = 3 });
        var container = Assert.Single(_s.World.Objects, o => o.Name == "ObjectPool");
        Assert.Null(container.Transform.Parent);
        var clones = _s.World.Objects.Where(o => o.Name == "Spark").ToList();
        Assert.Equal(2, clones.Count);
        Assert.All(clones, c => Assert.Same(container.Transform, c.Transform.Parent));
        Assert.All(clones, c => Assert.Equal(TemplatePlace, c.Transform.Position));
        Assert.All(clones, c => Assert.False(c.ActiveSelf));
        var grown = pooler.GetPooledObject("Spark");
        // Despite its name, grown is the first buffered clone: with two free, the request adds
        // nothing.
        Assert.Same(clones[0], grown);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void A_request_in_the_pass_that_makes_the_pooler_is_served()
    {
        // Batching puts both objects' first frames into the same pass, with the requester ahead of
        // the pooler. The request must therefore be able to get the pools built by itself.
        _s.World.BeginBatch();
        // The requester starts first, before the pooler's own first frame.
        var early = new SceneObject("Early").Add<EarlyRequest>();
        var pooler = new SceneObject("Pooler").Add<ObjectPooler>(o => o.ObjectTemplates = [new Pool { Template = Spark(), Buffer = 1 }]);
        _s.World.EndBatch();
        _s.Step();
        Assert.NotNull(early.Got);
        Assert.True(early.Got!.ActiveInHierarchy);
        // The pools were built once: the request took the buffered clone.
        Assert.Single(_s.World.Objects, o => o.Name == "Spark");
        Assert.Same(pooler, ObjectPooler.Instance);
    }

    /// <summary>
    /// Got stays null until the first frame runs. The request goes through the static Instance,
    /// which must therefore be set before the pooler's own first frame.
    /// </summary>
    sealed class EarlyRequest : Component
    {
        public SceneObject? Got;

        protected override void OnFirstFrame() => ObjectPooler.Instance.Instantiate("Spark", Wanted, out Got);
    }
}
