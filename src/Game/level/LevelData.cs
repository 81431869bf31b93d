using Steelshift.Engine;

/// <summary>One level's record: a label and its target.</summary>
public class Levels
{
    /// <summary>Designer label; read by nothing.</summary>
    public string LevelNo = "";
    /// <summary>Points to collect (also kills for <c>robotKilled</c>).</summary>
    [Range(0, 1000000)] public int TotalEnemies;
}

/// <summary>The points-mode level table of a scene, indexed by the current level.</summary>
public class LevelData : Asset
{
    /// <summary>One record per level.</summary>
    public Levels[] levels = System.Array.Empty<Levels>();
}
