using Steelshift.Engine;
using Steelshift.Engine.Testing;
using Steelshift.Platform;

namespace Steelshift.Game.Tests.platform;

/// <summary>
/// Every game runs the engine's systems and the platform's, each once and in frame order, however
/// many games the process has made: the host's list and the modules it asks, not registrations
/// gathered at load time.
/// </summary>
public class SystemListTests
{
    static readonly string[] FrameOrder =
    {
        nameof(AdServiceSystem), "PhysicsSystem", nameof(NavigationSystem), nameof(AnimationSystem), nameof(AudioSystem), nameof(UiSystem), nameof(RenderSystem),
    };

    [Fact]
    public void Each_game_and_each_new_start_runs_every_system_once_in_frame_order()
    {
        for (int game = 0; game < 2; game++)
        {
            using var s = new Scenario("Sandbox");
            Assert.Equal(FrameOrder, s.Host.Runtime.Systems.Select(x => x.GetType().Name).ToArray());
            s.Host.StartOver();
            Assert.Equal(FrameOrder, s.Host.Runtime.Systems.Select(x => x.GetType().Name).ToArray());
        }
    }
}
