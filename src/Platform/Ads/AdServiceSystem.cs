using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>Runs the ad service's event delivery at the start of every frame.</summary>
public sealed class AdServiceSystem : EngineSystem
{
    protected override void FrameStart() => AdService.Pump();
}
