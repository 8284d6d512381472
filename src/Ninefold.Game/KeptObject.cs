using System.Diagnostics.CodeAnalysis;
using Ninefold.Host;

namespace Ninefold;

/// <summary>
/// The process-wide objects (game state, device manager) live on objects kept across scenes.
/// Their shared reference is only trusted while it belongs to a live object of this thread's
/// runtime: a destroyed object, or a new runtime, means a fresh one must be made.
/// </summary>
public static class KeptObject
{
    public static bool IsLive([NotNullWhen(true)] Component? component) =>
        component is not null && component.isAttached && !component.gameObject.isDestroyed
        && ReferenceEquals(component.runtime, Runtime.CurrentOrNone);

    /// <summary>A new object named <paramref name="objectName"/>, kept across scenes, carrying a new <typeparamref name="T"/>.</summary>
    public static T Create<T>(Runtime runtime, string objectName) where T : Component, new()
    {
        var go = new GameObject(runtime, objectName);
        runtime.DontDestroyOnLoad(go);
        return go.AddComponent(new T());
    }
}
