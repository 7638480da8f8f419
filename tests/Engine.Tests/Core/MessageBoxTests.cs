/*
 * Checks that MessageDispatcher.Boxed returns the same object for a repeated float and different
 * ones for different values, and that a message carrying such a box delivers the number unchanged.
 * NaN and minus zero are tried because ordinary float comparison treats them specially.
 */
namespace Prismhop.Engine.Tests.Core;

/// <summary>A number sent again and again is boxed once: the receiver still gets its value.</summary>
public class MessageBoxTests : CoreTest
{
    sealed class Receiver : Component
    {
        public List<float> Got = [];

        void Take(float value) => Got.Add(value);
    }

    [Fact]
    public void The_same_number_gives_the_same_box_and_arrives_as_itself()
    {
        var r = new SceneObject("r").Add<Receiver>();
        var box = MessageDispatcher.Boxed(2.5f);

        Assert.Same(box, MessageDispatcher.Boxed(2.5f));
        Assert.NotSame(box, MessageDispatcher.Boxed(-2.5f));
        r.Object.Send("Take", box);
        r.Object.Send("Take", MessageDispatcher.Boxed(-2.5f));
        r.Object.Send("Take", MessageDispatcher.Boxed(float.NaN));

        Assert.Equal(3, r.Got.Count);
        Assert.Equal(2.5f, r.Got[0]);
        Assert.Equal(-2.5f, r.Got[1]);
        // NaN is not equal to itself under ==, so it is recognised by IsNaN.
        Assert.True(float.IsNaN(r.Got[2]));
    }

    [Fact]
    public void Zero_and_minus_zero_keep_their_own_boxes_and_signs()
    {
        var r = new SceneObject("r").Add<Receiver>();
        r.Object.Send("Take", MessageDispatcher.Boxed(0f));
        r.Object.Send("Take", MessageDispatcher.Boxed(-0f));

        // 0f == -0f is true, so only the sign tells whether the two values were given one box.
        Assert.False(float.IsNegative(r.Got[0]));
        Assert.True(float.IsNegative(r.Got[1]));
    }
}
