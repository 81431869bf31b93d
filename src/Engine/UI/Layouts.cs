using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Base of the layout containers: they place their active children in hierarchy order every
/// layout pass, so adding, removing, hiding or destroying a child re-flows the rest at once.
/// </summary>
public abstract class UiLayout : Component
{
    /// <summary>Inner margins: left, top, right, bottom, reference pixels. Default 0.</summary>
    public Vector4 Padding;
    /// <summary>Grows or shrinks this rectangle to wrap its children (scroll list content). Default false.</summary>
    public bool FitContent;

    /// <summary>Places the children and returns the size in window pixels the content needs.</summary>
    internal abstract Vector2 Arrange(Rect own, float scale, List<UiRect> children, int pass);

    protected static void Drive(UiRect r, Rect rect, int pass)
    {
        r.drivenRect = rect;
        r.drivenPass = pass;
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class UiHorizontalLayout : UiLayout
{
    /// <summary>Gap between children, reference pixels. Default 8.</summary>
    public float Spacing = 8;
    /// <summary>Children take the container's inner height. Default false.</summary>
    public bool StretchChildren;
    /// <summary>Vertical placement of shorter children: 0 top, 0.5 middle, 1 bottom. Default 0.5.</summary>
    public float ChildAlignment = 0.5f;

    internal override Vector2 Arrange(Rect own, float scale, List<UiRect> children, int pass)
    {
        var inner = own.Inset(Padding.X * scale, Padding.Y * scale, Padding.Z * scale, Padding.W * scale);
        float x = inner.X, maxH = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var ls = c.Transform.LocalScale;
            float w = c.Size.X * scale * ls.X;
            float h = StretchChildren ? inner.Height : c.Size.Y * scale * ls.Y;
            float y = inner.Y + (inner.Height - h) * Mathx.Clamp01(ChildAlignment);
            Drive(c, new Rect(x, y, w, h), pass);
            x += w + Spacing * scale;
            maxH = MathF.Max(maxH, h);
        }
        float used = children.Count > 0 ? x - Spacing * scale - inner.X : 0;
        return new Vector2(used + (Padding.X + Padding.Z) * scale, maxH + (Padding.Y + Padding.W) * scale);
    }
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class UiVerticalLayout : UiLayout
{
    /// <summary>Gap between children, reference pixels. Default 8.</summary>
    public float Spacing = 8;
    /// <summary>Children take the container's inner width. Default true.</summary>
    public bool StretchChildren = true;
    /// <summary>Horizontal placement of narrower children: 0 left, 0.5 centre, 1 right. Default 0.5.</summary>
    public float ChildAlignment = 0.5f;

    internal override Vector2 Arrange(Rect own, float scale, List<UiRect> children, int pass)
    {
        var inner = own.Inset(Padding.X * scale, Padding.Y * scale, Padding.Z * scale, Padding.W * scale);
        float y = inner.Y, maxW = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var ls = c.Transform.LocalScale;
            float h = c.Size.Y * scale * ls.Y;
            float w = StretchChildren ? inner.Width : c.Size.X * scale * ls.X;
            float x = inner.X + (inner.Width - w) * Mathx.Clamp01(ChildAlignment);
            Drive(c, new Rect(x, y, w, h), pass);
            y += h + Spacing * scale;
            maxW = MathF.Max(maxW, w);
        }
        float used = children.Count > 0 ? y - Spacing * scale - inner.Y : 0;
        return new Vector2(maxW + (Padding.X + Padding.Z) * scale, used + (Padding.Y + Padding.W) * scale);
    }
}

/// <summary>Children in equal cells, filling rows left to right, then the next row down.</summary>
public sealed class UiGridLayout : UiLayout
{
    /// <summary>Cell size, reference pixels (a child's local scale shrinks it inside its cell). Default 100×100.</summary>
    public Vector2 CellSize = new(100, 100);
    /// <summary>Gaps between cells (x between columns, y between rows), reference pixels. Default 8,8.</summary>
    public Vector2 Spacing = new(8, 8);
    /// <summary>Cells per row; 0 fits as many as the width allows. Default 0.</summary>
    public int Columns;

    /// <summary>Cells per row in the last pass.</summary>
    public int ColumnCount { get; private set; } = 1;

    internal override Vector2 Arrange(Rect own, float scale, List<UiRect> children, int pass)
    {
        var inner = own.Inset(Padding.X * scale, Padding.Y * scale, Padding.Z * scale, Padding.W * scale);
        float cw = CellSize.X * scale, ch = CellSize.Y * scale, sx = Spacing.X * scale, sy = Spacing.Y * scale;
        int cols = Columns > 0 ? Columns : Math.Max(1, (int)MathF.Floor((inner.Width + sx) / MathF.Max(cw + sx, 1e-3f)));
        ColumnCount = cols;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            int col = i % cols, row = i / cols;
            var ls = c.Transform.LocalScale;
            float w = cw * ls.X, h = ch * ls.Y;
            float x = inner.X + col * (cw + sx) + (cw - w) * 0.5f;
            float y = inner.Y + row * (ch + sy) + (ch - h) * 0.5f;
            Drive(c, new Rect(x, y, w, h), pass);
        }
        int rows = (children.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, children.Count);
        float width = usedCols > 0 ? usedCols * cw + (usedCols - 1) * sx : 0;
        float height = rows > 0 ? rows * ch + (rows - 1) * sy : 0;
        return new Vector2(width + (Padding.X + Padding.Z) * scale, height + (Padding.Y + Padding.W) * scale);
    }
}
