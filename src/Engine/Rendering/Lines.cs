using System.Numerics;

namespace Steelshift.Engine;

/// <summary>A camera-facing ribbon through a list of points (beams, lasers, cables).</summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>Points of the line, in world space or in this object's space (see <see cref="UseWorldSpace"/>). Default two points 1 m apart along +z.</summary>
    public Vector3[] Positions = { Vector3.Zero, new(0, 0, 1) };
    /// <summary>Points are world positions; false makes them local to this object. Default true.</summary>
    public bool UseWorldSpace = true;
    /// <summary>Colour at the first point, with alpha. Default white.</summary>
    public Color StartColor = Color.White;
    /// <summary>Colour at the last point, with alpha. Default white.</summary>
    public Color EndColor = Color.White;
    /// <summary>Width at the first point in metres. Default 0.1.</summary>
    public float StartWidth = 0.1f;
    /// <summary>Width at the last point in metres. Default 0.1.</summary>
    public float EndWidth = 0.1f;

    public int PositionCount
    {
        get => Positions.Length;
        set { if (value != Positions.Length) Array.Resize(ref Positions, Math.Max(0, value)); }
    }

    public void SetPosition(int index, Vector3 position) => Positions[index] = position;
    public Vector3 GetPosition(int index) => Positions[index];
    public void SetPositions(Vector3[] positions) { Positions = (Vector3[])positions.Clone(); }

    public void SetWidth(float start, float end) { StartWidth = start; EndWidth = end; }
    public void SetColors(Color start, Color end) { StartColor = start; EndColor = end; }

    /// <summary>World position of point i.</summary>
    public Vector3 WorldPoint(int i) => UseWorldSpace ? Positions[i] : Transform.TransformPoint(Positions[i]);

    public override Bounds Bounds
    {
        get
        {
            if (Positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(WorldPoint(0), Vector3.Zero);
            for (int i = 1; i < Positions.Length; i++) b.Encapsulate(WorldPoint(i));
            float w = MathF.Max(StartWidth, EndWidth) * 0.5f;
            b.Extents += new Vector3(w);
            return b;
        }
    }
}

/// <summary>A fading ribbon behind a moving object: points older than <see cref="Time"/> seconds of game time disappear.</summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Seconds of game time a point lasts. Default 1.</summary>
    [Range(0, 60)] public float Time = 1f;
    /// <summary>Width at the newest point in metres. Default 0.3.</summary>
    public float StartWidth = 0.3f;
    /// <summary>Width at the oldest point in metres. Default 0.</summary>
    public float EndWidth;
    /// <summary>Colour at the newest point. Default white.</summary>
    public Color StartColor = Color.White;
    /// <summary>Colour at the oldest point (fades toward it, usually with alpha 0). Default clear white.</summary>
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Adds a point by itself whenever the object has moved this far (metres); 0 leaves adding to code. Default 0.1.</summary>
    [Range(0.001, 1000)] public float MinVertexDistance = 0.1f;
    /// <summary>Adds points while moving (false: only code adds them). Default true.</summary>
    public bool Emitting = true;

    struct TrailPoint { public Vector3 Position; public double Born; }
    TrailPoint[] _points = new TrailPoint[32];
    int _start, _count;

    public int PointCount => _count;

    /// <summary>Point i, oldest first, and its age in seconds of game time.</summary>
    public Vector3 GetPoint(int i, out float age)
    {
        var p = _points[(_start + i) % _points.Length];
        age = (float)(Steelshift.Engine.Time.GameTimeExact - p.Born);
        return p.Position;
    }

    /// <summary>Colour of a point of this age (new → StartColor, Time old → EndColor).</summary>
    public Color ColorAt(float age) => Color.Lerp(StartColor, EndColor, Time > 0f ? age / Time : 1f);
    public float WidthAt(float age) => Mathx.Lerp(StartWidth, EndWidth, Time > 0f ? age / Time : 1f);

    public void AddPosition(Vector3 world)
    {
        if (_count == _points.Length)
        {
            var n = new TrailPoint[_points.Length * 2];
            for (int i = 0; i < _count; i++) n[i] = _points[(_start + i) % _points.Length];
            _points = n; _start = 0;
        }
        _points[(_start + _count) % _points.Length] = new TrailPoint { Position = world, Born = Steelshift.Engine.Time.GameTimeExact };
        _count++;
    }

    public void Clear() { _start = 0; _count = 0; }

    protected internal override void OnEnable() { base.OnEnable(); Clear(); }

    /// <summary>Drops expired points and adds one when the object has moved (render system, after the late updates).</summary>
    internal void Advance()
    {
        double now = Steelshift.Engine.Time.GameTimeExact;
        while (_count > 0 && now - _points[_start].Born > Time)
        {
            _start = (_start + 1) % _points.Length; _count--;
        }
        if (!Emitting || MinVertexDistance <= 0f) return;
        var pos = Transform.Position;
        if (_count == 0) { AddPosition(pos); return; }
        var last = _points[(_start + _count - 1) % _points.Length].Position;
        if (Vector3.DistanceSquared(last, pos) >= MinVertexDistance * MinVertexDistance) AddPosition(pos);
    }

    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.Zero);
            for (int i = 0; i < _count; i++) b.Encapsulate(_points[(_start + i) % _points.Length].Position);
            b.Extents += new Vector3(MathF.Max(StartWidth, EndWidth) * 0.5f);
            return b;
        }
    }
}

/// <summary>Horizontal placement of 3D text around its object.</summary>
public enum TextAnchor3D { Left, Center, Right }

/// <summary>
/// Text in the world (name tags, hit-point labels). It lies in the object's x-y plane and reads
/// correctly from whichever side the camera sees it (never mirrored).
/// </summary>
public sealed class TextLabel3D : Component
{
    /// <summary>The text. Default empty.</summary>
    public string Text = "";
    /// <summary>Colour with alpha. Default white.</summary>
    public Color Color = Color.White;
    /// <summary>Height of a line of text in metres. Default 0.5.</summary>
    public float Size = 0.5f;
    /// <summary>Pixel size of the font the text is drawn from (sharper when larger). Default 64.</summary>
    [Range(1, 512)] public int FontSize = 64;
    /// <summary>Where the object sits along the text. Default Center.</summary>
    public TextAnchor3D Anchor = TextAnchor3D.Center;
    /// <summary>Always turns to face the camera. Default false.</summary>
    public bool FaceCamera;
    /// <summary>Dark outline behind the letters for readability. Default true.</summary>
    public bool Outline = true;

    protected internal override void OnEnable() => Runtime.Current?.GetSystem<RenderSystem>()?.Add(this);
    protected internal override void OnDisable() => Runtime.Current?.GetSystem<RenderSystem>()?.Remove(this);

    /// <summary>
    /// The text's right and up directions for a viewer at <paramref name="eye"/>: seen from the
    /// object's +z side, right runs along -x so the letters do not read mirrored.
    /// </summary>
    public void ReadingAxes(Vector3 eye, out Vector3 right, out Vector3 up)
    {
        var t = Transform;
        if (FaceCamera)
        {
            var toEye = Mathx.Normalize(eye - t.Position);
            if (toEye == Vector3.Zero) toEye = -t.Forward;
            // The camera looks along -toEye; its right is up × forward in this left-handed frame.
            right = Mathx.Normalize(Vector3.Cross(toEye, Vector3.UnitY));
            if (right == Vector3.Zero) right = t.Right;
            up = Vector3.Cross(-toEye, right);
            return;
        }
        right = t.Right; up = t.Up;
        if (Vector3.Dot(eye - t.Position, t.Forward) > 0f) right = -right;
    }
}

/// <summary>A flat sprite that always faces the camera (glows, far lights, icons).</summary>
public sealed class Billboard : Component
{
    /// <summary>Width and height in metres. Default (1, 1).</summary>
    public Vector2 Size = Vector2.One;
    /// <summary>Tint with alpha. Default white.</summary>
    public Color Color = Color.White;
    /// <summary>Picture; none draws a soft round glow. Default none.</summary>
    public Texture? Texture;
    /// <summary>Adds light instead of covering what is behind. Default true.</summary>
    public bool Additive = true;

    protected internal override void OnEnable() => Runtime.Current?.GetSystem<RenderSystem>()?.Add(this);
    protected internal override void OnDisable() => Runtime.Current?.GetSystem<RenderSystem>()?.Remove(this);
}
