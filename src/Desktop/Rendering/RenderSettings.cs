namespace Steelshift.Desktop;

/// <summary>
/// The renderer's switches, one group per pass, owned by the renderer that reads them. The window
/// sets them from its command line; the benchmarks flip them between frames to compare.
/// </summary>
public sealed class RenderSettings
{
    public StaticBatchSettings StaticBatches { get; } = new();
    public LampCutSettings LampCuts { get; } = new();
    public OpaqueSettings Opaque { get; } = new();
}

/// <summary>How static scenery is merged.</summary>
public sealed class StaticBatchSettings
{
    /// <summary>
    /// Ground cell sizes by size class (big scenery first): big scenery in big cells (few draws,
    /// little left off screen), small props in small ones, so the far ones can be left out. Read
    /// when the scenery is merged.
    /// </summary>
    public readonly float[] Cells = { 192f, 128f, 96f, 96f };
}

/// <summary>How lit draws are cut by the reach of their lamps.</summary>
public sealed class LampCutSettings
{
    /// <summary>Whether lit draws are cut into lamp pieces (false: drawn whole, for comparing).</summary>
    public bool Enabled = true;
}

/// <summary>How opaque surfaces are sent.</summary>
public sealed class OpaqueSettings
{
    /// <summary>Opaque draws sent between two flushes of the GL command stream (0: flush only at the end of the frame).</summary>
    public int FlushEveryDraws = 24;

    /// <summary>Whether flat surfaces under the eye go after what stands on them.</summary>
    public bool GroundLast = true;
}
