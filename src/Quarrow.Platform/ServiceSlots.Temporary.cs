using System.Runtime.CompilerServices;

namespace Quarrow.Platform;

// TEMPORARY: stands in for the engine's typed service registry until it is merged; removed then.
public static class ServiceSlots
{
    static readonly ConditionalWeakTable<Engine, Dictionary<Type, object>> slots = new();

    public static void RegisterService<T>(this Engine engine, T service) where T : class =>
        slots.GetOrCreateValue(engine)[typeof(T)] = service;

    public static T? FindService<T>(this Engine engine) where T : class =>
        slots.TryGetValue(engine, out var map) && map.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
