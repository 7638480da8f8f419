/*
 * Checks that cloning redirects references to parts of the cloned hierarchy, whatever holds them,
 * and leaves references to outside alone. A template with two Target children is cloned, and a
 * Keeper on its root holds those targets in several ways. Containers are read back through Read,
 * while handlers are invoked and judged by which targets' Hits went up. The original is checked
 * too, since redirecting inside shared storage would damage the template.
 */
namespace Prismhop.Engine.Tests.Core;

/// <summary>
/// References to parts of the cloned hierarchy point at the copy's parts wherever they are kept:
/// in arrays, lists, dictionaries, sets, records, structs and handlers; the template keeps its own.
/// </summary>
public class CloneReferenceTests : CoreTest
{
    sealed class Target : Component
    {
        public int Hits;

        public void Hit() => Hits++;
    }

    [PlainRecord]
    sealed class Holder
    {
        public Target? Inside;
    }

    /// <summary>
    /// A value type with a reference beside a plain number: one must be redirected while the other
    /// is copied unchanged.
    /// </summary>
    struct Pair
    {
        public Target? Who;
        public int Count;
    }

    sealed class Keeper : Component
    {
        public Target?[] Array = [];
        public List<Target?> List = [];
        public Dictionary<string, Target?> Dictionary = [];
        public HashSet<Target> Set = [];
        public Holder Record = new();
        public Pair Struct;
        public Action? One;
        public Action? Both;
        public Action? Outside;
    }

    /// <summary>Each way of keeping a reference, and how to read back what it points at (the first target for handlers, by calling them).</summary>
    public static TheoryData<string> Ways() => ["array", "list", "dictionary", "set", "record", "struct", "handler", "two handlers"];

    /// <summary>
    /// Gives the held targets as one sequence whatever the container. Handler cases throw here, so
    /// the test must return before calling it.
    /// </summary>
    static IEnumerable<Target?> Read(Keeper k, string way) => way switch
    {
        "array" => k.Array,
        "list" => k.List,
        "dictionary" => k.Dictionary.Values,
        "set" => k.Set,
        "record" => [k.Record.Inside],
        "struct" => [k.Struct.Who],
        _ => throw new ArgumentOutOfRangeException(nameof(way)),
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_reference_to_a_part_of_the_clone_points_at_the_copy_s_part(string way)
    {
        var template = SceneObject.CreateTemplate("template");
        var a = SceneObject.CreateTemplate("a", template.Transform).Add<Target>();
        var b = SceneObject.CreateTemplate("b", template.Transform).Add<Target>();
        var keeper = template.Add<Keeper>(k =>
        {
            k.Array = [a, b];
            k.List = [a, b];
            k.Dictionary = new() { ["a"] = a, ["b"] = b };
            k.Set = [a, b];
            k.Record = new Holder { Inside = a };
            k.Struct = new Pair { Who = a, Count = 3 };
            k.One = a.Hit;
            k.Both = a.Hit;
            // Makes a delegate with two targets. Redirecting just the first would leave b.Hit on
            // the template's part.
            k.Both += b.Hit;
        });

        var copy = template.Clone();
        // Children keep their order in the copy, so index 0 matches a and index 1 matches b.
        var ca = copy.Transform.Child(0).Object.Get<Target>()!;
        var cb = copy.Transform.Child(1).Object.Get<Target>()!;
        var ck = copy.Get<Keeper>()!;

        if (way.Contains("handler", StringComparison.Ordinal))
        {
            (way == "handler" ? ck.One : ck.Both)!.Invoke();
            Assert.Equal(1, ca.Hits);
            // The single handler is bound to a alone, so b's copy gets no hit; with two handlers,
            // each copy gets one. The template's targets must stay at zero in both cases.
            Assert.Equal(way == "handler" ? 0 : 1, cb.Hits);
            Assert.Equal(0, a.Hits + b.Hits);
            return;
        }
        var copied = Read(ck, way).ToList();
        var original = Read(keeper, way).ToList();
        Assert.All(copied, t => Assert.True(t == ca || t == cb, $"the copy's {way} holds {t}, not a part of the copy"));
        Assert.Contains(ca, copied);
        Assert.All(original, t => Assert.True(t == a || t == b, $"the template's {way} now holds {t}"));
        // The count catches lost entries: an array of two must stay two, while a record or struct
        // yields one, which is why just ca is required above.
        Assert.Equal(original.Count, copied.Count);
        if (way == "struct") Assert.Equal(3, ck.Struct.Count);
    }

    [Fact]
    public void A_handler_bound_outside_the_clone_is_kept_as_it_is()
    {
        int calls = 0;
        var outside = new SceneObject("outside").Add<Target>();
        var template = SceneObject.CreateTemplate("template");
        // The lambda is bound to the object that holds the captured calls variable, which is no
        // part of the hierarchy, so the copy must go on counting in the same variable.
        template.Add<Keeper>(k => k.Outside = () => calls++);
        template.Get<Keeper>()!.One = outside.Hit;

        var copy = template.Clone().Get<Keeper>()!;
        copy.Outside!.Invoke();
        copy.One!.Invoke();
        Assert.Equal(1, calls);
        Assert.Equal(1, outside.Hits);
    }
}
