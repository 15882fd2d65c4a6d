/*
 * Calls the same method once through a button's EventList and once through the animation event
 * lookup, then checks that both delivered the same value. The Target component stores what it
 * receives in one list, so a passing case leaves two equal entries there.
 */
using Klono.Platform;

namespace Klono.Platform.Tests.Core;

/// <summary>Buttons' event lists and animation events call methods by name by one rule.</summary>
public class MethodByNameTests
{
    private sealed class Target : Behaviour
    {
        public readonly List<object> Got = new();
        public void Take(float amount) => Got.Add(amount);
        public void Flag(bool on) => Got.Add(on);
        public void Say(string text) => Got.Add(text);
        public void Ping() => Got.Add("ping");
    }

    [Theory]
    [InlineData("Take", 3, 3f)]       // an int reaches a float parameter, as in an animation event
    [InlineData("Take", 2.5f, 2.5f)]
    [InlineData("Flag", true, true)]
    [InlineData("Say", "keris", "keris")]
    [InlineData("Ping", null, "ping")]
    public void A_button_and_an_animation_event_reach_the_same_method_with_the_same_argument(string method, object? argument, object expected)
    {
        var engine = TestEngine.Create();
        var obj = engine.Scene.CreateObject("target");
        var target = obj.AddComponent<Target>();
        var list = new EventList();
        // Ping takes no parameter, so its null means no argument.
        list.Add(new EventList.Call { Target = obj, Component = nameof(Target), Method = method, Argument = argument });

        list.Invoke(engine.Log);
        var byEvent = AnimationEventMethods.Find(typeof(Target), method, argument)!;
        // Arguments fits the value to the parameter found: the int 3 arrives in Take as 3f.
        byEvent.Invoke(target, AnimationEventMethods.Arguments(byEvent, argument));

        Assert.Equal([expected, expected], target.Got);
        // The event list reports to this log, so an error line fails the test even when the values
        // agree.
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }
}
