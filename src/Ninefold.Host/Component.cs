using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Ninefold.Host;

/// <summary>
/// A behaviour on a game object. The runtime calls the life-cycle methods in the documented frame
/// order; public methods can be reached by name through messages.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");

    public Runtime runtime => gameObject.runtime;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;

    internal void Attach(GameObject go) => owner = go;

    public bool isAttached => owner is not null;

    /// <summary>When created (or first shown, for an object created hidden).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Each time the object becomes shown: the when-shown logic.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Each time the object becomes hidden.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, before the first Update.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    /// <summary>A key went down (or repeats), while this object is shown: each key once, in the order they came, before Update.</summary>
    protected internal virtual void OnKey(in KeyPress press) { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Runs the routine at once up to its first wait; it belongs to this component.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => runtime.Routines.Start(this, routine);

    public void StopAllCoroutines() => runtime.Routines.StopAll(this);

    public InputState Input => runtime.Input;

    public FrameClock Time => runtime.Time;

    public Prefs Prefs => runtime.Prefs;

    public DebugLog Log => runtime.Log;
}
