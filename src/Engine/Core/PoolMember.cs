namespace Steelshift.Engine;

/// <summary>Marks a pooled copy with its pool and the components its hand-outs talk to (found once).</summary>
public sealed class PoolMember : Component
{
    internal ObjectPool? pool;
    internal IPooled[] hooks = Array.Empty<IPooled>();
    internal Behaviour[] behaviours = Array.Empty<Behaviour>();
    internal bool out_;

    public ObjectPool? Pool => pool;
    public bool IsOut => out_;
}
