using Steelshift.Engine;

/// <summary>
/// The robot's landing blast: everything near the point of impact is thrown and hurt by kind —
/// soldiers, cars, buses and vehicles; droids are pushed and, oddly, healed a little.
/// </summary>
public class JumpLandAbility : ExplosionAbillity
{
    /// <summary>What one pass deals: one more than a soldier's or a car's full health, so a single landing kills.</summary>
    public const float BlastDamage = 102f;
    const float EnemyMass = 30f, CarMass = 40f, HeavyMass = 70f;

    // The asset is shared by every robot and every run; each run gets its own query buffer.
    static readonly RunLocal<List<Collider>> Found = new(() => new List<Collider>(64));
    static readonly RunLocal<List<Component>> Components = new(() => new List<Component>(16));

    public override void LaunchAbillity(Transform? position)
    {
        if (position == null) return;
        var center = position.Position;
        var found = Found.Value;
        Physics.OverlapSphere(center, explosionRadius, found, LayerMask.All, TriggerQuery.Include);
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            // An earlier collider's damage may have sent this one's object back to its pool: a push
            // now would wait on the parked body and throw it wherever it is spawned next.
            if (!Alive(c)) continue;
            var go = c.GameObject;
            var tag = go.Tag;
            if (tag == "Enemy")
            {
                var body = go.GetComponent<RigidBody>();
                if (body != null)
                {
                    Push(body, EnemyMass, center);
                    var soldier = go.GetComponent<AI_Minigun>();
                    if (soldier != null) soldier.AI_TakeDamge(BlastDamage);
                    if (DroidHealthOn(go)) go.GetComponent<ObjectDamage>()?.TakeDamage(-10f);
                }
            }
            else if (tag == "Car") Hit(go, CarMass, center);
            else if (tag == "Bus" || tag == "Vehicle") Hit(go, HeavyMass, center);

            // Vehicles go through the heavy branch above and again here: pushed and hurt twice per pass.
            if (tag == "Vehicle" && Alive(c)) Hit(go, HeavyMass, center);
        }
        found.Clear();
    }

    static bool Alive(Collider c) => c != null && c.GameObject.ActiveInHierarchy;

    void Hit(GameObject go, float mass, System.Numerics.Vector3 center)
    {
        var body = go.GetComponent<RigidBody>();
        if (body == null) return;
        Push(body, mass, center);
        go.GetComponent<ObjectDamage>()?.TakeDamage(BlastDamage);
    }

    // Light masses make the throw read the same whatever the thing weighed; they stay until the
    // object's own reset at its next enabling.
    void Push(RigidBody body, float mass, System.Numerics.Vector3 center)
    {
        body.Mass = mass;
        body.AddExplosionForce(ExplosionForce, center, explosionRadius, UpwardForce, forcemode);
    }

    /// <summary>
    /// Whether the object carries a droid's health. The droid kit lives apart from the city's
    /// classes, so it is recognised by its component's name rather than by a reference to it.
    /// </summary>
    static bool DroidHealthOn(GameObject go)
    {
        var comps = Components.Value;
        go.GetComponents(comps);
        bool found = false;
        for (int i = 0; i < comps.Count && !found; i++)
            found = comps[i].GetType().Name == "DroidHealth";
        comps.Clear();
        return found;
    }
}
