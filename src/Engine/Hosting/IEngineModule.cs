namespace Steelshift.Engine;

/// <summary>
/// What an assembly beside the engine (the platform stand-ins, say) adds to every game: its systems,
/// each with its place in the frame (<see cref="SystemOrder"/>). The type registry finds one
/// module class per assembly when it loads the assembly, and every host asks them, so nothing
/// runs from a module initializer and a host's systems depend only on what is loaded.
/// </summary>
public interface IEngineModule
{
    /// <summary>The systems every host installs, with their frame order.</summary>
    IReadOnlyList<(int Order, Func<EngineSystem> Make)> Systems { get; }
}
