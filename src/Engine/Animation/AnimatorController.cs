namespace Steelshift.Engine;

public enum AnimatorParameterKind { Float, Int, Bool, Trigger }

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>
/// A state machine as content: parameters with defaults, one layer ("Base Layer") of states, each
/// playing a clip or a blend of clips, and transitions between them. Shared by every animator that
/// runs it; run-time state lives on the animator.
/// </summary>
public sealed class AnimatorController : Asset, ICheckedContent
{
    public const string AnyState = "Any State";

    /// <summary>Name of layer 0; full state paths read "Base Layer.State". Default "Base Layer".</summary>
    public string layerName = "Base Layer";
    /// <summary>Parameters with their defaults.</summary>
    public List<AnimatorParameter> parameters = new();
    /// <summary>The states of layer 0.</summary>
    public List<AnimatorStateDefinition> states = new();
    /// <summary>State entered on start, re-enable, reset and controller swap; "" = the first state.</summary>
    public string defaultState = "";
    /// <summary>Transitions; "from" is a state name or "Any State". Checked in file order (any-state ones first).</summary>
    public List<AnimatorTransitionDefinition> transitions = new();

    Compiled? _compiled;

    /// <summary>Call after editing a controller made in code, before animators next bind to it.</summary>
    public void Invalidate() => _compiled = null;

    internal Compiled Compile() => _compiled ??= new Compiled(this);

    /// <summary>The file is held to what the animator would refuse when it starts: every name it refers to exists.</summary>
    void ICheckedContent.CheckContent(ContentCheck check) => _ = new Compiled(this, check.Error);

    internal sealed class CompiledParameter
    {
        public required string Name;
        public int Hash;
        public AnimatorParameterKind Kind;
        public float DefaultFloat;
        public int DefaultInt;
        public bool DefaultBool;
    }

    internal sealed class CompiledMotion
    {
        public required AnimationClip Clip;
        public int[] Channels = Array.Empty<int>();
        public float Threshold;
        public float X, Y;
    }

    internal sealed class CompiledCondition
    {
        public int Parameter;
        public AnimatorConditionMode Mode;
        public float Threshold;
    }

    internal sealed class CompiledTransition
    {
        public int To;
        public CompiledCondition[] Conditions = Array.Empty<CompiledCondition>();
        public bool HasExitTime;
        public float ExitTime;
        public float Duration;
        public bool CanTransitionToSelf;
    }

    internal sealed class CompiledState
    {
        public required string Name, FullName;
        public int ShortHash, FullHash;
        public float Speed = 1;
        public bool Loop;
        public CompiledMotion[] Motions = Array.Empty<CompiledMotion>();
        public int BlendX = -1, BlendY = -1;
        public bool Blend2D;
        public StateMachineBehaviour[] Behaviours = Array.Empty<StateMachineBehaviour>();
        public CompiledTransition[] Transitions = Array.Empty<CompiledTransition>();
    }

    /// <summary>One keyed value across all of the controller's clips.</summary>
    internal readonly record struct ChannelKey(string Path, string Property, string Component);

    internal sealed class Compiled
    {
        public readonly CompiledParameter[] Parameters;
        public readonly Dictionary<int, int> ParameterByHash = new();
        public readonly CompiledState[] States;
        public readonly Dictionary<int, int> StateByHash = new();
        public readonly CompiledTransition[] AnyTransitions;
        public readonly List<ChannelKey> Channels = new();
        public readonly int DefaultState;

        readonly string _where;
        readonly Action<string, string>? _report;

        /// <param name="report">Where problems go (field, message); without it the first one throws.</param>
        public Compiled(AnimatorController c, Action<string, string>? report = null)
        {
            _where = c.AssetPath.Length > 0 ? "assets/" + c.AssetPath + ContentLibrary.AssetSuffix : "controller " + c.Name;
            _report = report;
            if (c.states.Count == 0) Fail("states", "a controller needs at least one state");
            Parameters = new CompiledParameter[c.parameters.Count];
            for (int i = 0; i < Parameters.Length; i++)
            {
                var p = c.parameters[i];
                var cp = new CompiledParameter
                {
                    Name = p.name, Hash = Animator.StringToHash(p.name), Kind = p.kind,
                    DefaultFloat = p.@default, DefaultInt = (int)p.@default, DefaultBool = p.on,
                };
                if (!ParameterByHash.TryAdd(cp.Hash, i)) Fail("parameters[" + i + "].name", "duplicate parameter \"" + p.name + "\"");
                Parameters[i] = cp;
            }
            var channelIndex = new Dictionary<ChannelKey, int>();
            States = new CompiledState[c.states.Count];
            for (int i = 0; i < States.Length; i++)
            {
                var s = c.states[i];
                var cs = new CompiledState
                {
                    Name = s.name, FullName = c.layerName + "." + s.name,
                    ShortHash = Animator.StringToHash(s.name), FullHash = Animator.StringToHash(c.layerName + "." + s.name),
                    Speed = s.speed,
                    Behaviours = s.behaviours.Where(b => b != null).ToArray(),
                };
                var motions = new List<CompiledMotion>();
                if (s.clip != null) motions.Add(new CompiledMotion { Clip = s.clip });
                if (s.blend != null)
                {
                    cs.BlendX = FindParameter(s.blend.parameter, "states[" + i + "].blend.parameter", s.name);
                    if (!string.IsNullOrEmpty(s.blend.parameterY)) { cs.BlendY = FindParameter(s.blend.parameterY, "states[" + i + "].blend.parameterY", s.name); cs.Blend2D = true; }
                    foreach (var m in s.blend.motions)
                        if (m.clip != null) motions.Add(new CompiledMotion { Clip = m.clip, Threshold = m.threshold, X = m.position.X, Y = m.position.Y });
                    // 1D blends walk their thresholds in order.
                    if (!cs.Blend2D) motions.Sort((a, b) => a.Threshold.CompareTo(b.Threshold));
                }
                foreach (var m in motions)
                {
                    var ch = new int[m.Clip.curves.Count];
                    for (int k = 0; k < ch.Length; k++)
                    {
                        var cc = m.Clip.curves[k];
                        var key = new ChannelKey(cc.path, cc.property, cc.component);
                        if (!channelIndex.TryGetValue(key, out int idx)) { idx = Channels.Count; Channels.Add(key); channelIndex[key] = idx; }
                        ch[k] = idx;
                    }
                    m.Channels = ch;
                    foreach (var e in m.Clip.events) e.Prepare();
                }
                cs.Motions = motions.ToArray();
                cs.Loop = s.loop ?? (cs.Motions.Length > 0 && cs.Motions[0].Clip.loop);
                if (!StateByHash.TryAdd(cs.ShortHash, i)) Fail("states[" + i + "].name", "duplicate state \"" + s.name + "\"");
                StateByHash.TryAdd(cs.FullHash, i);
                States[i] = cs;
            }
            DefaultState = 0;
            if (!string.IsNullOrEmpty(c.defaultState) && !StateByHash.TryGetValue(Animator.StringToHash(c.defaultState), out DefaultState))
                Fail("defaultState", "no state \"" + c.defaultState + "\"");
            var any = new List<CompiledTransition>();
            var per = new List<CompiledTransition>[States.Length];
            for (int i = 0; i < per.Length; i++) per[i] = new List<CompiledTransition>();
            for (int k = 0; k < c.transitions.Count; k++)
            {
                var t = c.transitions[k];
                string at = "transitions[" + k + "]";
                var conditions = new CompiledCondition[t.conditions.Count];
                for (int j = 0; j < conditions.Length; j++)
                {
                    var cond = t.conditions[j];
                    conditions[j] = new CompiledCondition { Parameter = FindParameter(cond.parameter, at + ".conditions[" + j + "].parameter", t.from + " -> " + t.to), Mode = cond.mode, Threshold = cond.threshold };
                }
                if (!StateByHash.TryGetValue(Animator.StringToHash(t.to), out int to)) { Fail(at + ".to", "no state \"" + t.to + "\" (to)"); continue; }
                var ct = new CompiledTransition
                {
                    To = to, HasExitTime = t.hasExitTime, ExitTime = t.exitTime, Duration = MathF.Max(0, t.duration),
                    CanTransitionToSelf = t.canTransitionToSelf,
                    Conditions = conditions,
                };
                if (t.from == AnyState) any.Add(ct);
                else if (StateByHash.TryGetValue(Animator.StringToHash(t.from), out int from)) per[from].Add(ct);
                else Fail(at + ".from", "no state \"" + t.from + "\" (from)");
            }
            AnyTransitions = any.ToArray();
            for (int i = 0; i < States.Length; i++) States[i].Transitions = per[i].ToArray();
        }

        int FindParameter(string name, string field, string user)
        {
            if (ParameterByHash.TryGetValue(Animator.StringToHash(name), out int i)) return i;
            Fail(field, "no parameter \"" + name + "\" (used by " + user + ")");
            return 0;
        }

        void Fail(string field, string message)
        {
            if (_report == null) throw new ContentException(new ContentError(_where, 0, "", "", field, message));
            _report(field, message);
        }
    }
}

/// <summary>A controller parameter and its default.</summary>
public sealed class AnimatorParameter
{
    /// <summary>Name used by code and conditions.</summary>
    public string name = "";
    /// <summary>Float, Int, Bool or Trigger. Default Float.</summary>
    public AnimatorParameterKind kind;
    /// <summary>Default of a Float or Int parameter. Default 0.</summary>
    public float @default;
    /// <summary>Default of a Bool parameter. Default false.</summary>
    public bool on;
}

/// <summary>A state of layer 0.</summary>
public sealed class AnimatorStateDefinition
{
    /// <summary>Short name, unique in the layer.</summary>
    public string name = "";
    /// <summary>The clip played; null with a blend, or for an empty state.</summary>
    public AnimationClip? clip;
    /// <summary>Playback speed multiplier. Default 1.</summary>
    [Range(-100, 100)] public float speed = 1;
    /// <summary>Loop the state; null: the (first) clip's own loop flag.</summary>
    public bool? loop;
    /// <summary>Clips blended by one or two float parameters; null: none.</summary>
    public AnimatorBlend? blend;
    /// <summary>Behaviour assets attached to the state; each animator gets its own copy of each.</summary>
    public List<StateMachineBehaviour> behaviours = new();
}

/// <summary>Clips blended by one float parameter (thresholds) or two (positions).</summary>
public sealed class AnimatorBlend
{
    /// <summary>Float parameter along the first axis.</summary>
    public string parameter = "";
    /// <summary>Float parameter along the second axis; "" makes a 1D blend.</summary>
    public string parameterY = "";
    /// <summary>The blended clips.</summary>
    public List<AnimatorBlendMotion> motions = new();
}

public sealed class AnimatorBlendMotion
{
    /// <summary>Clip at this point of the blend.</summary>
    public AnimationClip? clip;
    /// <summary>Parameter value where this clip plays alone (1D). Default 0.</summary>
    public float threshold;
    /// <summary>Parameter values (x, y) where this clip plays alone (2D). Default (0, 0).</summary>
    public System.Numerics.Vector2 position;
}

/// <summary>A transition of layer 0.</summary>
public sealed class AnimatorTransitionDefinition
{
    /// <summary>Source state, or "Any State".</summary>
    public string from = "";
    /// <summary>Destination state.</summary>
    public string to = "";
    /// <summary>All must hold.</summary>
    public List<AnimatorCondition> conditions = new();
    /// <summary>Wait for the source's normalised time to reach <see cref="exitTime"/>. Default false.</summary>
    public bool hasExitTime;
    /// <summary>Normalised source time at which the transition may start (per loop below 1). Default 1.</summary>
    public float exitTime = 1;
    /// <summary>Cross-fade length in seconds. Default 0.1.</summary>
    [Range(0, 60)] public float duration = 0.1f;
    /// <summary>An any-state transition may restart its own destination. Default false.</summary>
    public bool canTransitionToSelf;
}

public sealed class AnimatorCondition
{
    /// <summary>Parameter tested.</summary>
    public string parameter = "";
    /// <summary>If (bool true / trigger set), IfNot, Greater, Less, Equals, NotEqual. Default If.</summary>
    public AnimatorConditionMode mode;
    /// <summary>Compared value for the number modes. Default 0.</summary>
    public float threshold;
}
