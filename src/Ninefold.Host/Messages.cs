using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ninefold.Host;

/// <summary>Calls a public method by name on the components of an object, with a cached look-up.</summary>
public static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), (MethodInfo? method, bool takesArgument)> cache = new();

    public static void Send(GameObject target, string method, object? argument, bool requireReceiver)
    {
        var delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            var (info, takesArgument) = Find(component.GetType(), method, argument);
            if (info is null) continue;
            delivered = true;
            info.Invoke(component, takesArgument ? [argument] : null);
        }
        if (!delivered && requireReceiver)
            throw new MissingMethodException($"{target.path} has no receiver for message {method}");
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component keeps its public methods for trimming.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component keeps its public methods for trimming.")]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "Component keeps its public methods for trimming.")]
    private static (MethodInfo?, bool) Find(Type type, string method, object? argument) =>
        cache.GetOrAdd((type, method, argument?.GetType()), static (key, argument) =>
        {
            var candidates = key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1)
                .OrderByDescending(m => m.GetParameters().Length)
                .ToArray();
            var found = candidates.FirstOrDefault(m => Accepts(m, argument)) ?? candidates.FirstOrDefault();
            return (found, found?.GetParameters().Length == 1);
        }, argument);

    private static bool Accepts(MethodInfo m, object? argument)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return argument is null;
        return argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument);
    }
}
