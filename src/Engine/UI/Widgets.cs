using System.Numerics;

namespace Steelshift.Engine;

/// <summary>A push button: a click is a press and a release over the same button.</summary>
[ReadsInput("UiUp", "UiDown", "UiLeft", "UiRight", "UiSubmit")] // keyboard and gamepad navigation (UiSystem)
public sealed class UiButton : UiSelectable
{
    /// <summary>Called on each click. Default empty.</summary>
    public CallList OnClick = new();
    /// <summary>Called when a press starts on the button. Default empty.</summary>
    public CallList OnPressDown = new();
    /// <summary>Called when that press ends, over the button or not. Default empty.</summary>
    public CallList OnRelease = new();

    internal override void PointerDown(PointerEvent e) => OnPressDown.Invoke();

    internal override void PointerUp(PointerEvent e, bool over)
    {
        OnRelease.Invoke();
        if (over) OnClick.Invoke();
    }

    internal override void Cancel() => OnRelease.Invoke();

    internal override void Clicked()
    {
        OnPressDown.Invoke();
        OnRelease.Invoke();
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch. The change event carries the new value.</summary>
public sealed class UiToggle : UiSelectable
{
    bool _isOn;
    /// <summary>The value; writing a different value raises <see cref="OnValueChanged"/>. Default false.</summary>
    [Designer]
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Refresh();
            // Loading and copying set values too; those are not changes anyone should hear about.
            if (!ObjectCopier.BuildingTemplate) OnValueChanged.Invoke(value);
        }
    }
    /// <summary>Called with the new value (bool) whenever it changes. Default empty.</summary>
    public CallList OnValueChanged = new();
    /// <summary>Shown while on (the check mark or knob). Default none.</summary>
    public GameObject? Checkmark;

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh();
    }

    void Refresh()
    {
        if (!EngineObject.IsMissing(Checkmark) && Checkmark!.ActiveSelf != _isOn) Checkmark.SetActive(_isOn);
    }

    protected internal override void OnEnable() => Refresh();

    internal override void PointerUp(PointerEvent e, bool over)
    {
        if (over) IsOn = !IsOn;
    }

    internal override void Clicked() => IsOn = !IsOn;
}

/// <summary>
/// A value dragged along a track. <see cref="Min"/> sits at the left (bottom) end and
/// <see cref="Max"/> at the right (top); a range with Min above Max runs backwards.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    float _min, _max = 1f, _value;
    /// <summary>Value at the left (or bottom) end. Default 0.</summary>
    [Designer] public float Min { get => _min; set { _min = value; _value = Clamp(ObjectCopier.BuildingTemplate ? _wanted : _value); } }
    /// <summary>Value at the right (or top) end. Default 1.</summary>
    [Designer] public float Max { get => _max; set { _max = value; _value = Clamp(ObjectCopier.BuildingTemplate ? _wanted : _value); } }
    // The value as written while loading, so the file's field order doesn't matter.
    float _wanted;
    /// <summary>Values snap to whole numbers. Default false.</summary>
    public bool WholeNumbers;
    /// <summary>The value, kept between Min and Max; a change raises <see cref="OnValueChanged"/>. Default 0.</summary>
    [Designer]
    public float Value
    {
        get => _value;
        set
        {
            if (ObjectCopier.BuildingTemplate && float.IsFinite(value)) _wanted = value;
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            if (!ObjectCopier.BuildingTemplate) OnValueChanged.Invoke(v);
        }
    }
    /// <summary>Called with the new value (float) whenever it changes. Default empty.</summary>
    public CallList OnValueChanged = new();
    /// <summary>Vertical track (bottom = Min). Default false.</summary>
    public bool Vertical;
    /// <summary>Stretched from the track's start to the value. Default none.</summary>
    public UiRect? Fill;
    /// <summary>Moved to the value along the track. Default none.</summary>
    public UiRect? Handle;

    /// <summary>Position of the value along the track, 0 at Min's end, 1 at Max's.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Mathx.Clamp01((_value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * Mathx.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    float Clamp(float v)
    {
        if (!float.IsFinite(v)) return _value;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    internal override bool WantsDrag => true;
    internal override void PointerDown(PointerEvent e) => SetFromPointer(e.Position);
    internal override void PointerDrag(PointerEvent e) => SetFromPointer(e.Position);

    void SetFromPointer(Vector2 p)
    {
        var r = GetComponent<UiRect>()?.ScreenRect ?? default;
        if (Vertical) { if (r.Height > 0) NormalizedValue = 1f - (p.Y - r.Y) / r.Height; }
        else if (r.Width > 0) NormalizedValue = (p.X - r.X) / r.Width;
    }

    // Puts the fill and the handle where the value is; run by the layout pass. The fill keeps its
    // own anchored rectangle (a thin bar inside a taller hit area) and is cut at the value.
    internal void PlaceParts(Rect own, float scale, int pass)
    {
        float t = NormalizedValue;
        Rect track = own;
        if (!EngineObject.IsMissing(Fill))
        {
            var ls = Fill!.Transform.LocalScale;
            track = Fill.Resolve(own, scale, new Vector2(ls.X, ls.Y));
            Fill.drivenRect = Vertical ? new Rect(track.X, track.Y + track.Height * (1 - t), track.Width, track.Height * t)
                                       : new Rect(track.X, track.Y, track.Width * t, track.Height);
            Fill.drivenPass = pass;
        }
        if (!EngineObject.IsMissing(Handle))
        {
            var hs = Handle!.Size * scale;
            var c = Vertical ? new Vector2(track.Center.X, track.Y + track.Height * (1 - t)) : new Vector2(track.X + track.Width * t, track.Center.Y);
            Handle.drivenRect = new Rect(c.X - hs.X * 0.5f, c.Y - hs.Y * 0.5f, hs.X, hs.Y);
            Handle.drivenPass = pass;
        }
    }
}

/// <summary>
/// Content larger than its viewport (this widget's rectangle), moved by dragging and by the wheel.
/// Each direction has its own switch, which can be set while running. Descendants are clipped to
/// the viewport.
/// </summary>
public sealed class UiScrollList : UiSelectable
{
    /// <summary>The moving content (usually a layout container fitted to its children). Default none.</summary>
    public UiRect? Content;
    /// <summary>Scrolls sideways. Default false.</summary>
    [Designer] public bool Horizontal { get; set; }
    /// <summary>Scrolls up and down. Default true.</summary>
    [Designer] public bool Vertical { get; set; } = true;
    /// <summary>Reference pixels moved per wheel notch. Default 40.</summary>
    public float WheelStep = 40;

    /// <summary>How far the content is scrolled, reference pixels (x right, y down), kept inside the content's extent. Default (0, 0).</summary>
    public Vector2 ScrollOffset;
    Vector2 _pressOffset;
    // Largest offsets the content allows, from the last layout pass.
    internal Vector2 maxOffset;

    public UiScrollList() { NormalColor = HoverColor = PressedColor = Color.White; }

    internal override bool WantsDrag => true;

    internal override void PointerDown(PointerEvent e) => _pressOffset = ScrollOffset;

    internal override void PointerDrag(PointerEvent e)
    {
        float s = MathF.Max(GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f, 1e-4f);
        var o = _pressOffset - (e.Position - e.PressPosition) / s;
        if (Horizontal) ScrollOffset.X = o.X;
        if (Vertical) ScrollOffset.Y = o.Y;
        ClampOffset();
    }

    /// <summary>Wheel notches, positive away from the player (scrolls towards the start).</summary>
    public void Scroll(float notches)
    {
        if (Vertical) ScrollOffset.Y -= notches * WheelStep;
        else if (Horizontal) ScrollOffset.X -= notches * WheelStep;
        ClampOffset();
    }

    internal void ClampOffset()
    {
        ScrollOffset.X = Math.Clamp(ScrollOffset.X, 0, MathF.Max(0, maxOffset.X));
        ScrollOffset.Y = Math.Clamp(ScrollOffset.Y, 0, MathF.Max(0, maxOffset.Y));
    }
}
