namespace Steelshift.Engine;

// What an animator needs of the object it animates: every child its clips key (with the component
// or renderer keyed there) and a receiver for every clip event. At run time each of these is only a
// warning and a value that never moves, so the content check holds the object to them instead.
// (A state's named calls are optional by design: a state behaviour calls whoever answers.)
public sealed partial class Animator : ICheckedContent
{
    void ICheckedContent.CheckComposition(ContentCheck check)
    {
        var controller = _controller;
        if (controller == null) return;
        string of = "controller \"" + (controller.AssetPath.Length > 0 ? controller.AssetPath : controller.Name) + "\"";
        var seen = new HashSet<(string, string, string)>();
        var reported = new HashSet<string>();
        foreach (var state in controller.states)
        {
            foreach (var clip in ClipsOf(state))
            {
                string by = "clip \"" + (clip.AssetPath.Length > 0 ? clip.AssetPath : clip.Name) + "\" (state \"" + state.name + "\" of " + of + ")";
                foreach (var curve in clip.curves)
                {
                    if (!seen.Add((curve.path, curve.property, curve.component)) || codeDrivenBones.Contains(curve.path)) continue;
                    if (ChannelProblem(Transform, curve.path, curve.property, curve.component) is string problem)
                        check.Error(nameof(Controller), by + " keys " + problem);
                }
                foreach (var e in clip.events)
                    if (e.function.Length > 0 && !HasEventReceiver(e) && reported.Add("event " + e.function))
                        check.Error(nameof(Controller), by + " calls \"" + e.function + "\" at " + Mathx.Text(e.time) + " s, and no component of \"" + GameObject.Path + "\" has such a method" + ArgumentText(e));
            }
        }
    }

    static IEnumerable<AnimationClip> ClipsOf(AnimatorStateDefinition state)
    {
        if (state.clip != null) yield return state.clip;
        if (state.blend != null)
            foreach (var m in state.blend.motions)
                if (m.clip != null) yield return m.clip;
    }

    bool HasEventReceiver(ClipEvent e)
    {
        foreach (var c in GameObject.components)
            if (ClipEventCalls.Find(c.GetType(), e.function, e.Kind) != null) return true;
        return false;
    }

    static string ArgumentText(ClipEvent e) => e.Kind switch
    {
        ClipEventArgument.Int => " taking a whole number (or nothing)",
        ClipEventArgument.Float => " taking a number (or nothing)",
        ClipEventArgument.String => " taking a text (or nothing)",
        ClipEventArgument.Bool => " taking a flag (or nothing)",
        _ => "",
    };

    /// <summary>
    /// Why a clip curve could drive nothing below <paramref name="root"/> (the same rules the animator
    /// binds its channels by), or null when it can.
    /// </summary>
    internal static string? ChannelProblem(Transform root, string path, string property, string component)
    {
        var target = path.Length == 0 ? root : root.Find(path);
        string what = "\"" + (path.Length == 0 ? "." : path) + "\" " + property;
        if (target == null) return what + ", and \"" + root.GameObject.Path + "\" has no child \"" + path + "\"";
        if (component.Length > 0)
        {
            foreach (var c in target.GameObject.components)
                if (c.GetType().Name == component)
                    return AnimatedProperties.Find(c.GetType(), property) != null ? null : what + ", and " + component + " has no keyable value \"" + property + "\"";
            return what + " of a " + component + ", and \"" + target.GameObject.Path + "\" has none";
        }
        int axis = property.Length > 2 && property[^2] == '.' ? "xyz".IndexOf(property[^1]) : -1;
        string head = axis >= 0 ? property[..^2] : property;
        if (axis >= 0 && head is "position" or "rotation" or "scale") return null;
        if (property == "active") return null;
        if (property.StartsWith("material.", StringComparison.Ordinal))
        {
            foreach (var c in target.GameObject.components)
                if (c is IAnimatedMaterial or Renderer) return null;
            return what + ", and \"" + target.GameObject.Path + "\" has no renderer";
        }
        return what + ", which is no property a clip can key";
    }
}
