/*
 * Checks when a batch lets lifecycle calls run. Components added between BeginBatch and EndBatch
 * stay silent until EndBatch, which then calls them in the order they were added and passes over
 * an object that is inactive by then. The calls write labels to a journal, so one list comparison
 * proves both timing and order.
 */
namespace Prismhop.Engine.Tests.Core;

public class BatchTests : CoreTest
{
    sealed class Builder : Lifecycle
    {
        protected internal override void OnCreate()
        {
            base.OnCreate();
            // A configured add inside a creation call opens and closes its own batch.
            Object.Add<Lifecycle>(l => { l.Label = "added"; l.Journal = Journal; });
            // Written after the nested add: the expected list has added's create and activate
            // before this entry, while b still waits for the outer batch.
            Journal.Add("builder:after-add");
        }
    }

    [Fact]
    public void A_batch_defers_calls_until_it_ends_and_a_nested_batch_flushes_only_its_own()
    {
        var journal = new List<string>();
        World.BeginBatch();
        var a = new SceneObject("a");
        a.Add<Builder>(b => { b.Label = "builder"; b.Journal = journal; });
        new SceneObject("b").Add<Lifecycle>(l => { l.Label = "b"; l.Journal = journal; });
        Assert.Empty(journal);
        World.EndBatch();
        Assert.Equal(["builder:create", "added:create", "added:activate", "builder:after-add", "builder:activate", "b:create", "b:activate"], journal);
    }

    [Fact]
    public void Deactivated_inside_a_batch_means_no_calls_at_its_end()
    {
        var journal = new List<string>();
        World.BeginBatch();
        var a = new SceneObject("a");
        a.Add<Lifecycle>(l => l.Journal = journal);
        // The last state counts: off, on, off gives no calls, and create is still owed when the
        // object is activated later.
        a.SetActive(false);
        a.SetActive(true);
        a.SetActive(false);
        World.EndBatch();
        Assert.Empty(journal);
        a.SetActive(true);
        Assert.Equal(["l:create", "l:activate"], journal);
    }

    [Fact]
    public void An_unmatched_end_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => World.EndBatch());
    }
}
