namespace Steelshift.Desktop.Tests;

/// <summary>
/// Tests that open windows on the shared display run one at a time: a key press or a pointer
/// move meant for one game would otherwise reach another (the pointer turns a level's camera).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection
{
    public const string Name = "display";
}
