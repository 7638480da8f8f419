/*
 * Exercises sending messages by method name to the components of an object: who receives them,
 * which overload is chosen, how arguments convert and what gets logged on failure. Ball and
 * Bystander record their calls, and the tests compare those records with the expected lines.
 * Methods that return an IEnumerator are started as routines, so their later steps need frames to
 * run.
 */
using System.Collections;

namespace Prismhop.Engine.Tests.Core;

public class MessageTests : CoreTest
{
    class Ball : Component
    {
        public List<string> Journal = [];

        public void Jump() => Journal.Add("jump");

        void Die(Transform? by) => Journal.Add($"die:{by?.Object.Name ?? "nobody"}");

        protected void GameOver(float delay) => Journal.Add($"over:{delay}");

        void RandomMeme(int[] colours) => Journal.Add($"meme:{string.Join("|", colours)}");

        void SetMode(Mode mode) => Journal.Add($"mode:{mode}");

        /// <summary>
        /// Runs up to the yield inside the Send itself; the second entry comes only once the wait
        /// is over.
        /// </summary>
        IEnumerator Flash(float seconds)
        {
            Journal.Add($"flash:{seconds}");
            yield return Wait.Seconds(seconds);
            Journal.Add("flash:done");
        }

        public void Overloaded() => Journal.Add("overloaded()");

        public void Overloaded(string text) => Journal.Add($"overloaded:{text}");

        public void TwoArgs(int a, int b) => Journal.Add("two");

        public virtual void Turn() => Journal.Add("base turn");
    }

    enum Mode
    {
        Plain,
        Drunk = 2,
    }

    sealed class SpinningBall : Ball
    {
        public override void Turn() => Journal.Add("derived turn");
    }

    sealed class Bystander : Component
    {
        public int Jumps;

        void Jump() => Jumps++;

        void Explode(float _) => throw new InvalidOperationException("bystander exploded");
    }

    [Fact]
    public void A_message_reaches_every_component_that_has_the_method_public_or_not()
    {
        var obj = new SceneObject("ball");
        var ball = obj.Add<Ball>();
        var other = obj.Add<Bystander>();
        obj.Send("Jump");
        // Jump takes no parameter, so the 3 is dropped and the method still runs on both
        // components.
        obj.Send("Jump", 3f);
        // A message that no component answers is not an error, as the empty Errors below confirms.
        obj.Send("Nobody", 1);
        Assert.Equal(["jump", "jump"], ball.Journal);
        Assert.Equal(2, other.Jumps);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A null becomes the default for a value type, so GameOver gets 0, and stays null for a
    /// reference such as Die's. Overloaded gets its string version only for a string: both 5 and
    /// null end in the version without parameters.
    /// </summary>
    [Theory]
    [InlineData("GameOver", 0.5f, "over:0.5")]
    [InlineData("GameOver", 2, "over:2")]
    [InlineData("GameOver", 0.25, "over:0.25")]
    [InlineData("GameOver", null, "over:0")]
    [InlineData("SetMode", 2, "mode:Drunk")]
    [InlineData("Overloaded", null, "overloaded()")]
    [InlineData("Overloaded", "hi", "overloaded:hi")]
    [InlineData("Overloaded", 5, "overloaded()")]
    [InlineData("Die", null, "die:nobody")]
    public void The_argument_picks_the_overload_or_converts(string method, object? argument, string expected)
    {
        var obj = new SceneObject("ball");
        var ball = obj.Add<Ball>();
        obj.Send(method, argument);
        Assert.Equal([expected], ball.Journal);
    }

    [Fact]
    public void Reference_arguments_arrays_and_overrides_are_delivered()
    {
        var obj = new SceneObject("ball");
        var ball = obj.Add<SpinningBall>();
        var segment = new SceneObject("segment");
        obj.Send("Die", segment.Transform);
        obj.Send("RandomMeme", new[] { 1, 2 });
        obj.Send("Turn");
        // A method with two parameters is not called with one argument, so the journal holds only
        // the three lines before it.
        obj.Send("TwoArgs", 1);
        // Turn appears once, from the override; the base method is not called as a second
        // receiver.
        Assert.Equal(["die:segment", "meme:1|2", "derived turn"], ball.Journal);
    }

    [Fact]
    public void A_routine_method_is_started_as_a_routine()
    {
        var obj = new SceneObject("ball");
        var ball = obj.Add<Ball>();
        obj.Send("Flash", 0.05f);
        Assert.Equal(["flash:0.05"], ball.Journal);
        // The 0.05 s wait takes three frames of a sixtieth of a second.
        World.RunFrames(3);
        Assert.Equal(["flash:0.05", "flash:done"], ball.Journal);
        // A routine can also be started by method name with an argument, and this way the caller
        // gets its handle.
        var handle = ball.StartRoutine("Flash", 1f);
        Assert.NotNull(handle);
        Assert.True(handle.IsRunning);
    }

    [Fact]
    public void A_wrong_argument_or_a_failing_receiver_is_logged_and_the_others_still_get_it()
    {
        var obj = new SceneObject("ball");
        var ball = obj.Add<Ball>();
        var bystander = obj.Add<Bystander>();
        obj.Send("RandomMeme", "not an array");
        obj.Send("Explode", 1f);
        Assert.Empty(ball.Journal);
        Assert.Equal(2, Errors.Count);
        // The line names both the method and the type of the argument that did not fit.
        Assert.Contains(Errors, e => e.Contains("RandomMeme") && e.Contains("String"));
        // Besides the message, the log line must carry a stack trace, recognised by "at ".
        Assert.Contains(Errors, e => e.Contains("bystander exploded") && e.Contains("at "));
        Assert.True(MessageDispatcher.Answers(bystander, "Explode"));
        Assert.False(MessageDispatcher.Answers(bystander, "Turn"));
    }
}
