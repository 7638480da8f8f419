namespace Prismhop.Engine.Tests.Core;

/// <summary>
/// Many components on one lifecycle point, some going away between frames and within them: each
/// one left is called once a frame, in the order it came, and one that went is never called again.
/// </summary>
public class CallOrderTests : CoreTest
{
    sealed class Counted : Component
    {
        public List<int> Journal = null!;
        public int Number;
        public int Frames;
        public int Afters;

        protected internal override void OnFrame()
        {
            Frames++;
            Journal.Add(Number);
        }

        protected internal override void OnAfterFrame() => Afters++;
    }

    [Theory]
    [InlineData(10, 3)]
    [InlineData(200, 3)]
    [InlineData(200, 2)]
    [InlineData(300, 7)]
    public void Every_component_left_is_called_once_a_frame_in_the_order_it_came(int count, int every)
    {
        var journal = new List<int>();
        var all = new List<Counted>();
        for (int i = 0; i < count; i++)
        {
            int n = i;
            all.Add(new SceneObject("c" + i).Add<Counted>(c =>
            {
                c.Journal = journal;
                c.Number = n;
            }));
        }
        World.Step(Frame);
        Assert.Equal(Enumerable.Range(0, count), journal);

        // Some go off and are destroyed, then a second round goes and new ones come.
        var gone = all.Where(c => c.Number % every == 0).ToList();
        foreach (var c in gone.Where(c => c.Number % 2 == 0)) c.Object.SetActive(false);
        foreach (var c in gone.Where(c => c.Number % 2 != 0)) c.Object.Destroy();
        World.Step(Frame);
        for (int i = 0; i < 5; i++)
        {
            int n = count + i;
            all.Add(new SceneObject("late" + i).Add<Counted>(c =>
            {
                c.Journal = journal;
                c.Number = n;
            }));
        }
        foreach (var c in all.Where(c => c.Number % every == 1).Take(4)) c.Object.SetActive(false);
        World.Step(Frame);

        journal.Clear();
        World.RunFrames(3);
        var left = all.Where(c => c.Object.ActiveInHierarchy && !c.IsDestroyed).Select(c => c.Number).ToList();
        Assert.Equal([.. left, .. left, .. left], journal);
        Assert.All(gone, c => Assert.True(c.Frames <= 2, $"{c.Number} was called {c.Frames} times after it went"));
        Assert.All(all.Where(c => left.Contains(c.Number)), c => Assert.Equal(c.Frames, c.Afters));
        Assert.Empty(Errors);
    }
}
