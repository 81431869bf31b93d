using System.Runtime.CompilerServices;

namespace Steelshift.Engine;

/// <summary>
/// A static value that every run keeps its own copy of. Declared once, as a static field, by the
/// type whose static it is (a single instance, a static event's handlers, a stand-in service's
/// state, a warn-once flag); each runtime then starts from the initial value, so a new runtime
/// starts clean without anyone resetting anything by hand, and two runtimes on two threads never
/// see each other's. Outside any runtime (tools, a bare test) there is one process-wide copy.
/// Reading it costs an array slot of the current runtime.
/// </summary>
public sealed class RunLocal<T>
{
    sealed class Cell
    {
        public T Value;
        public Cell(T value) { Value = value; }
    }

    readonly int _slot = RunLocalSlots.Next();
    readonly T _initial = default!;
    readonly Func<T>? _make;
    Cell? _outside;

    /// <summary>Starts every run at the type's default (null, 0, false).</summary>
    public RunLocal() { }

    /// <summary>Starts every run at <paramref name="initial"/> (a value, not an object to share: use the factory for those).</summary>
    public RunLocal(T initial) { _initial = initial; }

    /// <summary>Starts every run with a value of its own, made on first use (lists, state objects).</summary>
    public RunLocal(Func<T> make) { _make = make; }

    /// <summary>The current run's value.</summary>
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => CellOf(Runtime.Current).Value;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => CellOf(Runtime.Current).Value = value;
    }

    /// <summary>The current run's value as a variable (counters: <c>++x.Ref</c>).</summary>
    public ref T Ref
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ref CellOf(Runtime.Current).Value;
    }

    /// <summary>The value <paramref name="runtime"/> holds (tests and tools that look at a run from outside).</summary>
    public T ValueIn(Runtime runtime) => CellOf(runtime).Value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Cell CellOf(Runtime? rt)
    {
        if (rt != null)
        {
            var cells = rt.runLocals;
            if ((uint)_slot < (uint)cells.Length && cells[_slot] is { } c) return Unsafe.As<Cell>(c);
            return Add(rt);
        }
        return _outside ?? MakeOutside();
    }

    Cell Add(Runtime rt)
    {
        var cell = new Cell(_make != null ? _make() : _initial);
        if (_slot >= rt.runLocals.Length) Array.Resize(ref rt.runLocals, Math.Max(_slot + 1, rt.runLocals.Length * 2));
        rt.runLocals[_slot] = cell;
        return cell;
    }

    Cell MakeOutside()
    {
        Interlocked.CompareExchange(ref _outside, new Cell(_make != null ? _make() : _initial), null);
        return _outside!;
    }
}

static class RunLocalSlots
{
    static int _count;
    public static int Count => Volatile.Read(ref _count);
    public static int Next() => Interlocked.Increment(ref _count) - 1;
}
