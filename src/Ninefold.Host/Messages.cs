/*
 * Delivers a message, a method name with at most one argument, to a GameObject's components by
 * reflection. Send looks the receivers up at each call by the argument's runtime type; Bind does
 * it once for a declared type and returns a delegate that reuses them. Both take one method per
 * component from Find, through Receivers, and hand the result to Deliver.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ninefold.Host;

/// <summary>Calls a public method by name on the components of an object, with a cached look-up.</summary>
public static class Messages
{
    /// <summary>
    /// A null result is stored too, so a type without the method is not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> cache = new();

    public static void Send(GameObject target, string method, object? argument, bool requireReceiver)
    {
        var receivers = Receivers(target, method, argument?.GetType());
        if (receivers.Length == 0 && requireReceiver) throw NoReceiver(target, method);
        Deliver(receivers, argument);
    }

    /// <summary>
    /// Looks the receivers up once, now: a missing one throws here rather than at the first delivery.
    /// Components added to <paramref name="target"/> later do not receive.
    /// </summary>
    public static Action<object?> Bind(GameObject target, string method, Type argumentType)
    {
        var receivers = Receivers(target, method, argumentType);
        if (receivers.Length == 0) throw NoReceiver(target, method);
        return argument => Deliver(receivers, argument);
    }

    private static (Component component, MethodInfo info)[] Receivers(GameObject target, string method, Type? argumentType) =>
        [.. target.Components.Select(c => (c, info: Find(c.GetType(), method, argumentType)))
            .Where(r => r.info is not null).Select(r => (r.c, r.info!))];

    private static void Deliver((Component component, MethodInfo info)[] receivers, object? argument)
    {
        // The array was filled before the first call, so a receiver that adds components does not
        // disturb the loop. An exception in one arrives wrapped in TargetInvocationException and
        // stops those after it.
        foreach (var (component, info) in receivers)
            info.Invoke(component, info.GetParameters().Length == 0 ? null : [argument]);
    }

    private static MissingMethodException NoReceiver(GameObject target, string method) =>
        new($"{target.path} has no receiver for message {method}");

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component keeps its public methods for trimming.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component keeps its public methods for trimming.")]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "Component keeps its public methods for trimming.")]
    private static MethodInfo? Find(Type type, string method, Type? argumentType) =>
        cache.GetOrAdd((type, method, argumentType), key =>
        {
            var candidates = key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1)
                .OrderByDescending(m => m.GetParameters().Length)
                .ToArray();
            // When none accepts, the first candidate still serves: a lone Hit() sent an int is
            // called without it.
            return candidates.FirstOrDefault(m => Accepts(m, key.Item3)) ?? candidates.FirstOrDefault();
        });

    private static bool Accepts(MethodInfo m, Type? argumentType)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return argumentType is null;
        // Null fits only a non-value type: with Hit(int) and Hit(), null picks Hit(); with
        // Hit(string) and Hit(), it picks Hit(string), which sorts first.
        return argumentType is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsAssignableFrom(argumentType);
    }
}
