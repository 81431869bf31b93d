using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>
/// The one way to hurt or heal the player. Every form carries one; the health itself lives in the
/// level controller so a transformation neither heals nor hurts. Runs the death sequence.
/// </summary>
public class PlayerHealth : Behaviour
{
    /// <summary>This form's maximum health in hit points: only the bar's denominator (the health itself is the level controller's). Default 100.</summary>
    [Range(1, 1000000)] public float TotalHealth = 100f;
    /// <summary>Camera rig switched on at death (inactive until then) and left where it is when the form goes.</summary>
    [Required] public GameObject? deathCamera;
    /// <summary>The HUD's health bar: an image whose fill (0 to 1) is health ÷ <see cref="TotalHealth"/>.</summary>
    [Required] public UiImage? healthBar;
    /// <summary>The HUD's health number, a whole number ("f0": 99.5 shows 100).</summary>
    [Required] public UiText? healthText;
    /// <summary>Parts of the form's model that the mesh shattering breaks up at death. Default none.</summary>
    public GameObject[] ExplosiveObjects = System.Array.Empty<GameObject>();
    /// <summary>Explosion effect template copied at the form's position at death (once).</summary>
    [Required] public GameObject? ExplosionEffect;
    /// <summary>The death explosion has not happened yet; true in the scene. Default true.</summary>
    public bool once = true;

    /// <summary>Raised at death; enemies subscribe to stop firing. A new run starts without subscribers.</summary>
    public static event System.Action? PlayerDeath
    {
        add => DeathHandlers.Value += value;
        remove => DeathHandlers.Value -= value;
    }
    static readonly RunLocal<System.Action?> DeathHandlers = new();

    static readonly RunLocal<bool> WarnedNoDenominator = new();

    /// <summary>Drops every subscriber (a new level starts; old soldiers are gone).</summary>
    public static void ClearDeathSubscribers() => DeathHandlers.Value = null;

    static GameManager? Manager => GameManager.manager;

    float Health
    {
        get => Manager != null ? Manager.TotalHealth : 0f;
        set { if (Manager != null) Manager.TotalHealth = value; }
    }

    protected override void OnEnable() => ScheduleCall(nameof(SetPlayerHealth), 0.5f);

    public void TakeDamage(float damage)
    {
        if (!float.IsFinite(damage))
        {
            // One bad number would poison the shared health for the rest of the level.
            Log.Warning("PlayerHealth ignored non-finite damage " + Mathx.Text(damage));
            return;
        }
        Health = Health - damage;
        if (healthBar != null) healthBar.FillAmount = Fraction(Health);
        if (healthText != null) healthText.Text = Mathx.F0(Health);
        if (Health > 0f) return;

        if (deathCamera != null) deathCamera.SetActive(true);
        Time.TimeScale = 1f;
        DelayExplode();
        RaiseDeath();
        ScheduleCall("Destroy", 0.5f);
        Log.Info("PlayerDied");
        // Once a completion is under way the level is won: no failure event on top.
        if (Manager == null || !(Manager.completionPending || Manager.isLevelComplete))
        {
            if (Manager != null) Manager.levelFailed = true;
            Analytics.Send(GameData.CurrentLevel, false);
        }
    }

    static void RaiseDeath()
    {
        var handlers = DeathHandlers.Value;
        if (handlers == null) return;
        foreach (System.Action h in handlers.GetInvocationList())
        {
            // A subscriber whose component has gone is skipped; one that throws does not stop the rest.
            if (h.Target is EngineObject eo && eo == null) continue;
            try { h(); }
            catch (System.Exception ex) { Log.Exception(ex, "PlayerDeath subscriber"); }
        }
    }

    public void AddHealth(float health)
    {
        Health = health;
        if (healthBar != null) healthBar.FillAmount = health;
        if (healthText != null) healthText.Text = Mathx.F0(Health);
    }

    public void SetPlayerHealth()
    {
        if (healthBar != null) healthBar.FillAmount = Fraction(Health);
        if (healthText != null) healthText.Text = Mathx.F0(Health);
    }

    float Fraction(float health)
    {
        if (TotalHealth <= 0f)
        {
            // A zero maximum would give an infinite or NaN fill; the bar shows empty instead.
            if (!WarnedNoDenominator.Value) Log.Warning("PlayerHealth.TotalHealth is not above 0; the bar shows empty");
            WarnedNoDenominator.Value = true;
            return 0f;
        }
        return health / TotalHealth;
    }

    public void DelayExplode()
    {
        if (!once) return;
        if (ExplosionEffect != null) Instantiate(ExplosionEffect, Transform.Position, System.Numerics.Quaternion.Identity);
        Explode();
        once = false;
    }

    public void Explode()
    {
        var shatter = GameObject.FindFirst<MeshShatter>();
        if (shatter == null)
        {
            Log.Warning("No mesh shattering in the scene; nothing shatters");
            return;
        }
        shatter.Shatter(ExplosiveObjects);
    }

    /// <summary>The end of the death sequence, 0.5 s after death (the game's own, not engine destruction).</summary>
    public void Destroy()
    {
        Time.TimeScale = 1f;
        if (deathCamera != null) deathCamera.Transform.SetParent(null, true);
        var menu = MainMenuController.menuController;
        bool won = Manager != null && (Manager.completionPending || Manager.isLevelComplete);
        if (menu != null && !won) menu.LevelFailed();
        if (Manager != null) Manager.isplayerAlive = false;
        GameObject.SetActive(false);
    }
}
