using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// A scene object: a name, one tag, one layer, an own active flag, a transform and components.
/// Objects that belong to no running scene are templates: they hold data and never run.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    public string Name;
    string _tag = DefaultTag;
    int _layer;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    internal bool isPersistent;
    /// <summary>Stable id from the file this object came from (empty for objects made in code).</summary>
    public string ContentId { get; internal set; } = "";
    /// <summary>For a template's root: the template's name in content.</summary>
    public string TemplateName { get; internal set; } = "";

    public Transform Transform { get; }

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        var rt = Runtime.Current;
        if (rt != null && !ObjectCopier.BuildingTemplate) rt.AdoptNewRoot(this);
    }

    /// <summary>Makes an empty object at the root of the running scene, active.</summary>
    public static GameObject Create(string name) => new(name);

    /// <summary>Makes an object outside any scene: a template to build in code and copy later.</summary>
    public static GameObject CreateTemplate(string name)
    {
        using var _ = ObjectCopier.TemplateScope();
        return new GameObject(name);
    }

    internal static GameObject CreateDetached(string name) => CreateTemplate(name);

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>The own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Own flag and every ancestor active, inside a running scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True for objects that are not part of a running scene (templates and their children).</summary>
    public bool IsTemplate => scene == null;

    public Scene? Scene => scene;

    /// <summary>Sets the own active flag; enable/disable (and first-time creation) events run before this returns.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        var parent = Transform.Parent;
        bool parentActive = parent == null ? scene != null : parent.GameObject.activeInHierarchy;
        if (!parentActive) return;
        if (value) Runtime.ActivateTree(this);
        else Runtime.DeactivateTree(this);
    }

    internal void MarkPersistent()
    {
        if (isPersistent) return;
        var rt = Runtime.Current;
        if (rt == null) { isPersistent = true; return; }
        rt.MakePersistent(this);
    }

    /// <summary>The object's path from its root, for messages ("Root/Child").</summary>
    public string Path
    {
        get
        {
            var parent = Transform.Parent;
            return parent == null ? Name : parent.GameObject.Path + "/" + Name;
        }
    }

    public override string ToString() => "GameObject(" + Path + ")";

    // ---- components ----------------------------------------------------------------------

    public int ComponentCount => components.Count;
    public Component GetComponentAt(int index) => components[index];

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("not a concrete component type: " + type.FullName);
        if (type == typeof(Transform)) throw new ArgumentException("an object already has its transform");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        if (activeInHierarchy)
        {
            using var entered = Runtime.EnterCurrent();
            Runtime.BringComponentToLife(c);
        }
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public bool HasComponent<T>() where T : class => GetComponent<T>() != null;

    /// <summary>Every component of the kind on this object, in order, into <paramref name="results"/> (cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    /// <summary>First in self, then descendants (pre-order). Inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!includeInactive && !go.activeSelf) continue;
            var r = go.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l.ToArray();
    }

    void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>First in self, then each ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.activeInHierarchy && !go.IsTemplate) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- messages ------------------------------------------------------------------------

    /// <summary>
    /// Calls the named method (with the argument, or none) on every component of this object and
    /// then of each ancestor, in order. Disabled components receive it; inactive objects do not.
    /// Having no receiver is not an error.
    /// </summary>
    public void SendMessageUpwards(string method, object? argument = null)
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!go.activeInHierarchy) continue;
            go.SendMessageHere(method, argument);
        }
    }

    /// <summary>Calls the named method on every component of this object only.</summary>
    public void SendMessage(string method, object? argument = null)
    {
        if (!activeInHierarchy) return;
        SendMessageHere(method, argument);
    }

    internal int SendMessageHere(string method, object? argument)
    {
        int delivered = 0;
        var argType = argument?.GetType();
        // Copy: a receiver may add or remove components.
        var snapshot = components.ToArray();
        foreach (var c in snapshot)
        {
            if (c.destroyed) continue;
            var mi = TypeModel.Of(c.GetType()).FindMessage(method, argType);
            if (mi == null) continue;
            delivered++;
            try
            {
                mi.Invoke(c, mi.GetParameters().Length == 0 ? null : new[] { argument });
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException != null)
            {
                Log.Exception(ex.InnerException, c.GetType().Name + " on " + Path + " (message " + method + ")");
            }
        }
        return delivered;
    }

    // ---- scene-wide searches -------------------------------------------------------------

    /// <summary>First active object with exactly this name, in scene order (persistent objects last).</summary>
    public static GameObject? Find(string name) => Runtime.Current?.FindByName(name);

    /// <summary>First active object carrying the tag.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Current?.FindByTag(tag);

    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Runtime.Current?.FindFirst<T>(includeInactive);

    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Runtime.Current?.FindAll(results, includeInactive);
    }

    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        FindAll(l, includeInactive);
        return l.ToArray();
    }

    // ---- destruction ---------------------------------------------------------------------

    internal override void DestroyNow()
    {
        if (destroyed) return;
        Runtime.DestroyObjectTree(this);
    }
}
