using System.Diagnostics.CodeAnalysis;
using Quarrow.Platform.Storage;

namespace Quarrow.Platform.Scenes;

/// <summary>
/// The services an engine runs with, one per type. The six every engine has start with
/// defaults and can be set in an object initialiser; anything else is added with
/// <see cref="Add{T}"/> and resolved with <see cref="Get{T}"/> or <see cref="TryGet{T}"/>.
/// </summary>
public sealed class EngineServices
{
    readonly Dictionary<Type, object> services = [];

    public EngineServices()
    {
        Set<IScreen>(new FixedScreen(540, 960));
        Set<IPreferenceStore>(new MemoryPreferenceStore());
        Set<IRandom>(PcgRandom.Unseeded());
        Set<TimeProvider>(Clocks.Real);
        Set<IDevice>(new DeviceInfo("en"));
        Set<IAudioOutput>(new SilentAudio());
    }

    public IScreen Screen { get => Get<IScreen>(); init => Set(value); }
    public IPreferenceStore Prefs { get => Get<IPreferenceStore>(); init => Set(value); }
    public IRandom Random { get => Get<IRandom>(); init => Set(value); }
    /// <summary>The one source of "now": the real clock in play, a fake one in tests.</summary>
    public TimeProvider Clock { get => Get<TimeProvider>(); init => Set(value); }
    public IDevice Device { get => Get<IDevice>(); init => Set(value); }
    public IAudioOutput Audio { get => Get<IAudioOutput>(); init => Set(value); }

    /// <summary>Registers the service of type T; a second one of the same type is an error.</summary>
    public EngineServices Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!services.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"A service {typeof(T).Name} is already registered.");
        return this;
    }

    /// <summary>The service of type T; throws when none is registered.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>(out var service) ? service
            : throw new InvalidOperationException($"No service {typeof(T).Name} is registered: the host or test must add one with EngineServices.Add<{typeof(T).Name}>(…).");

    /// <summary>The service of type T when one is registered (for services a game can do without).</summary>
    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        service = null;
        return false;
    }

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));

    void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }
}
