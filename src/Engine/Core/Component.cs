using System.Collections;

namespace Steelshift.Engine;

/// <summary>
/// A part attached to one object. Designer-set public fields come from content files. The runtime
/// calls the moments a class overrides (and only those) at fixed points of the frame.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;
    internal bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool live;
    internal bool startQueued;
    internal readonly int[] phaseSlots = { -1, -1, -1, -1 };
    internal TypeModel? model;

    internal void Attach(GameObject go) { _gameObject = go; model = TypeModel.Of(GetType()); }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>
    /// The component's own switch, separate from its object's activity. Changing it raises the
    /// enable or disable event at once when the object is active. Default true.
    /// </summary>
    [Designer]
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed) return;
            enabled = value;
            if (_gameObject == null || !_gameObject.activeInHierarchy || !created) return;
            if (value) Runtime.GoLive(this);
            else Runtime.GoDormant(this);
        }
    }

    /// <summary>Enabled and on an active object: it takes part in the frame's callbacks.</summary>
    public bool IsActiveAndEnabled => live;

    /// <summary>The class's moment overrides, cached.</summary>
    internal Moments Overrides => (model ??= TypeModel.Of(GetType())).Overrides;

    // ---- moments (override the ones you need) --------------------------------------------

    /// <summary>Once, at the object's first activation, before the first enable event.</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the first frame or physics-step callback.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    /// <summary>When destroyed (also at scene unload), only if creation ran.</summary>
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>Immediate-mode GUI pass, after render.</summary>
    protected internal virtual void OnGui() { }

    /// <summary>Engine components copy their non-field state here when an object is copied.</summary>
    protected internal virtual void CopyStateFrom(Component source, ObjectCopier.Remap remap) { }

    // ---- shortcuts to the object ---------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public void SendMessageUpwards(string method, object? argument = null) => GameObject.SendMessageUpwards(method, argument);

    public override string ToString() => GetType().Name + " on " + (_gameObject?.Path ?? "(detached)");

    internal override void DestroyNow()
    {
        if (destroyed) return;
        Runtime.DestroyComponent(this);
    }
}

/// <summary>
/// A gameplay component: adds resumable routines and calls scheduled by method name.
/// </summary>
public abstract class Behaviour : Component
{
    // ---- routines ------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine; it runs synchronously up to its first wait. On an inactive object this does
    /// nothing and logs a warning. The routine stops when the object is deactivated or destroyed.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine, string? name = null)
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        return rt.Routines.Start(this, routine, name);
    }

    /// <summary>Starts the routine method of this name (no argument, or one).</summary>
    public Routine? StartRoutine(string methodName, object? argument = null)
    {
        var mi = TypeModel.Of(GetType()).FindRoutine(methodName);
        if (mi == null)
        {
            Log.Warning("No routine named \"" + methodName + "\" on " + GetType().Name);
            return null;
        }
        var args = mi.GetParameters().Length == 0 ? null : new[] { argument };
        var it = (IEnumerator)mi.Invoke(this, args)!;
        return StartRoutine(it, methodName);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started under that name.</summary>
    public void StopRoutine(string name) => Runtime.Current?.Routines.StopByName(this, name);

    public void StopAllRoutines() => Runtime.Current?.Routines.StopAll(this);

    // ---- scheduled calls -----------------------------------------------------------------

    /// <summary>
    /// Calls the parameterless method of this name after <paramref name="delay"/> seconds of game time.
    /// It still runs if the object is deactivated or the component disabled; destroying the component
    /// or <see cref="CancelScheduledCall(string)"/> cancels it. Several pending calls of one name all run.
    /// </summary>
    public void ScheduleCall(string methodName, float delay)
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        rt.Scheduler.Schedule(this, methodName, delay, 0f);
    }

    /// <summary>Calls the method after a delay and then every <paramref name="interval"/> seconds.</summary>
    public void ScheduleRepeating(string methodName, float delay, float interval)
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        rt.Scheduler.Schedule(this, methodName, delay, MathF.Max(interval, 0.0001f));
    }

    public void CancelScheduledCall(string methodName) => Runtime.Current?.Scheduler.Cancel(this, methodName);
    public void CancelAllScheduledCalls() => Runtime.Current?.Scheduler.Cancel(this, null);
    public bool IsCallScheduled(string methodName) => Runtime.Current?.Scheduler.IsPending(this, methodName) ?? false;
    public bool IsAnyCallScheduled() => Runtime.Current?.Scheduler.IsPending(this, null) ?? false;
}
