namespace Steelshift.Engine.PhysicsInternals;

/// <summary>
/// Which layer pairs collide and raise contacts (queries use their own masks instead). Loaded
/// from the "collision" section of project.json: {"ignore": [["LayerA", "LayerB"], ...]}.
/// </summary>
sealed class CollisionMatrix
{
    readonly int[] _collides = new int[32];
    bool _loadedFromContent;

    public CollisionMatrix() { for (int i = 0; i < 32; i++) _collides[i] = ~0; }

    public bool Collides(int a, int b) => (_collides[a] & (1 << b)) != 0;
    public int MaskFor(int layer) => _collides[layer];

    public void Set(int a, int b, bool collide)
    {
        if (collide) { _collides[a] |= 1 << b; _collides[b] |= 1 << a; }
        else { _collides[a] &= ~(1 << b); _collides[b] &= ~(1 << a); }
    }

    /// <summary>Takes the never-colliding pairs of the project settings (checked when the content was opened).</summary>
    public void Load(ProjectSettings? settings)
    {
        if (_loadedFromContent || settings == null) return;
        _loadedFromContent = true;
        foreach (var (a, b) in settings.IgnoredCollisions) Set(a, b, false);
    }
}
