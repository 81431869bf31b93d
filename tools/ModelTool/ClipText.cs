using System.Globalization;
using System.Text;

namespace Steelshift.ModelTool;

/// <summary>
/// An animation clip being written as a content asset: keyed channels (path, property) and named
/// calls. Slopes are made so motions flow through their keys: flat where a value turns back (no
/// overshoot past a pose), otherwise along the neighbours' line; a looping clip wraps round.
/// </summary>
public sealed class ClipText
{
    public required string Comment { get; set; }
    public required float Length;
    public required bool Loop;
    readonly List<(string Path, string Property, List<(float T, float V)> Keys)> _channels = new();
    readonly Dictionary<(string, string, int), float> _slopes = new();
    readonly List<(float Time, string Function)> _events = new();

    public IEnumerable<(string Path, string Property, IReadOnlyList<(float T, float V)> Keys)> Channels =>
        _channels.Select(c => (c.Path, c.Property, (IReadOnlyList<(float, float)>)c.Keys));
    public IReadOnlyList<(float Time, string Function)> Events => _events;

    public void Key(string path, string property, float t, float v)
    {
        var ch = _channels.FirstOrDefault(c => c.Path == path && c.Property == property);
        if (ch.Keys == null) { ch = (path, property, new List<(float, float)>()); _channels.Add(ch); }
        ch.Keys.Add((t, v));
    }

    /// <summary>A key with its slope given (a steady turn).</summary>
    public void Key(string path, string property, float t, float v, float slope)
    {
        Key(path, property, t, v);
        var ch = _channels.First(c => c.Path == path && c.Property == property);
        _slopes[(path, property, ch.Keys.Count - 1)] = slope;
    }

    /// <summary>A step: the value jumps at <paramref name="t"/> (activation, switches).</summary>
    public void Step(string path, string property, float t, float before, float after)
    {
        Key(path, property, MathF.Max(0, t - 0.005f), before);
        Key(path, property, t, after);
    }

    public void Event(float time, string function) => _events.Add((time, function));

    public void DropEvents() => _events.Clear();

    /// <summary>Drops channels whose every key equals <paramref name="rest"/> (their part stays in its file pose).</summary>
    public void DropStill(Func<string, string, float?> rest)
    {
        _channels.RemoveAll(c => rest(c.Path, c.Property) is float r && c.Keys.All(k => MathF.Abs(k.V - r) < 1e-3f));
    }

    static string F(float v) => GlbWriter.Format(MathF.Round(v, 4) + 0f);

    public string Json()
    {
        var sb = new StringBuilder();
        sb.Append("// Written by tools/ModelTool (do not edit): ").Append(Comment).Append('\n');
        sb.Append("{\n \"type\": \"AnimationClip\",\n \"length\": ").Append(F(Length)).Append(",\n \"loop\": ").Append(Loop ? "true" : "false").Append(",\n \"curves\": [\n");
        for (int c = 0; c < _channels.Count; c++)
        {
            var (path, property, keys) = _channels[c];
            bool isActive = property == "active";
            // A channel held still needs only its ends.
            if (keys.Count > 2 && keys.All(k => MathF.Abs(k.V - keys[0].V) < 1e-4f)) keys = new List<(float T, float V)> { keys[0], keys[^1] };
            sb.Append("  {\"path\": \"").Append(path).Append("\", \"property\": \"").Append(property).Append("\", \"curve\": [");
            for (int i = 0; i < keys.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                float slope = isActive ? 0 : _slopes.TryGetValue((path, property, i), out var given) ? given : Slope(keys, i);
                sb.Append('[').Append(F(keys[i].T)).Append(", ").Append(F(keys[i].V));
                if (slope != 0f) sb.Append(", ").Append(F(slope)).Append(", ").Append(F(slope));
                sb.Append(']');
            }
            sb.Append("]}").Append(c + 1 < _channels.Count ? ",\n" : "\n");
        }
        sb.Append(" ]");
        if (_events.Count > 0)
        {
            sb.Append(",\n \"events\": [\n");
            for (int i = 0; i < _events.Count; i++)
                sb.Append("  {\"time\": ").Append(F(_events[i].Time)).Append(", \"function\": \"").Append(_events[i].Function).Append("\"}")
                  .Append(i + 1 < _events.Count ? ",\n" : "\n");
            sb.Append(" ]");
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    float Slope(List<(float T, float V)> k, int i)
    {
        int n = k.Count;
        if (n < 2) return 0;
        (float T, float V) prev, next;
        if (i > 0) prev = k[i - 1];
        else if (Loop && n > 2) prev = (k[n - 2].T - Length, k[n - 2].V); // the last key repeats the first
        else return 0;
        if (i < n - 1) next = k[i + 1];
        else if (Loop && n > 2) next = (k[1].T + Length, k[1].V);
        else return 0;
        float v = k[i].V;
        // A turning point (or a held value) stays flat.
        if ((v - prev.V) * (next.V - v) <= 0) return 0;
        float dt = next.T - prev.T;
        return dt > 1e-5f ? (next.V - prev.V) / dt : 0;
    }
}

/// <summary>An animator controller being written as a content asset.</summary>
public sealed class ControllerText
{
    public required string Comment;
    readonly List<(string Name, string Kind, bool On)> _parameters = new();
    readonly List<(string Name, string Clip, bool? Loop)> _states = new();
    readonly List<(string From, string To, (string Parameter, bool Is)[] Conditions, float Duration, float? ExitTime)> _transitions = new();
    public string DefaultState = "";

    public IReadOnlyList<(string Name, string Kind, bool On)> Parameters => _parameters;
    public IReadOnlyList<(string Name, string Clip, bool? Loop)> States => _states;

    public ControllerText Bool(string name, bool on = false) { _parameters.Add((name, "Bool", on)); return this; }
    public ControllerText Trigger(string name) { _parameters.Add((name, "Trigger", false)); return this; }
    public ControllerText State(string name, string clip, bool? loop = null) { _states.Add((name, clip, loop)); return this; }

    /// <summary>A transition whose conditions are parameter names, "!name" for false.</summary>
    public ControllerText Go(string from, string to, float duration, params string[] conditions) => Go(from, to, duration, null, conditions);

    public ControllerText Go(string from, string to, float duration, float? exitTime, params string[] conditions)
    {
        _transitions.Add((from, to, conditions.Select(c => c.StartsWith('!') ? (c[1..], false) : (c, true)).ToArray(), duration, exitTime));
        return this;
    }

    static string F(float v) => GlbWriter.Format(MathF.Round(v, 4) + 0f);

    public string Json()
    {
        var sb = new StringBuilder();
        sb.Append("// Written by tools/ModelTool (do not edit): ").Append(Comment).Append('\n');
        sb.Append("{\n \"type\": \"AnimatorController\",\n");
        if (_parameters.Count > 0)
        {
            sb.Append(" \"parameters\": [\n");
            for (int i = 0; i < _parameters.Count; i++)
            {
                var (name, kind, on) = _parameters[i];
                sb.Append("  {\"name\": \"").Append(name).Append("\", \"kind\": \"").Append(kind).Append('"');
                if (on) sb.Append(", \"on\": true");
                sb.Append('}').Append(i + 1 < _parameters.Count ? ",\n" : "\n");
            }
            sb.Append(" ],\n");
        }
        if (DefaultState.Length > 0) sb.Append(" \"defaultState\": \"").Append(DefaultState).Append("\",\n");
        sb.Append(" \"states\": [\n");
        for (int i = 0; i < _states.Count; i++)
        {
            var (name, clip, loop) = _states[i];
            sb.Append("  {\"name\": \"").Append(name).Append("\", \"clip\": \"").Append(clip).Append('"');
            if (loop is bool l) sb.Append(", \"loop\": ").Append(l ? "true" : "false");
            sb.Append('}').Append(i + 1 < _states.Count ? ",\n" : "\n");
        }
        sb.Append(" ]");
        if (_transitions.Count > 0)
        {
            sb.Append(",\n \"transitions\": [\n");
            for (int i = 0; i < _transitions.Count; i++)
            {
                var (from, to, conds, duration, exit) = _transitions[i];
                sb.Append("  {\"from\": \"").Append(from).Append("\", \"to\": \"").Append(to).Append("\", \"conditions\": [");
                sb.Append(string.Join(", ", conds.Select(c => "{\"parameter\": \"" + c.Parameter + "\"" + (c.Is ? "" : ", \"mode\": \"IfNot\"") + "}")));
                sb.Append("], \"duration\": ").Append(F(duration));
                if (exit is float e) sb.Append(", \"hasExitTime\": true, \"exitTime\": ").Append(F(e));
                sb.Append('}').Append(i + 1 < _transitions.Count ? ",\n" : "\n");
            }
            sb.Append(" ]");
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }
}
