namespace Steelshift.Engine;

/// <summary>
/// A runtime service that hooks into fixed points of the frame (physics, animation, navigation,
/// particles, rendering, platform fakes). Systems run in the order they were added.
/// </summary>
public abstract class EngineSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>After the input sample, before physics.</summary>
    protected internal virtual void FrameStart() { }
    /// <summary>One physics step: simulate and deliver trigger and collision callbacks. Δ is the step length.</summary>
    protected internal virtual void PhysicsStep(float step) { }
    /// <summary>After the due scheduled calls, before the late updates (navigation, then animation).</summary>
    protected internal virtual void AfterScheduledCalls() { }
    /// <summary>After every system's <see cref="AfterScheduledCalls"/>, just before the late updates (physics writes the drawn poses).</summary>
    protected internal virtual void BeforeLateUpdate() { }
    /// <summary>After the late updates (particles, lines, trails).</summary>
    protected internal virtual void AfterLateUpdate() { }
    /// <summary>After deferred destroys and the scene switch.</summary>
    protected internal virtual void Render() { }
    /// <summary>After the GUI pass (overlays above everything).</summary>
    protected internal virtual void AfterGui() { }
    protected internal virtual void SceneUnloading(Scene scene) { }
    protected internal virtual void SceneLoaded(Scene scene) { }
    protected internal virtual void Shutdown() { }
}
