using System.Reflection;

namespace Steelshift.Engine;

public enum CallArgument { None, Int, Float, String, Bool, EventValue }

/// <summary>One designer-bound call: a target, an operation name and its argument.</summary>
public sealed class BoundCall
{
    /// <summary>A component, or an object for the engine operation "SetActive".</summary>
    public EngineObject? Target;
    /// <summary>The operation called on the target, by name (one taking no argument or the argument given). Default "".</summary>
    public string Method = "";
    /// <summary>What is passed: None, Int, Float, String, Bool, or EventValue (the event's own value, such as a slider's). Default None.</summary>
    public CallArgument Argument;
    /// <summary>The argument when <see cref="Argument"/> is Int. Default 0.</summary>
    public int IntValue;
    /// <summary>The argument when <see cref="Argument"/> is Float. Default 0.</summary>
    public float FloatValue;
    /// <summary>The argument when <see cref="Argument"/> is String. Default "".</summary>
    public string StringValue = "";
    /// <summary>The argument when <see cref="Argument"/> is Bool. Default false.</summary>
    public bool BoolValue;
    [RuntimeOnly] internal MethodInfo? Resolved;
    [RuntimeOnly] internal Type? ParameterType;

    internal object? ArgumentFor(object? eventValue) => Argument switch
    {
        CallArgument.Int => IntValue,
        CallArgument.Float => FloatValue,
        CallArgument.String => StringValue,
        CallArgument.Bool => BoolValue,
        CallArgument.EventValue => eventValue,
        _ => null,
    };
}

/// <summary>
/// A designer-bound call list (button presses, toggle and slider changes, scripted triggers) plus
/// handlers added from code. Invoked in order; a missing target logs a warning and is skipped.
/// </summary>
public sealed class CallList : ICopyable
{
    /// <summary>The designer-bound calls, made in order; written [{"target": {"ref": id}, "method": name, "arg": value}, …]. Default none.</summary>
    public List<BoundCall> Calls = new();
    [RuntimeOnly] readonly List<Action> _handlers = new();
    [RuntimeOnly] readonly List<Action<object?>> _valueHandlers = new();

    public int Count => Calls.Count + _handlers.Count + _valueHandlers.Count;

    /// <summary>A code-added handler; a closure reads its state when the event fires.</summary>
    public void AddListener(Action handler) => _handlers.Add(handler);
    public void RemoveListener(Action handler) => _handlers.Remove(handler);
    public void AddListener<T>(Action<T> handler) => _valueHandlers.Add(v => handler((T)v!));
    public void RemoveAllListeners() { _handlers.Clear(); _valueHandlers.Clear(); }

    public void Invoke() => Invoke(null);

    public void Invoke(object? eventValue)
    {
        for (int i = 0; i < Calls.Count; i++)
        {
            var c = Calls[i];
            if (EngineObject.IsMissing(c.Target))
            {
                Log.Warning("Bound call \"" + c.Method + "\" skipped: its target is missing");
                continue;
            }
            try { InvokeOne(c, eventValue); }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                Log.Exception(ex.InnerException, (c.Target as Component)?.GetType().Name + " (bound call " + c.Method + ")");
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "bound call " + c.Method);
            }
        }
        for (int i = 0; i < _handlers.Count; i++)
        {
            try { _handlers[i](); }
            catch (Exception ex) { Log.Exception(ex, "event handler"); }
        }
        for (int i = 0; i < _valueHandlers.Count; i++)
        {
            try { _valueHandlers[i](eventValue); }
            catch (Exception ex) { Log.Exception(ex, "event handler"); }
        }
    }

    static void InvokeOne(BoundCall c, object? eventValue)
    {
        if (c.Target is GameObject go)
        {
            if (c.Method == "SetActive") go.SetActive(c.Argument == CallArgument.EventValue ? eventValue is true : c.BoolValue);
            return;
        }
        if (c.Resolved == null && !Resolve(c, out var error))
        {
            Log.Warning("Bound call skipped: " + error);
            return;
        }
        if (c.Resolved == null)
        {
            // The engine's own switch on a component.
            if (c.Target is Component comp) comp.Enabled = c.Argument == CallArgument.EventValue ? eventValue is true : c.BoolValue;
            return;
        }
        var arg = c.ArgumentFor(eventValue);
        if (c.ParameterType == null) c.Resolved.Invoke(c.Target, null);
        else c.Resolved.Invoke(c.Target, new[] { ConvertArg(arg, c.ParameterType) });
    }

    static object? ConvertArg(object? v, Type t)
    {
        if (v == null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(v)) return v;
        try { return Convert.ChangeType(v, t, System.Globalization.CultureInfo.InvariantCulture); }
        catch { return t.IsValueType ? Activator.CreateInstance(t) : null; }
    }

    /// <summary>Finds the public method the call names; false with a reason when there is none.</summary>
    internal static bool Resolve(BoundCall c, out string error)
    {
        error = "";
        if (c.Target is GameObject)
        {
            if (c.Method == "SetActive") return true;
            error = "an object target only takes \"SetActive\" (name a component for \"" + c.Method + "\")";
            return false;
        }
        if (c.Target is not Component comp) { error = "no target"; return false; }
        if (c.Method == "SetEnabled") { c.Resolved = null; return true; }
        var t = comp.GetType();
        MethodInfo? best = null;
        foreach (var mi in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (mi.Name != c.Method) continue;
            var ps = mi.GetParameters();
            if (c.Argument == CallArgument.None && ps.Length == 0) { best = mi; break; }
            if (c.Argument != CallArgument.None && ps.Length == 1)
            {
                var pt = ps[0].ParameterType;
                bool ok = c.Argument switch
                {
                    CallArgument.Int => pt == typeof(int) || pt == typeof(float) || pt == typeof(double),
                    CallArgument.Float => pt == typeof(float) || pt == typeof(double),
                    CallArgument.String => pt == typeof(string),
                    CallArgument.Bool => pt == typeof(bool),
                    _ => true,
                };
                if (ok) { best = mi; break; }
            }
        }
        if (best == null)
        {
            error = t.Name + " has no public method " + c.Method + (c.Argument == CallArgument.None ? "()" : "(" + c.Argument.ToString().ToLowerInvariant() + ")");
            return false;
        }
        c.Resolved = best;
        var bp = best.GetParameters();
        c.ParameterType = bp.Length == 1 ? bp[0].ParameterType : null;
        return true;
    }

    public object CopyWith(ObjectCopier.Remap remap)
    {
        var n = new CallList();
        foreach (var c in Calls)
        {
            n.Calls.Add(new BoundCall
            {
                Target = c.Target is null ? null : remap.Get(c.Target),
                Method = c.Method, Argument = c.Argument, IntValue = c.IntValue, FloatValue = c.FloatValue,
                StringValue = c.StringValue, BoolValue = c.BoolValue, Resolved = c.Resolved, ParameterType = c.ParameterType,
            });
        }
        return n;
    }
}
