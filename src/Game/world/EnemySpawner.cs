using Steelshift.Engine;

/// <summary>
/// Places a level's fixed set of enemies at start: the current level's count, templates and spawn
/// points taken in turn; and a kill count that completes the level once it reaches that count.
/// </summary>
public class EnemySpawner : Behaviour
{
    /// <summary>The level's spawner; set when created (a new level's replaces it).</summary>
    public static EnemySpawner? Instance { get => Single.Value; set => Single.Value = value; }
    // One per run: a new run starts without it.
    static readonly RunLocal<EnemySpawner?> Single = new();

    /// <summary>Most enemies placed at once, whatever the table says: each is a full copy made at load.</summary>
    public const int MaxEnemies = 50;

    /// <summary>Level table: each record's TotalEnemies is how many enemies that level places. Default none.</summary>
    public LevelData? LevelData;
    /// <summary>Enemy templates, used in turn. Default none.</summary>
    public GameObject[] enemyRobots = System.Array.Empty<GameObject>();
    /// <summary>Next template to use (index into enemyRobots). Default 0.</summary>
    [Range(0, 1000)] public int enemyIndex;
    /// <summary>Next spawn point to use (index into SpawnPoints). Default 0.</summary>
    [Range(0, 1000)] public int positionIndex;
    /// <summary>Where enemies appear (position and rotation), used in turn. Default none.</summary>
    public Transform[] SpawnPoints = System.Array.Empty<Transform>();
    /// <summary>Enemies reported killed so far.</summary>
    [RuntimeOnly] public int roboCount;

    bool _completed;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => SpawnEnemies();

    /// <summary>The current level's record, or null (said in the log) when the table has none for it.</summary>
    Levels? LevelRecord()
    {
        var data = LevelData;
        var levels = data != null ? data.levels : null;
        int level = GameData.CurrentLevel;
        if (levels == null || level < 0 || level >= levels.Length || levels[level] == null)
        {
            Log.Warning("EnemySpawner: level " + level + " has no record in its LevelData; no fixed enemies");
            return null;
        }
        return levels[level];
    }

    public void SpawnEnemies()
    {
        var record = LevelRecord();
        if (record == null) return;
        int n = record.TotalEnemies;
        if (n <= 0) return;
        if (enemyRobots.Length == 0 || SpawnPoints.Length == 0)
        {
            Log.Warning("EnemySpawner: " + n + " enemies wanted but " + (enemyRobots.Length == 0 ? "no templates" : "no spawn points") + " are set; none placed");
            return;
        }
        if (n > MaxEnemies)
        {
            Log.Warning("EnemySpawner: " + n + " enemies wanted; placing " + MaxEnemies);
            n = MaxEnemies;
        }
        if (enemyIndex >= enemyRobots.Length) enemyIndex = 0;
        if (positionIndex >= SpawnPoints.Length) positionIndex = 0;
        for (int i = 0; i < n; i++)
        {
            var template = enemyRobots[enemyIndex];
            var point = SpawnPoints[positionIndex];
            if (template == null || point == null) Log.Warning("EnemySpawner: template " + enemyIndex + " or spawn point " + positionIndex + " is empty; one enemy skipped");
            else Instantiate(template, point.Position, point.Rotation);
            enemyIndex = enemyIndex + 1 >= enemyRobots.Length ? 0 : enemyIndex + 1;
            positionIndex = positionIndex + 1 >= SpawnPoints.Length ? 0 : positionIndex + 1;
        }
    }

    /// <summary>
    /// One enemy killed (bound to scene events). Completes the level once the count reaches the
    /// level's number: once per level, and not over a completion that already happened.
    /// </summary>
    public void robotKilled()
    {
        roboCount = roboCount + 1;
        if (_completed) return;
        var manager = GameManager.manager;
        if (manager != null && (manager.isLevelComplete || manager.completionPending || manager.levelFailed)) return;
        var record = LevelRecord();
        var menu = MainMenuController.menuController;
        if (record == null || roboCount < record.TotalEnemies || menu == null) return;
        _completed = true;
        menu.LevelComplete();
        GameData.UnlockedLevel = GameData.UnlockedLevel + 1;
        // Said to the level controller too, so its own checks do not complete the level again.
        if (manager != null) manager.isLevelComplete = true;
    }
}
