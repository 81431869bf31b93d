using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Steelshift.Engine;
using EColor = Steelshift.Engine.Color;
using EMesh = Steelshift.Engine.Mesh;
using ETexture = Steelshift.Engine.Texture;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Steelshift.Desktop;

/// <summary>
/// The engine's meshes and textures as uploaded to GL, each kept until its version changes, and
/// the few made here (a white texel, the soft dot particles are drawn with, the shared material).
/// </summary>
sealed unsafe class RenderResources : IDisposable
{
    readonly Dictionary<EMesh, (RMesh Mesh, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, (Texture2D Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    // Mip chains made ahead on worker threads, by texture and version (taken once uploaded).
    readonly ConcurrentDictionary<ETexture, (Image Image, int Version)> _madeAhead = new(ReferenceEqualityComparer.Instance);

    /// <summary>The material every draw starts from (its shader and texture are set per draw).</summary>
    public readonly Raylib_cs.Material Material;
    public readonly Texture2D White, SoftDot;

    public RenderResources()
    {
        Material = Raylib.LoadMaterialDefault();
        var img = Raylib.GenImageColor(4, 4, RColor.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        SoftDot = Upload(new ETexture { Pattern = TexturePattern.SoftDot, Width = 64, Height = 64, ColorA = EColor.White });
    }

    public static RMesh UploadMesh(EMesh m)
    {
        var rm = MeshArrays(m);
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>A raylib mesh with its arrays filled from an engine mesh, not yet uploaded (safe off the main thread).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static RMesh MeshArrays(EMesh m)
    {
        int vc = m.Vertices.Length, tc = m.Indices.Length / 3;
        var rm = new RMesh(vc, tc);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
        var v = rm.VerticesAs<Vector3>(); var n = rm.NormalsAs<Vector3>(); var uv = rm.TexCoordsAs<Vector2>(); var ix = rm.IndicesAs<ushort>();
        for (int i = 0; i < vc; i++)
        {
            v[i] = m.Vertices[i];
            n[i] = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
            uv[i] = i < m.UVs.Length ? m.UVs[i] : Vector2.Zero;
        }
        // Engine triangles wind so their cross product points out; seen through the z mirror of
        // the view they turn clockwise, so each is stored reversed to be counter-clockwise in GL.
        for (int i = 0; i + 2 < tc * 3; i += 3)
        {
            ix[i] = (ushort)m.Indices[i];
            ix[i + 1] = (ushort)m.Indices[i + 2];
            ix[i + 2] = (ushort)m.Indices[i + 1];
        }
        return rm;
    }

    public RMesh MeshFor(EMesh m)
    {
        if (_meshes.TryGetValue(m, out var e))
        {
            if (e.Version == m.Version) return e.Mesh;
            Raylib.UnloadMesh(e.Mesh);
        }
        var rm = m.Vertices.Length > 65535 ? UploadMesh(Meshes.Box(Vector3.One)) : UploadMesh(m);
        _meshes[m] = (rm, m.Version);
        return rm;
    }

    /// <summary>
    /// The image to upload: the pixels with their mip levels below them for smooth textures. Mip
    /// levels made here and uploaded with the image: a texture whose levels the GL made itself
    /// stalls software GL on its first use in every frame until the frame before has finished
    /// drawing. No GL: any thread. The caller unloads the image.
    /// </summary>
    static Image ImageOf(ETexture t)
    {
        var px = t.Pixels;
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var copy = Raylib.ImageCopy(img);
            if (t.Smooth) Raylib.ImageMipmaps(ref copy);
            return copy;
        }
    }

    Texture2D Upload(ETexture t)
    {
        int version = t.Version;
        var img = _madeAhead.TryRemove(t, out var ahead) && ahead.Version == version ? ahead.Image : ImageOf(t);
        if (ahead.Image.Data != null && ahead.Version != version) Raylib.UnloadImage(ahead.Image);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (t.Smooth)
        {
            // Bilinear within the nearest mip level: trilinear costs twice the sampling on software GL.
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    public Texture2D TextureFor(ETexture? t)
    {
        if (t is null) return White;
        if (_textures.TryGetValue(t, out var e))
        {
            if (e.Version == t.Version) return e.Tex;
            Raylib.UnloadTexture(e.Tex);
        }
        var tex = Upload(t);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    /// <summary>
    /// Starts making every texture of the content on a quarter of the cores: a level's first frame
    /// would otherwise make its facades itself, a tenth of a second or more with the window frozen.
    /// A texture asked for before its turn is made by the asker, once.
    /// </summary>
    public void PrefetchTextures(ContentLibrary? content)
    {
        if (content == null) return;
        var textures = content.AssetsOfType<ETexture>();
        if (textures.Count == 0) return;
        int threads = Math.Max(1, Environment.ProcessorCount / 4);
        var madeAhead = _madeAhead;
        Task.Run(() =>
        {
            foreach (var t in textures)
            {
                try
                {
                    int version = t.Version;
                    t.MakePixels(threads);
                    var img = ImageOf(t);
                    if (!madeAhead.TryAdd(t, (img, version))) Raylib.UnloadImage(img);
                }
                catch (Exception ex) { Log.Warning("texture " + t.Name + " not made ahead: " + ex.Message); }
            }
        });
    }

    public void Dispose()
    {
        // Images made ahead for textures never drawn.
        foreach (var t in _madeAhead.Keys)
            if (_madeAhead.TryRemove(t, out var ahead)) Raylib.UnloadImage(ahead.Image);
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m.Mesh);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Tex);
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(SoftDot);
    }
}
