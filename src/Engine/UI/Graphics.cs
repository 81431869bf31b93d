namespace Steelshift.Engine;

/// <summary>Shapes the painter draws without an image (the game ships no image files).</summary>
public enum SpriteShape
{
    /// <summary>The texture, stretched over the rectangle.</summary>
    Texture,
    /// <summary>A filled disc.</summary>
    Circle,
    /// <summary>A ring as thick as <see cref="Sprite.Thickness"/> of the radius.</summary>
    Ring,
    /// <summary>A crosshair: four ticks around a centre dot.</summary>
    Crosshair,
    /// <summary>A check mark (toggles).</summary>
    Check,
    /// <summary>A triangle pointing right (play, arrows).</summary>
    Arrow,
}

/// <summary>An image for UI widgets: a generated texture or a shape the painter draws.</summary>
public sealed class Sprite : Asset
{
    /// <summary>What to draw. Default Texture.</summary>
    public SpriteShape Shape = SpriteShape.Texture;
    /// <summary>The texture for <see cref="SpriteShape.Texture"/>; none draws a plain colour. Default none.</summary>
    public Texture? Texture;
    /// <summary>Stroke thickness of rings, crosshairs and checks as a share 0–1 of the radius. Default 0.18.</summary>
    public float Thickness = 0.18f;
}

/// <summary>Base of drawn widgets: colour and whether it catches the pointer.</summary>
public abstract class UiGraphic : Component
{
    /// <summary>Colour (alpha = opacity), multiplied by the widget state tint and the opacity groups above. Default white.</summary>
    public Color Color = Color.White;
    /// <summary>Catches the pointer (blocks widgets drawn beneath). Default true.</summary>
    public bool RaycastTarget = true;

    // Set by the button, toggle or slider driving this graphic; white when none.
    internal Color tint = Color.White;

    /// <summary>The tint the driving widget's state puts on this graphic (white when none).</summary>
    public Color StateTint => tint;

    /// <summary>The colour as drawn before opacity groups: <see cref="Color"/> times the widget state tint.</summary>
    public Color DrawColor => Color * tint;
}

public enum ImageFill
{
    /// <summary>The whole image.</summary>
    None,
    Horizontal,
    Vertical,
    /// <summary>A pie that grows around the centre.</summary>
    Radial,
}

/// <summary>A coloured rectangle or sprite, optionally partly filled (health and loading bars).</summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>The sprite, or none for a plain (rounded) rectangle. Default none.</summary>
    public Sprite? Sprite;
    /// <summary>How <see cref="FillAmount"/> cuts the image. Default None.</summary>
    public ImageFill FillMethod = ImageFill.None;
    /// <summary>Where the fill starts: 0 = left (horizontal), bottom (vertical), top (radial); 1 = the opposite side. Default 0.</summary>
    public int FillOrigin;
    /// <summary>Radial fill runs clockwise. Default true.</summary>
    public bool FillClockwise = true;
    /// <summary>Corner radius in reference pixels. Default 0.</summary>
    [Range(0, 10000)] public float CornerRadius;
    /// <summary>Second colour for a vertical gradient towards the bottom edge; alpha 0 for none. Default clear.</summary>
    public Color GradientBottom = Color.Clear;
    /// <summary>Outline colour; alpha 0 for none. Default clear.</summary>
    public Color OutlineColor = Color.Clear;
    /// <summary>Outline width in reference pixels. Default 0.</summary>
    [Range(0, 10000)] public float OutlineWidth;
    /// <summary>Soft drop shadow under the image. Default false.</summary>
    public bool Shadow;

    float _fill = 1f;
    /// <summary>Share 0–1 of the image shown by <see cref="FillMethod"/>; clamped on write. Default 1.</summary>
    [Designer] public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Mathx.Clamp01(value) : _fill; }
}

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Text inside the widget's rectangle.</summary>
public sealed class UiText : UiGraphic
{
    string _text = "";
    /// <summary>The text shown. Default empty.</summary>
    [Designer] public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>Font size in reference pixels. Default 24.</summary>
    [Range(1, 1000)] public float FontSize = 24;
    /// <summary>Placement inside the rectangle. Default Center.</summary>
    public TextAlignment Alignment = TextAlignment.Center;
    /// <summary>Breaks lines at spaces to fit the width. Default true.</summary>
    public bool Wrap = true;
    /// <summary>Heavier strokes. Default false.</summary>
    public bool Bold;
    /// <summary>A soft shadow under the letters, for reading over the 3D view. Default true.</summary>
    public bool Shadow = true;
    /// <summary>Extra space between lines, in multiples of the font size. Default 0.2.</summary>
    public float LineSpacing = 0.2f;

    public UiText() { RaycastTarget = false; }
}
