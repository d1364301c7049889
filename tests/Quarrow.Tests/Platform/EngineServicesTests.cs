/*
 * Checks how an engine's services are registered and looked up by type. Some are set through
 * properties that have defaults, such as Screen and Audio, others through Add; Get and TryGet find
 * both kinds. The second test runs two engines side by side, each with its own services object,
 * and has a probe in each report what it resolves during a Tick.
 */
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;

namespace Quarrow.Tests.Platform;

public sealed class EngineServicesTests
{
    interface IGreeter { string Greet(); }
    sealed class Greeter(string text) : IGreeter { public string Greet() => text; }
    interface INotifications;

    [Fact]
    public void Registered_services_resolve_by_type_and_a_missing_one_is_reported_or_absent()
    {
        var prefs = new MemoryPreferenceStore();
        // Add returns the services object itself, so registrations can be chained after the
        // initialiser.
        var services = new EngineServices { Prefs = prefs }.Add<IGreeter>(new Greeter("hi"));

        // Found under its interface type, although it was set through the Prefs property and not
        // with Add.
        Assert.Same(prefs, services.Get<IPreferenceStore>());
        Assert.Equal("hi", services.Get<IGreeter>().Greet());
        // The defaults the initialiser left alone are still there.
        Assert.IsType<FixedScreen>(services.Screen);
        Assert.IsType<SilentAudio>(services.Get<IAudioOutput>());

        Assert.False(services.TryGet<INotifications>(out var absent));
        Assert.Null(absent);
        // TryGet answers false and null for a missing service, while Get throws and names the
        // type.
        var missing = Assert.Throws<InvalidOperationException>(() => services.Get<INotifications>());
        Assert.Contains("INotifications", missing.Message);

        var twice = Assert.Throws<InvalidOperationException>(() => services.Add<IGreeter>(new Greeter("again")));
        Assert.Contains("IGreeter", twice.Message);
        // The refused second registration must leave the first in place.
        Assert.Equal("hi", services.Get<IGreeter>().Greet());
    }

    [Fact]
    public void Two_engines_in_one_process_each_resolve_their_own_services()
    {
        var seen = new Dictionary<string, (string Greeting, int Width, bool HasNotifications)>();
        // Loads the scene but runs no frame, so both engines exist before either ticks. Services
        // shared between them would then mix up the results.
        ProbeWorld World(string name, int width, bool withNotifications)
        {
            var services = new EngineServices { Screen = new FixedScreen(width, 100) }.Add<IGreeter>(new Greeter(name));
            var w = new ProbeWorld(services);
            w.Scene("S", e => w.Add(e, name).Ticked = p =>
                seen[name] = (p.AllServices.Get<IGreeter>().Greet(), p.ScreenService.Width, p.AllServices.TryGet<INotifications>(out _)));
            // Added after the world was built on these services, yet the probe finds it: the
            // lookup happens at the Tick, not when the engine is made.
            if (withNotifications) services.Add<INotifications>(new NotificationsStub());
            w.Host.LoadScene("S");
            return w;
        }

        var left = World("left", 300, withNotifications: true);
        var right = World("right", 700, withNotifications: false);
        left.Host.RunFrame();
        right.Host.RunFrame();

        Assert.Equal(("left", 300, true), seen["left"]);
        Assert.Equal(("right", 700, false), seen["right"]);
    }

    sealed class NotificationsStub : INotifications;
}
