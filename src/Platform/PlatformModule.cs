using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>The platform stand-ins' systems: the ad service delivers its events at the start of each frame.</summary>
public sealed class PlatformModule : IEngineModule
{
    public IReadOnlyList<(int Order, Func<EngineSystem> Make)> Systems { get; } = new (int, Func<EngineSystem>)[]
    {
        (SystemOrder.Platform, static () => new AdServiceSystem()),
    };
}
