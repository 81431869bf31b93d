using System.Numerics;

namespace Steelshift.Engine;

/// <summary>
/// Base of everything that draws surfaces with materials: the material list, per-renderer
/// material instances, property blocks, world bounds and the "seen last frame" flag.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Materials by sub-mesh (the first one draws single-part meshes). Empty draws plain white.</summary>
    public Material[] Materials = Array.Empty<Material>();

    Material?[] _owned = Array.Empty<Material?>();
    MaterialPropertyBlock? _block;
    internal bool visible;
    // The render system's count of renders when this renderer was enabled.
    internal int enabledAtRender;

    /// <summary>
    /// True when, in the last rendered frame, the renderer was enabled on an active object and its
    /// bounds passed the view-volume test of at least one camera; false until rendered once.
    /// </summary>
    public virtual bool IsVisible => visible && IsActiveAndEnabled;

    /// <summary>The shared first material (no copy is made). Setting it replaces slot 0.</summary>
    public Material? SharedMaterial
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            if (Materials.Length == 0) Materials = new Material[1];
            Materials[0] = value!;
        }
    }

    /// <summary>The shared material list (no copies). Setting it replaces the whole list.</summary>
    public Material[] SharedMaterials
    {
        get => Materials;
        set => Materials = value ?? Array.Empty<Material>();
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first access and kept afterwards;
    /// edits affect only this renderer. Setting it puts the given material in slot 0 as it is.
    /// </summary>
    public Material? Material
    {
        get => InstanceAt(0);
        set => SharedMaterial = value;
    }

    /// <summary>Own copies of every material slot (see <see cref="Material"/>); the list itself.</summary>
    public Material[] InstanceMaterials()
    {
        for (int i = 0; i < Materials.Length; i++) InstanceAt(i);
        return Materials;
    }

    Material? InstanceAt(int i)
    {
        if (i >= Materials.Length) return null;
        var m = Materials[i];
        if (m is null) return null;
        if (_owned.Length != Materials.Length) Array.Resize(ref _owned, Materials.Length);
        if (ReferenceEquals(_owned[i], m)) return m;
        var copy = new Material(m);
        Materials[i] = copy;
        _owned[i] = copy;
        return copy;
    }

    /// <summary>Copies this renderer's overrides into <paramref name="into"/> (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        into.Clear();
        if (_block != null) into.CopyFrom(_block);
    }

    /// <summary>Sets this renderer's overrides to a copy of <paramref name="block"/>; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty) { _block?.Clear(); return; }
        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(block);
    }

    public bool HasPropertyBlock => _block != null && !_block.IsEmpty;

    /// <summary>A colour as this renderer draws it: the property block's value, else the material's.</summary>
    public Color EffectiveColor(Material m, string name, Color fallback = default)
    {
        if (_block != null && _block.TryGetColor(name, out var c)) return c;
        return m.TryGetColor(name, out c) ? c : fallback;
    }

    /// <summary>A number as this renderer draws it: the property block's value, else the material's.</summary>
    public float EffectiveFloat(Material m, string name, float fallback = 0f)
    {
        if (_block != null && _block.TryGetFloat(name, out var f)) return f;
        return m.TryGetFloat(name, out f) ? f : fallback;
    }

    /// <summary>World axis-aligned box of what the renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable() => Runtime.Current?.GetSystem<RenderSystem>()?.Add(this);

    protected internal override void OnDisable()
    {
        visible = false;
        Runtime.Current?.GetSystem<RenderSystem>()?.Remove(this);
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier.Remap remap)
    {
        if (source is Renderer r && r._block != null) { _block = new MaterialPropertyBlock(); _block.CopyFrom(r._block); }
    }
}

/// <summary>
/// Draws a mesh: a mesh asset, or a built-in shape at a size (the easy way in content:
/// "shape": "Box", "size": [2, 1, 4]).
/// </summary>
public class MeshRenderer : Renderer
{
    /// <summary>Mesh to draw; when none, <see cref="Shape"/> at <see cref="Size"/> is drawn.</summary>
    public Mesh? Mesh;
    /// <summary>Built-in shape drawn when no mesh is set. Default None.</summary>
    public PrimitiveShape Shape = PrimitiveShape.None;
    /// <summary>Shape size in metres (box x/y/z; sphere diameter x; cylinder, capsule, cone diameter x and height y; plane x/z; quad x/y). Default (1, 1, 1).</summary>
    [Range(0, 100000)] public Vector3 Size = Vector3.One;
    /// <summary>Scenery that never moves: merged with other static renderers for speed. Default false.</summary>
    public bool Static;
    /// <summary>
    /// Width in metres of the mesh's finest parts (a road marking's stripe), for meshes whose bounds
    /// say nothing of it: static scenery made of such parts is left out once they would shrink below
    /// a pixel or two. Default 0: the bounds give the size.
    /// </summary>
    [Range(0, 100000)] public float DetailSize;

    /// <summary>The mesh drawn: the mesh asset, or the shared mesh of the shape.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            if (Mesh != null) return Mesh;
            // Remembered while the shape and size stay: the shared table is a locked lookup, and
            // every frame asks for the bounds of every renderer.
            if (_shapeMesh == null || _shapeOf != Shape || _shapeSize != Size)
            {
                _shapeMesh = Meshes.Shared(Shape, Size);
                _shapeOf = Shape;
                _shapeSize = Size;
            }
            return _shapeMesh;
        }
    }

    Mesh? _shapeMesh;
    PrimitiveShape _shapeOf;
    Vector3 _shapeSize;

    ulong _boundsStamp = ulong.MaxValue;
    Mesh? _boundsMesh;
    int _boundsVersion;
    Bounds _bounds;

    // Set when enabled: kept with the scenery, whose visibility is worked out on request.
    internal bool scenery;

    public override bool IsVisible
        => IsActiveAndEnabled && (scenery ? Runtime.Current?.GetSystem<RenderSystem>()?.SeenInLastRender(this) == true : visible);

    public override Bounds Bounds
    {
        get
        {
            var m = DrawnMesh;
            var t = Transform;
            if (m == null) return new Bounds(t.Position, Vector3.Zero);
            // Scenery rarely moves: reuse the box until the pose or the mesh changes.
            if (_boundsStamp == t.WorldStamp && ReferenceEquals(_boundsMesh, m) && _boundsVersion == m.Version) return _bounds;
            _bounds = m.Bounds.Transformed(t.LocalToWorld);
            _boundsStamp = t.WorldStamp; _boundsMesh = m; _boundsVersion = m.Version;
            return _bounds;
        }
    }

    protected internal override void OnEnable()
    {
        if (Static) Runtime.Current?.GetSystem<RenderSystem>()?.StaticChanged();
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        if (Static) Runtime.Current?.GetSystem<RenderSystem>()?.StaticChanged();
        base.OnDisable();
    }
}

/// <summary>
/// A mesh moved by bones that are ordinary transforms. Parts are rigid: part i is drawn with
/// bone i's pose (one bone per merged part), so animating or writing a bone moves its part.
/// </summary>
public class SkinnedMeshRenderer : MeshRenderer
{
    /// <summary>Bones in part order. Empty draws the mesh on this object like a mesh renderer.</summary>
    public Transform[] Bones = Array.Empty<Transform>();
    /// <summary>Mesh of each part, in its bone's local space, one per bone.</summary>
    public Mesh[] Parts = Array.Empty<Mesh>();
    /// <summary>Designer bounds size in local space, used when there are no bones. Default zero (use the mesh).</summary>
    public Vector3 LocalBoundsSize;

    public override Bounds Bounds
    {
        get
        {
            if (Bones.Length == 0 || Parts.Length == 0)
            {
                if (LocalBoundsSize != Vector3.Zero) return new Bounds(Vector3.Zero, LocalBoundsSize).Transformed(Transform.LocalToWorld);
                return base.Bounds;
            }
            Bounds b = default; bool any = false;
            for (int i = 0; i < Bones.Length && i < Parts.Length; i++)
            {
                if (Bones[i] is null || Parts[i] is null) continue;
                var pb = Parts[i].Bounds.Transformed(Bones[i].LocalToWorld);
                if (!any) { b = pb; any = true; } else b.Encapsulate(pb);
            }
            return any ? b : base.Bounds;
        }
    }
}
