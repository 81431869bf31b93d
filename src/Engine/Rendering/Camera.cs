using System.Numerics;

namespace Steelshift.Engine;

/// <summary>What a camera does with the picture before drawing.</summary>
public enum CameraClear { Sky, Color, DepthOnly }

/// <summary>
/// A view into the scene from its object's pose (+z forward). Every enabled camera on an active
/// object draws, in order of <see cref="Depth"/> (higher later, on top; ties: the most recently
/// enabled last). The main camera is the first enabled camera marked <see cref="IsMain"/>.
/// </summary>
public sealed class Camera : Component, ICheckedContent
{
    /// <summary>Vertical field of view in degrees (1–179). Default 60.</summary>
    [Range(1, 179)] public float FieldOfView = 60f;
    /// <summary>Near clip distance in metres. Default 0.3.</summary>
    [Range(0.001, 10000)] public float Near = 0.3f;
    /// <summary>Far clip distance in metres. Default 1000.</summary>
    [Range(0.01, 1000000)] public float Far = 1000f;
    /// <summary>Draw order among cameras; higher draws later, over lower ones. Default 0.</summary>
    public float Depth;
    /// <summary>Marks the scene's main camera (the first enabled one marked wins). Default false.</summary>
    public bool IsMain;
    /// <summary>Sky (the environment's gradient), Color (flat <see cref="ClearColor"/>) or DepthOnly (draw over earlier cameras). Default Sky.</summary>
    public CameraClear ClearMode = CameraClear.Sky;
    /// <summary>Background colour for ClearMode Color. Default dark blue-grey.</summary>
    public Color ClearColor = new(0.12f, 0.14f, 0.18f, 1f);
    /// <summary>Screen area as fractions (x, y from the top-left, width, height). Default (0, 0, 1, 1), the whole window.</summary>
    [Range(0, 1)] public Vector4 Viewport = new(0, 0, 1, 1);

    internal long enableOrder;
    static readonly RunLocal<long> Enables = new();

    void ICheckedContent.CheckContent(ContentCheck check)
    {
        // A far plane at or before the near one leaves nothing to draw and a singular projection.
        if (Far <= Near) check.Error(nameof(Far), "must be beyond Near (" + Mathx.Text(Near) + " m), found " + Mathx.Text(Far));
    }

    /// <summary>The main camera of the running game, or null.</summary>
    public static Camera? Main => Runtime.Current?.GetSystem<RenderSystem>()?.MainCamera;

    /// <summary>Enabled cameras in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras
        => (IReadOnlyList<Camera>?)Runtime.Current?.GetSystem<RenderSystem>()?.Cameras ?? Array.Empty<Camera>();

    protected internal override void OnEnable()
    {
        enableOrder = ++Enables.Ref;
        Runtime.Current?.GetSystem<RenderSystem>()?.Add(this);
    }

    protected internal override void OnDisable() => Runtime.Current?.GetSystem<RenderSystem>()?.Remove(this);

    /// <summary>Size of the camera's area on screen in pixels.</summary>
    public Vector2 PixelSize
    {
        get
        {
            var s = RenderSystem.ScreenSize;
            return new Vector2(MathF.Max(1f, Viewport.Z * s.X), MathF.Max(1f, Viewport.W * s.Y));
        }
    }

    /// <summary>Width over height of the camera's screen area.</summary>
    public float Aspect { get { var p = PixelSize; return p.X / p.Y; } }

    /// <summary>World-to-view transform (left-handed, +z into the screen).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var t = Transform;
            var r = Matrix4x4.CreateFromQuaternion(t.Rotation);
            r.Translation = t.Position;
            Matrix4x4.Invert(r, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// A ray from the camera's near plane through a screen pixel (x right, y down from the
    /// window's top-left, as the mouse reports it).
    /// </summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var s = RenderSystem.ScreenSize;
        var size = PixelSize;
        float nx = ((pixel.X - Viewport.X * s.X) / size.X) * 2f - 1f;
        float ny = 1f - ((pixel.Y - Viewport.Y * s.Y) / size.Y) * 2f;
        float tanY = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        var local = new Vector3(nx * tanY * Aspect, ny * tanY, 1f);
        var t = Transform;
        var direction = Mathx.Normalize(Vector3.Transform(local, t.Rotation));
        var origin = t.Position + direction * (Near / MathF.Max(1e-6f, Vector3.Dot(direction, t.Forward)));
        return new Ray(origin, direction);
    }

    /// <summary>Pixel position (from the top-left) and distance along the view of a world point; z &lt; 0 is behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCamera);
        var s = RenderSystem.ScreenSize;
        var size = PixelSize;
        float tanY = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float nx = v.X / (z * tanY * Aspect), ny = v.Y / (z * tanY);
        return new Vector3(Viewport.X * s.X + (nx + 1f) * 0.5f * size.X, Viewport.Y * s.Y + (1f - ny) * 0.5f * size.Y, v.Z);
    }

    /// <summary>The camera's view volume now.</summary>
    public Frustum GetFrustum() => Frustum.FromCamera(Transform.Position, Transform.Rotation, FieldOfView, Aspect, Near, Far);
}

/// <summary>The six planes of a camera's view volume; normals point inward.</summary>
public struct Frustum
{
    public Plane Near, Far, Left, Right, Top, Bottom;

    public static Frustum FromCamera(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float tanY = MathF.Tan(Math.Clamp(verticalFovDegrees, 0.01f, 179.9f) * 0.5f * Mathx.Deg2Rad);
        float tanX = tanY * aspect;
        static Plane Through(Vector3 normal, Vector3 point)
        {
            normal = Vector3.Normalize(normal);
            return new Plane(normal, -Vector3.Dot(normal, point));
        }
        return new Frustum
        {
            Near = Through(fwd, position + fwd * near),
            Far = Through(-fwd, position + fwd * far),
            // Inward side normals are perpendicular to the edge directions fwd ± right·tanX (and up·tanY).
            Left = Through(right + fwd * tanX, position),
            Right = Through(-right + fwd * tanX, position),
            Bottom = Through(up + fwd * tanY, position),
            Top = Through(-up + fwd * tanY, position),
        };
    }

    static bool Outside(in Plane p, in Bounds b)
    {
        // The corner farthest along the inward normal: when even it is behind the plane, all is.
        var n = p.Normal;
        float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
        return Vector3.Dot(n, b.Center) + p.D + r < 0f;
    }

    /// <summary>Wholly outside: entirely on the outer side of at least one plane.</summary>
    public readonly bool IsOutside(in Bounds b)
        => Outside(Near, b) || Outside(Far, b) || Outside(Left, b) || Outside(Right, b) || Outside(Top, b) || Outside(Bottom, b);

    public readonly bool Intersects(in Bounds b) => !IsOutside(b);
}

/// <summary>View-volume tests against the main camera.</summary>
public static class CameraVisibility
{
    /// <summary>
    /// True when the box lies wholly outside the main camera's view volume (near, far and the four
    /// sides from its vertical field of view and the screen aspect). False when there is no main
    /// camera, so nothing counts as unseen by accident.
    /// </summary>
    public static bool IsOutsideMainCameraView(Bounds bounds)
    {
        var cam = Camera.Main;
        if (cam is null) return false;
        return cam.GetFrustum().IsOutside(bounds);
    }
}
