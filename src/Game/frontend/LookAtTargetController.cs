using Steelshift.Engine;

/// <summary>The checkpoint arrow: turns toward its target after every frame's updates.</summary>
public class LookAtTargetController : Behaviour
{
    public Transform? Target;
    public bool smooth = true;
    public float damping = 6f;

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
