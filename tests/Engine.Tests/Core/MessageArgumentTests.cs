/*
 * Sends messages by method name to a Receiver that writes each call to its journal, so a test can
 * read which value arrived or that nothing did. Refused arguments show up as one line in Errors,
 * whereas sending to a destroyed object throws.
 */
namespace Prismhop.Engine.Tests.Core;

/// <summary>Messages with arguments that need converting, to receivers that change the object as they answer, and to destroyed objects.</summary>
public class MessageArgumentTests : CoreTest
{
    public enum Mode
    {
        Plain,
        Drunk = 2,
    }

    sealed class Receiver : Component
    {
        /// <summary>
        /// Receivers added by Grow share this list, so one journal shows the calls of all of them
        /// in order.
        /// </summary>
        public List<string> Journal = [];

        void Lives(int? count) => Journal.Add($"lives:{count?.ToString() ?? "none"}");

        void Delay(float seconds) => Journal.Add($"delay:{seconds}");

        void Grow()
        {
            Journal.Add("grow");
            // The newcomer answers the same message, but only the next one.
            Object.Add<Receiver>(r => r.Journal = Journal);
        }
    }

    /// <summary>
    /// Each row is method, argument and expected journal line; a null third value means the
    /// argument must be refused. An enum goes in by its number, so Mode.Drunk reaches the float
    /// parameter as 2.
    /// </summary>
    public static TheoryData<string, object?, string?> Cases() => new()
    {
        { "Lives", 3, "lives:3" },
        { "Lives", (short)4, "lives:4" },
        { "Lives", null, "lives:none" },
        { "Delay", Mode.Drunk, "delay:2" },
        { "Delay", 7L, "delay:7" },
        // Text is not a number, however it reads.
        { "Delay", "2", null },
        { "Lives", "3", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_argument_is_converted_to_the_parameter_s_kind_or_refused_with_a_line(string method, object? argument, string? expected)
    {
        var obj = new SceneObject("receiver");
        var r = obj.Add<Receiver>();
        obj.Send(method, argument);
        if (expected is null)
        {
            Assert.Empty(r.Journal);
            // Single also fails on a second error, so a refusal must log exactly one line.
            Assert.Contains("no overload takes an argument", Assert.Single(Errors), StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal([expected], r.Journal);
            Assert.Empty(Errors);
        }
    }

    [Fact]
    public void A_component_added_while_a_message_goes_round_gets_only_the_next_message()
    {
        var obj = new SceneObject("receiver");
        var first = obj.Add<Receiver>();
        obj.Send("Grow");
        // One entry proves that the receiver added during the call was not visited; had it been,
        // there would be a second "grow".
        Assert.Equal(["grow"], first.Journal);
        obj.Send("Delay", 1f);
        // Two receivers now exist and each notes the delay in the shared list, hence the repeated
        // line.
        Assert.Equal(["grow", "delay:1", "delay:1"], first.Journal);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_message_to_a_destroyed_object_is_refused()
    {
        var obj = new SceneObject("receiver");
        var r = obj.Add<Receiver>();
        obj.Destroy();
        World.Step(Frame);
        Assert.Throws<DestroyedObjectException>(() => obj.Send("Delay", 1f));
        Assert.Empty(r.Journal);
    }
}
