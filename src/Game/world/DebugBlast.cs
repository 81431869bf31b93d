using Steelshift.Engine;

/// <summary>
/// A development aid: blows up the nearest intact destructible object on a named control or on a
/// timer, through the same damage entry the weapons use, so destruction can be watched before the
/// weapons and enemies are in.
/// </summary>
public class DebugBlast : Behaviour
{
    /// <summary>Named control that blasts ("" for none). Default "".</summary>
    [InputName] public string inputName = "";
    /// <summary>Seconds between automatic blasts (0: none). Default 0.</summary>
    [Range(0, 3600)] public float autoInterval;
    /// <summary>Damage dealt to the object (health points). Default 102, a weapon hit.</summary>
    [Range(-1000000, 1000000)] public float damage = 102f;
    /// <summary>Farthest object it reaches from this object (m). Default 60.</summary>
    [Range(0, 100000)] public float reach = 60f;

    float _next;

    protected override void OnStart() => _next = Time.GameTime + autoInterval;

    protected override void OnUpdate()
    {
        bool pressed = inputName.Length > 0 && Input.GetButtonDown(inputName);
        bool due = autoInterval > 0f && Time.GameTime >= _next;
        if (due) _next = Time.GameTime + autoInterval;
        if (pressed || due) Blast();
    }

    /// <summary>Damages the nearest intact destructible within reach; false when there is none.</summary>
    public bool Blast()
    {
        ObjectDamage? nearest = null;
        float best = reach * reach;
        var here = Transform.Position;
        // A search of the scene is fine for a key press; nothing calls this every frame.
        foreach (var od in GameObject.FindAll<ObjectDamage>())
        {
            if (!od.once || !od.IsActiveAndEnabled) continue;
            float d2 = System.Numerics.Vector3.DistanceSquared(here, od.Transform.Position);
            if (d2 <= best) { best = d2; nearest = od; }
        }
        if (nearest == null) return false;
        nearest.TakeDamage(damage, 0);
        return true;
    }
}
