/*
 * Checks how EventBus delivers: at once, in the order listeners were added, and only to listeners
 * whose signature matches the arguments sent. The bus is static, so TestWorld.Fresh clears it
 * around each test. Listeners write to _log, and the tests compare the whole sequence of entries.
 */
using Plat.Engine;
using Quorvel.TestSupport;

namespace Plat.Framework.Tests;

public sealed class EventBusTests : IDisposable
{
    private readonly List<string> _log = new();

    public EventBusTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    [Fact]
    public void Delivery_is_synchronous_in_add_order_and_tolerates_listeners_removing_themselves_and_others()
    {
        // Declared ahead of the lambdas because second has to refer to itself and to third.
        // Removal needs the same delegate that was added.
        Action? first = null, second = null, third = null;
        first = () => _log.Add("first");
        second = () =>
        {
            _log.Add("second");
            EventBus.RemoveListener("Launcher.GameInitFinish", second!);
            EventBus.RemoveListener("Launcher.GameInitFinish", third!);
            // Added while the event is being delivered, so it must wait for the next Send.
            EventBus.AddListener("Launcher.GameInitFinish", () => _log.Add("added-late"));
        };
        third = () => _log.Add("third");
        EventBus.AddListener("Launcher.GameInitFinish", first);
        EventBus.AddListener("Launcher.GameInitFinish", second);
        EventBus.AddListener("Launcher.GameInitFinish", third);

        EventBus.Send("Launcher.GameInitFinish");
        _log.Add("sent");
        EventBus.Send("Launcher.GameInitFinish");

        // Third was removed before its turn and never runs, even in the delivery already under
        // way. "sent" follows directly because Send returns only after its listeners have run.
        Assert.Equal(["first", "second", "sent", "first", "added-late"], _log);
    }

    [Fact]
    public void A_listener_of_the_other_signature_is_not_called_and_an_event_without_listeners_does_nothing()
    {
        // Both listeners share one event name, so only the arguments decide which is called: a
        // float and a string reach this one, no arguments reach the plain one.
        EventBus.AddListener("Launcher.GameInitProgress", (float p, string label) => _log.Add($"progress {p.ToString(System.Globalization.CultureInfo.InvariantCulture)} {label}"));
        EventBus.AddListener("Launcher.GameInitProgress", () => _log.Add("plain"));

        EventBus.Send("Launcher.GameInitProgress", 0.75f, "loading");
        EventBus.Send("Launcher.GameInitProgress");
        EventBus.Send("Nobody.Listens");
        EventBus.Send("Nobody.Listens", 1f, "x");

        Assert.Equal(["progress 0.75 loading", "plain"], _log);
    }
}
