namespace Steelshift.Engine;

/// <summary>Something whose visibility decides whether a name reads input (an on-screen control, a tutorial step).</summary>
public interface IInputGate
{
    bool IsOpen { get; }
}

/// <summary>
/// Drives named inputs without a device: tests and the headless host. What is injected takes
/// effect at the next <see cref="InputLayer.BeginFrame(RawInputState, float)"/> and is gated like
/// real input.
/// </summary>
public sealed class InputInjector
{
    internal sealed class Entry
    {
        public bool Held;
        public bool TapPending;
        public bool TapActive;
        public bool HasAxis;
        public float Axis;

        public bool IsPressed => Held || TapActive;
    }

    readonly InputLayer _layer;
    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    internal InputInjector(InputLayer layer) => _layer = layer;

    /// <summary>Holds the name from the next frame until <see cref="Release"/>.</summary>
    public void Press(string name)
    {
        if (Get(name) is { } e) e.Held = true;
    }

    public void Release(string name)
    {
        if (Get(name) is { } e) e.Held = false;
    }

    /// <summary>Holds the name for exactly the next frame: down on it, up on the one after.</summary>
    public void Tap(string name)
    {
        if (Get(name) is { } e) e.TapPending = true;
    }

    /// <summary>Both the raw and the smoothed value of the name read <paramref name="value"/> until <see cref="ClearAxis"/>.</summary>
    public void SetAxis(string name, float value)
    {
        if (Get(name) is not { } e) return;
        e.HasAxis = true;
        e.Axis = float.IsFinite(value) ? value : 0f;
    }

    public void ClearAxis(string name)
    {
        if (Get(name) is { } e) e.HasAxis = false;
    }

    public void ClearAll()
    {
        foreach (var e in _entries.Values)
        {
            e.Held = e.TapPending = e.TapActive = e.HasAxis = false;
            e.Axis = 0;
        }
    }

    internal Entry? Find(string name) => _entries.TryGetValue(name, out var e) ? e : null;

    internal void AdvanceFrame()
    {
        foreach (var e in _entries.Values)
        {
            e.TapActive = e.TapPending;
            e.TapPending = false;
        }
    }

    Entry? Get(string name)
    {
        if (!_layer.HasBinding(name))
        {
            _layer.ReportUnknown(name);
            return null;
        }
        if (!_entries.TryGetValue(name, out var e))
        {
            e = new Entry();
            _entries.Add(name, e);
            _layer.LinkInjected(name, e);
        }
        return e;
    }
}
