using Steelshift.Engine;

/// <summary>The checkpoint arrow: turns toward its target after every frame's updates.</summary>
public class LookAtTargetController : Behaviour
{
    /// <summary>What the arrow points at (the checkpoint controller sets it); none: it holds still. Default none.</summary>
    public Transform? Target;
    /// <summary>Turn toward the target gradually (a slerp each frame) rather than at once. Default true.</summary>
    public bool smooth = true;
    /// <summary>Turn rate when smooth: the slerp fraction per second of frame time. Default 6.</summary>
    [Range(0, 1000)] public float damping = 6f;

    protected override void OnLateUpdate()
    {
        if (Target == null) return;
        if (smooth)
        {
            var look = Mathx.LookRotation(Target.Position - Transform.Position);
            Transform.Rotation = Mathx.Slerp(Transform.Rotation, look, Time.DeltaTime * damping);
        }
        else Transform.LookAt(Target);
    }
}
