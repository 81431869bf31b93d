using Steelshift.Engine;

/// <summary>One level's record: a label and its target.</summary>
public class Levels
{
    /// <summary>Designer label; read by nothing. Default "".</summary>
    public string LevelNo = "";
    /// <summary>The level's target: points to collect (also kills for <c>robotKilled</c>). Default 0.</summary>
    [Range(0, 1000000)] public int TotalEnemies;
}

/// <summary>The points-mode level table of a scene, indexed by the current level.</summary>
public class LevelData : Asset
{
    /// <summary>One record per level, from level 0; at least one.</summary>
    [Required] public Levels[] levels = System.Array.Empty<Levels>();
}
