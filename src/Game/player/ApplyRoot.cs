using Steelshift.Engine;

/// <summary>Holds root motion back for a second after each enabling.</summary>
public class ApplyRoot : Behaviour
{
    protected override void OnEnable()
    {
        var anim = GetComponent<Animator>();
        if (anim != null) anim.ApplyRootMotion = false;
        ScheduleCall(nameof(Apply), 1f);
    }

    void Apply()
    {
        var anim = GetComponent<Animator>();
        if (anim != null) anim.ApplyRootMotion = true;
    }
}
