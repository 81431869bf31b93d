using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Keyed curves over time for one motion: child transforms, object activation, material values and
/// registered component floats, addressed by a child path from the animated object ("" = the object
/// itself); plus the root's own travel (root motion) and named calls at clip times.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Clip length in seconds; 0 means "the last key of any curve". Default 0.</summary>
    public float length;
    /// <summary>Whether a state playing this clip loops by default (a state may override). Default false.</summary>
    public bool loop;
    /// <summary>The animated values; see <see cref="ClipCurve"/>.</summary>
    public List<ClipCurve> curves = new();
    /// <summary>Calls made on the animated object's components when playback passes their time.</summary>
    public List<ClipEvent> events = new();
    /// <summary>The root's travel in the object's own frame (metres) and heading (degrees about +y); null: none.</summary>
    public RootMotionCurves? rootMotion;

    float _length = -1;

    /// <summary>Playback length in seconds (never 0, so normalised time stays finite).</summary>
    public float Length
    {
        get
        {
            if (_length < 0)
            {
                float l = length;
                if (l <= 0)
                {
                    foreach (var c in curves) if (c.curve.Length > 0) l = MathF.Max(l, c.curve.Keys[^1].Time);
                    if (rootMotion != null) l = MathF.Max(l, rootMotion.LastKeyTime());
                    foreach (var e in events) l = MathF.Max(l, e.time);
                }
                _length = l > 0 ? l : 1f / 60f;
            }
            return _length;
        }
    }

    /// <summary>Code-built clips call this after changing curves or length.</summary>
    public void Invalidate() => _length = -1;
}

/// <summary>
/// One animated value. <c>property</c> is "position.x|y|z", "rotation.x|y|z" (Euler degrees),
/// "scale.x|y|z", "active", "material.NAME" (float), "material.NAME.r|g|b|a" (colour channel), or,
/// with <c>component</c> set, a float registered in <see cref="AnimatedProperties"/>.
/// </summary>
public sealed class ClipCurve
{
    /// <summary>Child path from the animated object, "a/b"; "" is the object itself. Default "".</summary>
    public string path = "";
    /// <summary>Which value of the target is keyed (see the class summary).</summary>
    public string property = "";
    /// <summary>Component class name for registered component floats (UI opacity…); "" otherwise.</summary>
    public string component = "";
    /// <summary>Value over clip time (seconds).</summary>
    public Curve curve = new();
}

/// <summary>The root's travel over clip time, in the animated object's own frame.</summary>
public sealed class RootMotionCurves
{
    /// <summary>Right offset in metres over clip time.</summary>
    public Curve x = new();
    /// <summary>Up offset in metres over clip time.</summary>
    public Curve y = new();
    /// <summary>Forward offset in metres over clip time.</summary>
    public Curve z = new();
    /// <summary>Heading in degrees about +y over clip time.</summary>
    public Curve heading = new();

    internal float LastKeyTime()
    {
        float l = 0;
        foreach (var c in new[] { x, y, z, heading }) if (c.Length > 0) l = MathF.Max(l, c.Keys[^1].Time);
        return l;
    }

    internal Vector3 Position(float t) => new(x.Evaluate(t), y.Evaluate(t), z.Evaluate(t));
}

public enum ClipEventArgument { None, Int, Float, String, Bool }

/// <summary>A named call at a clip time, with no argument or one (set at most one of int, float, string, bool).</summary>
public sealed class ClipEvent
{
    /// <summary>Clip time in seconds at which the call is made. Default 0.</summary>
    public float time;
    /// <summary>Method name looked up on every component of the animated object.</summary>
    public string function = "";
    /// <summary>Whole-number argument, or null.</summary>
    public int? @int;
    /// <summary>Number argument, or null.</summary>
    public float? @float;
    /// <summary>Text argument, or null.</summary>
    public string? @string;
    /// <summary>Flag argument, or null.</summary>
    public bool? @bool;

    internal ClipEventArgument Kind => @int != null ? ClipEventArgument.Int
        : @float != null ? ClipEventArgument.Float
        : @string != null ? ClipEventArgument.String
        : @bool != null ? ClipEventArgument.Bool : ClipEventArgument.None;

    // Unwrapped copies, so compiled callers read plain fields.
    internal int intValue;
    internal float floatValue;
    internal string stringValue = "";
    internal bool boolValue;

    internal void Prepare()
    {
        intValue = @int ?? 0; floatValue = @float ?? 0; stringValue = @string ?? ""; boolValue = @bool ?? false;
    }
}
