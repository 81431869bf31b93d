using System.Numerics;

namespace Steelshift.Engine;

/// <summary>What the pointer was doing when a widget event was raised.</summary>
public sealed class PointerEvent
{
    /// <summary>Window pixels, origin at the top left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Motion since the previous frame, window pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The object under the pointer, if any.</summary>
    public GameObject? Target { get; internal set; }
}

/// <summary>Components on a widget's object that want to know when the pointer arrives.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent pointer); }
/// <summary>Components on a widget's object that want to know when the pointer leaves.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEvent pointer); }

/// <summary>Pointer enter and exit as designer-bound call lists.</summary>
public sealed class UiPointerEvents : Component, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Called when the pointer moves onto the widget. Default empty.</summary>
    public CallList OnEnter = new();
    /// <summary>Called when the pointer leaves the widget. Default empty.</summary>
    public CallList OnExit = new();

    public void OnPointerEnter(PointerEvent pointer) => OnEnter.Invoke();
    public void OnPointerExit(PointerEvent pointer) => OnExit.Invoke();
}

/// <summary>
/// Base of widgets that take presses (buttons, toggles, sliders, scroll lists, on-screen controls).
/// The UI system calls these in its pointer pass at the input sample.
/// </summary>
public abstract class UiSelectable : Component
{
    bool _interactable = true;
    /// <summary>Takes presses; when false it looks disabled and sends nothing. Default true.</summary>
    [Designer] public bool Interactable { get => _interactable; set => _interactable = value; }
    /// <summary>The graphic tinted by the state colours; default the graphic on this object.</summary>
    public UiGraphic? TargetGraphic;
    /// <summary>Tint at rest. Default white.</summary>
    public Color NormalColor = Color.White;
    /// <summary>Tint under the pointer; channels above 1 brighten. Default 1.15, 1.15, 1.2.</summary>
    public Color HoverColor = new(1.15f, 1.15f, 1.2f, 1f);
    /// <summary>Tint while held down. Default grey-blue 0.75, 0.78, 0.85.</summary>
    public Color PressedColor = new(0.75f, 0.78f, 0.85f, 1f);
    /// <summary>Tint when not interactable. Default grey, half transparent.</summary>
    public Color DisabledColor = new(0.55f, 0.55f, 0.55f, 0.5f);
    /// <summary>Seconds (real time) the tint takes to change. Default 0.08.</summary>
    public float FadeDuration = 0.08f;

    /// <summary>True while a press that started on this widget is held with the pointer over it.</summary>
    public bool IsBeingPressed => pressing && hovered;
    /// <summary>The pointer is over the widget.</summary>
    public bool IsHovered => hovered;
    /// <summary>True while a press that started on this widget is held, wherever the pointer is now.</summary>
    public bool IsHeld => pressing;

    internal bool pressing, hovered;
    Color _tint = Color.White;
    bool _tintStarted;

    /// <summary>Interactable, and no opacity group above switched interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<UiOpacityGroup>();
            if (g != null && !g.Interactable) return false;
        }
        return true;
    }

    internal virtual bool WantsDrag => false;
    internal virtual void PointerDown(PointerEvent e) { }
    internal virtual void PointerDrag(PointerEvent e) { }
    /// <summary>The press ended; <paramref name="over"/> is true when it ended over this widget.</summary>
    internal virtual void PointerUp(PointerEvent e, bool over) { }
    /// <summary>The press was taken away (hidden widget, locked cursor, handed to a scroll list).</summary>
    internal virtual void Cancel() { }
    /// <summary>A click from a test: a press and a release over the widget.</summary>
    internal virtual void Clicked() { }

    UiGraphic? Target => EngineObject.IsMissing(TargetGraphic) ? GetComponent<UiGraphic>() : TargetGraphic;

    internal void UpdateTint(float realDt)
    {
        var g = Target;
        if (g == null) return;
        Color target = !IsInteractable() ? DisabledColor : IsBeingPressed ? PressedColor : hovered || pressing ? HoverColor : NormalColor;
        float k = FadeDuration <= 0 || !_tintStarted ? 1f : Mathx.Clamp01(realDt / FadeDuration);
        _tintStarted = true;
        _tint = Color.Lerp(_tint, target, k);
        g.tint = _tint;
    }

    protected internal override void OnDisable()
    {
        if (pressing) Cancel();
        pressing = hovered = false;
        _tintStarted = false;
        var g = Target;
        if (g != null) g.tint = Color.White;
    }
}
