using Steelshift.Engine;

/// <summary>Removes its object a while after each enabling (effects copied and left behind).</summary>
public class LifeTime : Behaviour
{
    /// <summary>Seconds of game time from each enabling to the object's removal. Default 2.</summary>
    [Range(0, 3600)] public float life = 2f;

    protected override void OnEnable()
    {
        // A pooled copy goes back to its pool to be used again; anything else is destroyed.
        var member = GetComponent<PoolMember>();
        if (member != null && member.Pool != null) ScheduleCall(nameof(Expire), life);
        else Destroy(GameObject, life);
    }

    public void Expire() => ObjectPool.Release(GameObject);
}
