using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>
/// The HUD's speedometer: while the player drives a vehicle form it shows the speed in km/h (scene
/// units are metres), the boost reserve and the form's keys; in the robot it is hidden.
/// </summary>
public class VehicleGauge : Behaviour
{
    /// <summary>The gauge's panel, shown only in the vehicle forms.</summary>
    [Required] public GameObject? panel;
    /// <summary>The speed number, km/h.</summary>
    [Required] public UiText? speedText;
    /// <summary>The boost bar (horizontal fill, 0–1).</summary>
    [Required] public UiImage? boostFill;
    /// <summary>The line of key caps under the gauge (its object is a key hint of <see cref="PlayControls"/>).</summary>
    [Required] public UiText? keysText;
    /// <summary>The keys shown for the car, the hover car and the bike. Defaults "W S DRIVE   Shift BOOST", "Space UP   C DOWN   Shift BOOST", "W S RIDE   Shift BOOST".</summary>
    public string carKeys = "W S DRIVE   Shift BOOST", hoverKeys = "Space UP   C DOWN   Shift BOOST", bikeKeys = "W S RIDE   Shift BOOST";

    // The numbers a gauge can show, made once: the speed changes nearly every frame while driving.
    static readonly string[] Numbers = MakeNumbers(600);

    GameObject? _player;
    VehicleController? _vehicle;
    int _shownKmh = -1;

    protected override void OnEnable() => _player = null;

    protected override void OnUpdate()
    {
        var gm = GameManager.manager;
        var player = gm != null ? gm.currentPlayer : null;
        if (!ReferenceEquals(player, _player))
        {
            // Looked up only when the form changes, not every frame.
            _player = player;
            _vehicle = player != null ? player.GetComponent<VehicleController>() : null;
            _shownKmh = -1;
            if (keysText != null && _vehicle != null)
                keysText.Text = _vehicle is HoverCarController ? hoverKeys : _vehicle is BikeController ? bikeKeys : carKeys;
        }
        bool show = _vehicle != null && player != null && player.ActiveInHierarchy;
        if (panel != null && panel.ActiveSelf != show) panel.SetActive(show);
        if (!show) return;
        int kmh = (int)MathF.Round(_vehicle!.Speed * 3.6f);
        if (kmh != _shownKmh && speedText != null)
        {
            _shownKmh = kmh;
            speedText.Text = (uint)kmh < (uint)Numbers.Length ? Numbers[kmh] : kmh.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (boostFill != null) boostFill.FillAmount = _vehicle.BoostReserve01;
    }

    static string[] MakeNumbers(int count)
    {
        var n = new string[count];
        for (int i = 0; i < count; i++) n[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }
}
