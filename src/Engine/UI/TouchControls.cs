using System.Numerics;

namespace Steelshift.Engine;

/// <summary>Settings of the on-screen controls.</summary>
public static class TouchControls
{
    /// <summary>
    /// Draws the on-screen sticks and buttons and lets the pointer use them. Hiding them this way
    /// leaves their names working from the keyboard, mouse and gamepad; hiding a control's object
    /// (or making it not interactable) is what silences its name. Default true. Kept by the
    /// current input layer, so every new host starts with them shown.
    /// </summary>
    public static bool Visible
    {
        get => Input.Current.OnScreenControlsVisible;
        set => Input.Current.OnScreenControlsVisible = value;
    }

    internal static bool Catches(GameObject go) => Visible || go.GetComponent<TouchControl>() == null;
}

/// <summary>
/// Base of the on-screen controls. Each one gates the input names it feeds: while its object is
/// hidden, the component disabled or not interactable, the names read neutral from every source.
/// </summary>
public abstract class TouchControl : UiSelectable, IInputGate
{
    /// <summary>Opacity of the drawing at rest, 0–1 (the controls sit over the game). Default 0.45.</summary>
    public float RestOpacity = 0.45f;

    bool _gated;

    public bool IsOpen => IsActiveAndEnabled && IsInteractable();

    /// <summary>The input names this control feeds and gates.</summary>
    protected abstract IEnumerable<string> Names { get; }

    // Gates stay registered while the control exists, so hiding it keeps its names closed.
    protected internal override void OnCreate()
    {
        foreach (var n in Names)
            if (!string.IsNullOrEmpty(n)) Input.Current.AddGate(n, this);
        _gated = true;
    }

    protected internal override void OnDestroy()
    {
        if (!_gated) return;
        foreach (var n in Names)
            if (!string.IsNullOrEmpty(n)) Input.Current.RemoveGate(n, this);
        _gated = false;
    }
}

/// <summary>An on-screen stick: dragging from its centre feeds two named axes, −1…1 each.</summary>
public sealed class TouchStick : TouchControl
{
    /// <summary>Axis fed by sideways motion (right positive). Default "Horizontal".</summary>
    [InputName] public string HorizontalAxis = "Horizontal";
    /// <summary>Axis fed by up-down motion (up positive). Default "Vertical".</summary>
    [InputName] public string VerticalAxis = "Vertical";
    /// <summary>Knob travel for full deflection, share of the widget's half size. Default 0.5.</summary>
    public float Travel = 0.5f;
    /// <summary>Deflection below which the stick reads 0, 0–1. Default 0.08.</summary>
    public float DeadZone = 0.08f;

    /// <summary>Current deflection, x right and y up, inside the unit circle.</summary>
    public Vector2 Value { get; private set; }

    protected override IEnumerable<string> Names => new[] { HorizontalAxis, VerticalAxis };

    internal override bool WantsDrag => true;
    internal override void PointerDown(PointerEvent e) => Track(e.Position);
    internal override void PointerDrag(PointerEvent e) => Track(e.Position);
    internal override void PointerUp(PointerEvent e, bool over) => Centre();
    internal override void Cancel() => Centre();

    void Track(Vector2 p)
    {
        var r = GetComponent<UiRect>()?.ScreenRect ?? default;
        float reach = MathF.Max(1f, MathF.Min(r.Width, r.Height) * 0.5f * MathF.Max(Travel, 0.05f) * 2f);
        var d = (p - r.Center) / reach;
        d.Y = -d.Y;
        if (d.LengthSquared() > 1) d = Vector2.Normalize(d);
        if (d.Length() < DeadZone) d = Vector2.Zero;
        Value = d;
        var inj = Input.Current.Inject;
        if (!string.IsNullOrEmpty(HorizontalAxis)) inj.SetAxis(HorizontalAxis, d.X);
        if (!string.IsNullOrEmpty(VerticalAxis)) inj.SetAxis(VerticalAxis, d.Y);
    }

    void Centre()
    {
        Value = Vector2.Zero;
        var inj = Input.Current.Inject;
        if (!string.IsNullOrEmpty(HorizontalAxis)) inj.ClearAxis(HorizontalAxis);
        if (!string.IsNullOrEmpty(VerticalAxis)) inj.ClearAxis(VerticalAxis);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Centre();
    }
}

/// <summary>An on-screen button: holding it holds a named button, as its key would.</summary>
public sealed class TouchButton : TouchControl
{
    /// <summary>The input name held while pressed. Default "Jump".</summary>
    [InputName] public string ButtonName = "Jump";
    /// <summary>Short label drawn on the button. Default empty.</summary>
    public string Label = "";

    protected override IEnumerable<string> Names => new[] { ButtonName };

    internal override void PointerDown(PointerEvent e)
    {
        if (!string.IsNullOrEmpty(ButtonName)) Input.Current.Inject.Press(ButtonName);
    }

    internal override void PointerUp(PointerEvent e, bool over) => Let();
    internal override void Cancel() => Let();

    internal override void Clicked()
    {
        if (!string.IsNullOrEmpty(ButtonName)) Input.Current.Inject.Tap(ButtonName);
    }

    void Let()
    {
        if (!string.IsNullOrEmpty(ButtonName)) Input.Current.Inject.Release(ButtonName);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Let();
    }
}
