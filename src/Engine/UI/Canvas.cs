using System.Numerics;

namespace Steelshift.Engine;

/// <summary>How a screen canvas turns reference pixels into window pixels.</summary>
public enum CanvasScaling
{
    /// <summary>
    /// The whole reference rectangle stays visible: the smaller of the width and height ratios.
    /// Widgets anchored to the edges then keep the gaps they have at the reference size in any
    /// window shape, so a layout that is clean at 1280×720 stays clean at 800×600 or 21:9.
    /// </summary>
    Fit,
    /// <summary>Blends width and height scaling by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    Match,
}

public enum CanvasMode
{
    /// <summary>Over the 3D view, scaled from the reference resolution.</summary>
    Screen,
    /// <summary>Follows its object in the world (health bars over heads), projected by the active camera.</summary>
    World,
}

/// <summary>
/// The root of a tree of widgets. Widget coordinates are reference pixels with the origin at the
/// top left and y down; the canvas scales them to the window so a layout made for 1280×720 keeps
/// its proportions at any size.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Screen overlay or world-following panel. Default Screen.</summary>
    public CanvasMode Mode = CanvasMode.Screen;
    /// <summary>Width the layout was made for, in pixels. Default 1280.</summary>
    [Range(1, 100000)] public float ReferenceWidth = 1280;
    /// <summary>Height the layout was made for, in pixels. Default 720.</summary>
    [Range(1, 100000)] public float ReferenceHeight = 720;
    /// <summary>Fit keeps the reference rectangle whole on screen; Match blends by <see cref="MatchWidthOrHeight"/>. Default Fit.</summary>
    public CanvasScaling Scaling = CanvasScaling.Fit;
    /// <summary>With Match scaling: 0 scales with the window width, 1 with its height, between blends the two. Default 0.5.</summary>
    [Range(0, 1)] public float MatchWidthOrHeight = 0.5f;
    /// <summary>Canvases draw (and take the pointer) in ascending order; ties keep the order they were enabled in. Default 0.</summary>
    public int SortOrder;
    /// <summary>World canvases: size of the panel in reference pixels. Default 100×20.</summary>
    [Range(0, 100000)] public Vector2 WorldSize = new(100, 20);
    /// <summary>World canvases: offset of the panel's centre from the projected point, reference pixels (y down). Default 0,0.</summary>
    public Vector2 WorldOffset;
    /// <summary>World canvases: distance (world units) at which the panel has its reference size; 0 keeps a constant size. Default 0.</summary>
    [Range(0, 100000)] public float WorldReferenceDistance;

    /// <summary>Reference-to-window scale used in the last layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    /// <summary>Where the canvas sat on screen in the last layout pass (window pixels).</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>False when a world canvas is behind the camera or no camera projects it.</summary>
    public bool OnScreen { get; internal set; } = true;

    internal int registration;

    protected internal override void OnEnable() => UiSystem.Instance?.AddCanvas(this);
    protected internal override void OnDisable() => UiSystem.Instance?.RemoveCanvas(this);

    internal float ComputeScale(float screenW, float screenH)
    {
        float rw = ReferenceWidth > 1 ? ReferenceWidth : 1, rh = ReferenceHeight > 1 ? ReferenceHeight : 1;
        if (Scaling == CanvasScaling.Fit) return MathF.Min(MathF.Max(screenW, 1) / rw, MathF.Max(screenH, 1) / rh);
        float m = Mathx.Clamp01(MatchWidthOrHeight);
        // Blend in log space so halving one side and doubling the other cancels out.
        float lw = MathF.Log2(MathF.Max(screenW, 1) / rw), lh = MathF.Log2(MathF.Max(screenH, 1) / rh);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>
/// A widget's rectangle relative to its parent's: anchors pick points on the parent (0,0 top left,
/// 1,1 bottom right), the pivot is the widget's own reference point, the anchored position moves
/// the pivot from the anchors, and the size is the widget's extent (added to the anchors' span
/// when they stretch). The object's local scale x/y scales the widget.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Top-left anchor on the parent, 0–1 each axis. Default 0.5,0.5.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    /// <summary>Bottom-right anchor on the parent, 0–1 each axis. Default 0.5,0.5.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>The widget's own reference point, 0,0 top left to 1,1 bottom right. Default 0.5,0.5.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, reference pixels (y down). Default 0,0.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Width and height in reference pixels (added to the anchors' span when stretched). Default 100×30.</summary>
    public Vector2 Size = new(100, 30);

    /// <summary>Where the widget was on screen in the last layout pass (window pixels).</summary>
    public Rect ScreenRect { get; internal set; }

    // A layout container or slider placed this rectangle in the current pass.
    internal int drivenPass = -1;
    internal Rect drivenRect;

    /// <summary>Anchors and pivot at one point of the parent, size given: the usual fixed-size widget.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        Size = size;
    }

    /// <summary>Fills the parent, inset by the given margins (reference pixels).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    internal Rect Resolve(Rect parent, float scale, Vector2 localScale)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ay0 = parent.Y + AnchorMin.Y * parent.Height;
        float ax1 = parent.X + AnchorMax.X * parent.Width, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = (ax1 - ax0) + Size.X * scale;
        float h = (ay1 - ay0) + Size.Y * scale;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X * scale;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y * scale;
        w *= localScale.X;
        h *= localScale.Y;
        return new Rect(px - Pivot.X * w, py - Pivot.Y * h, MathF.Max(0, w), MathF.Max(0, h));
    }
}

/// <summary>Multiplies the opacity of its subtree; can also make the subtree ignore the pointer.</summary>
public sealed class UiOpacityGroup : Component
{
    float _alpha = 1f;
    /// <summary>Opacity 0–1 multiplied into every widget below. Default 1.</summary>
    [Designer] public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Mathx.Clamp01(value) : _alpha; }
    /// <summary>False makes the buttons, toggles and sliders below inert. Default true.</summary>
    public bool Interactable = true;
    /// <summary>False lets the pointer pass through the subtree. Default true.</summary>
    public bool BlocksPointer = true;
}

/// <summary>
/// A modal panel: while it is up, named controls marked gated read released and widgets drawn
/// beneath it get no pointer events.
/// </summary>
public sealed class UiModal : Component
{
    protected internal override void OnEnable()
    {
        Input.Current.PushModal(this);
        UiSystem.Instance?.AddModal(this);
    }

    protected internal override void OnDisable()
    {
        Input.Current.PopModal(this);
        UiSystem.Instance?.RemoveModal(this);
    }
}
