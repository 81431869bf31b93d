namespace Steelshift.Engine;

// Placeholder shapes of the physics types the core's contact moments name. The physics layer
// replaces this file with the real collider and collision record.

/// <summary>A collision shape on an object.</summary>
public abstract class Collider : Component
{
}

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    public Collider? Collider { get; internal set; }
    public GameObject? GameObject => Collider?.GameObject;
}
