using System.Numerics;
using Raylib_cs;
using Steelshift.Engine;
using static Steelshift.Desktop.RayConvert;
using EColor = Steelshift.Engine.Color;
using EMaterial = Steelshift.Engine.Material;
using EMesh = Steelshift.Engine.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Steelshift.Desktop;

/// <summary>
/// Lit drawing shared by the passes: the lit programs, a material's uniforms, and a mesh (or a
/// skinned renderer's parts, or a group of copies) drawn under the lights picked for it, in lamp
/// pieces when it is cut.
/// </summary>
sealed unsafe class LitSurfaces : IDisposable
{
    // One program per number of light slots and per draw kind. Software GL runs a shader's light
    // loop whatever the uniforms say, so surfaces out of every lamp's reach use a program without
    // one, and lit ones the smallest that holds their lights.
    static readonly int[] SlotCounts = { 0, 1, 2, 3, 4, 6, LampLights.MaxLights };
    readonly LitProgram[] _singles, _instances;
    LitProgram _p;

    readonly RenderView _view;
    readonly LampLights _lights;
    readonly RenderResources _resources;
    readonly RenderCounters _counters;

    static int SlotVariant(int lightCount)
    {
        for (int v = 0; v < SlotCounts.Length; v++) if (lightCount <= SlotCounts[v]) return v;
        return SlotCounts.Length - 1;
    }

    public LitSurfaces(RenderView view, LampLights lights, RenderResources resources, RenderCounters counters)
    {
        _view = view;
        _lights = lights;
        _resources = resources;
        _counters = counters;
        _singles = new LitProgram[SlotCounts.Length];
        _instances = new LitProgram[SlotCounts.Length];
        for (int v = 0; v < SlotCounts.Length; v++)
        {
            _singles[v] = new LitProgram(Shaders.LitVertex, false, SlotCounts[v]);
            _instances[v] = new LitProgram(Shaders.LitVertexInstanced, true, SlotCounts[v]);
        }
        _p = _singles[0];
    }

    /// <summary>Sends what every draw of this camera shares (eye, sun, ambient, fog) to every program.</summary>
    public void SetFrameUniforms()
    {
        ResetSent();
        for (int v = 0; v < SlotCounts.Length; v++)
        {
            _p = _instances[v]; SetFrameUniformsOf();
            _p = _singles[v]; SetFrameUniformsOf();
        }
    }

    void SetFrameUniformsOf()
    {
        var e = _view.Env;
        SetVec3(_p.Shader, _p.uViewPos, _view.Eye);
        SetVec3(_p.Shader, _p.uSunDir, Mathx.Normalize(e.SunDirection));
        var sun = new Vector3(e.SunColor.R, e.SunColor.G, e.SunColor.B) * MathF.Max(0f, e.SunIntensity);
        SetVec3(_p.Shader, _p.uSunColor, sun);
        SetVec3(_p.Shader, _p.uAmbSky, e.AmbientSky); SetVec3(_p.Shader, _p.uAmbGround, e.AmbientGround);
        SetVec3(_p.Shader, _p.uFogColor, e.FogColor);
        SetVec3(_p.Shader, _p.uFogParams, new Vector3(e.FogStart, e.FogEnd, e.FogDensity));
    }

    /// <summary>Forgets what was sent (new frame or camera: other code may have used the shaders).</summary>
    void ResetSent()
    {
        for (int v = 0; v < SlotCounts.Length; v++) { _singles[v].Reset(); _instances[v].Reset(); }
    }

    /// <summary>A renderer's mesh (or its skinned parts) with its material, lit by the lights reaching its bounds.</summary>
    public void DrawRenderer(Renderer r, EMesh mesh, EMaterial mat, in Bounds bounds)
    {
        int n = _lights.Pick(bounds);
        var sk = r as SkinnedMeshRenderer;
        bool parts = sk != null && sk.Bones.Length > 0 && sk.Parts.Length > 0;
        int vertices = mesh.Vertices.Length;
        if (parts)
        {
            vertices = 0;
            for (int i = 0; i < sk!.Parts.Length; i++) vertices += sk.Parts[i]?.Vertices.Length ?? 0;
        }
        int pieces = _lights.Cut(bounds, vertices, n);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        for (int piece = 0; piece < pieces; piece++)
        {
            int m = _lights.EnterPiece(piece, pieces, n);
            if (parts)
            {
                // Rigid parts: each drawn with its bone's pose.
                for (int i = 0; i < sk!.Bones.Length && i < sk.Parts.Length; i++)
                {
                    if (sk.Bones[i] is null || sk.Parts[i] is null) continue;
                    DrawMesh(_resources.MeshFor(sk.Parts[i]), sk.Bones[i].LocalToWorld, mat, r, m);
                }
                continue;
            }
            DrawMesh(_resources.MeshFor(mesh), r.Transform.LocalToWorld, mat, r, m);
        }
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        _lights.LeavePieces(pieces);
    }

    /// <summary>A merged mesh placed as it is, lit by the lights reaching its bounds.</summary>
    public void DrawMerged(RMesh mesh, int vertexCount, EMaterial mat, in Bounds bounds)
    {
        // Picked every frame, not once when merged: lamps flicker, dim, move and come and go.
        int n = _lights.Pick(bounds);
        int pieces = _lights.Cut(bounds, vertexCount, n);
        for (int piece = 0; piece < pieces; piece++)
            DrawMesh(mesh, Matrix4x4.Identity, mat, null, _lights.EnterPiece(piece, pieces, n));
        _lights.LeavePieces(pieces);
    }

    /// <summary>Copies of one mesh in one instanced draw (transposed transforms), lit by the lights reaching all of them.</summary>
    public void DrawInstanced(EMesh mesh, EMaterial material, Matrix4x4[] transforms, int count, in Bounds bounds)
    {
        int n = _lights.Pick(bounds);
        int pieces = _lights.Cut(bounds, mesh.Vertices.Length * count, n);
        for (int piece = 0; piece < pieces; piece++)
        {
            int m = _lights.EnterPiece(piece, pieces, n);
            _p = _instances[SlotVariant(m)];
            SetMaterialUniforms(material, null, m);
            var mat = _resources.Material;
            mat.Shader = _p.Shader;
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = _resources.TextureFor(material.MainTexture);
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
            Raylib.DrawMeshInstanced(_resources.MeshFor(mesh), mat, transforms, count);
            _counters.DrawCalls++;
        }
        _lights.LeavePieces(pieces);
    }

    void DrawMesh(RMesh rm, in Matrix4x4 model, EMaterial mat, Renderer? r, int lightCount)
    {
        _p = _singles[SlotVariant(lightCount)];
        SetMaterialUniforms(mat, r, lightCount);
        var m = _resources.Material;
        m.Shader = _p.Shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = _resources.TextureFor(mat.MainTexture);
        m.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        Raylib.DrawMesh(rm, m, Matrix4x4.Transpose(model));
        _counters.DrawCalls++;
    }

    void Put(int slot, int loc, Vector4 v)
    {
        if (_p.sentValid[slot] && _p.sent[slot] == v) return;
        _p.sent[slot] = v; _p.sentValid[slot] = true;
        var type = slot switch { 1 => ShaderUniformDataType.Vec3, 4 or 5 => ShaderUniformDataType.Vec2, 6 => ShaderUniformDataType.Float, _ => ShaderUniformDataType.Vec4 };
        Raylib.SetShaderValue(_p.Shader, loc, &v, type);
    }

    void SetMaterialUniforms(EMaterial mat, Renderer? r, int lightCount)
    {
        var lp = _lights.SubPos; var lc = _lights.SubColor; var ld = _lights.SubDir;
        EColor color = r != null ? r.EffectiveColor(mat, EMaterial.ColorName, EColor.White) : mat.Color;
        EColor emissionColor = r != null ? r.EffectiveColor(mat, EMaterial.EmissionColorName) : mat.EmissionColor;
        float ei = r != null ? r.EffectiveFloat(mat, EMaterial.EmissiveIntensityName) : mat.EmissiveIntensity;
        EColor damage = r != null ? r.EffectiveColor(mat, EMaterial.DamageColorName) : mat.GetColor(EMaterial.DamageColorName);
        float burn = r != null ? r.EffectiveFloat(mat, EMaterial.BurnLevelName) : mat.GetFloat(EMaterial.BurnLevelName);
        float visibility = r != null ? r.EffectiveFloat(mat, EMaterial.VisibilityName, 1f) : (mat.TryGetFloat(EMaterial.VisibilityName, out var vv) ? vv : 1f);
        float smooth = mat.Smoothness, rim = mat.Rim;

        int mode = mat.Shader switch { MaterialShader.Unlit => 1, MaterialShader.Emissive or MaterialShader.ParticleAdditive => 2, MaterialShader.Particle => 1, _ => 0 };
        Vector3 emission = mode == 2
            ? new Vector3(MathF.Max(ei, 0f))
            : new Vector3(emissionColor.R, emissionColor.G, emissionColor.B) * MathF.Max(ei, 0f);
        if (mode == 2 && ei <= 0f) emission = Vector3.One;

        // Uniforms keep their values between draws: only changed ones are sent (fewer driver calls).
        Put(0, _p.uBase, new Vector4(color.R, color.G, color.B, mat.IsBlended ? color.A : 1f));
        Put(1, _p.uEmission, new Vector4(emission, 0));
        Put(2, _p.uSurface, new Vector4(smooth, rim, mode, MathF.Max(0.01f, _view.Env.Exposure)));
        Put(3, _p.uDamage, damage.ToVector4());
        Put(4, _p.uBurnFade, new Vector4(burn, Mathx.Clamp01(visibility), 0, 0));
        Put(5, _p.uTiling, new Vector4(mat.Tiling, 0, 0));
        Put(6, _p.uDepthBias, new Vector4(mat.DepthOffset, 0, 0, 0));
        int slots = _p.Slots;
        if (slots == 0) return;
        // Slots past the picked lights get a light of no reach, which the shader passes by.
        for (int i = lightCount; i < slots; i++) { lp[i] = new Vector4(0f, -1e6f, 0f, 1f); lc[i] = default; ld[i] = new Vector4(0f, 0f, 0f, -2f); }
        bool lightsChanged = !_p.lightsSent;
        for (int i = 0; i < slots && !lightsChanged; i++)
            lightsChanged = lp[i] != _p.sentLightPos[i] || lc[i] != _p.sentLightColor[i] || ld[i] != _p.sentLightDir[i];
        if (lightsChanged)
        {
            fixed (Vector4* p = lp) Raylib.SetShaderValueV(_p.Shader, _p.uLightPos, p, ShaderUniformDataType.Vec4, slots);
            fixed (Vector4* p = lc) Raylib.SetShaderValueV(_p.Shader, _p.uLightColor, p, ShaderUniformDataType.Vec4, slots);
            fixed (Vector4* p = ld) Raylib.SetShaderValueV(_p.Shader, _p.uLightDir, p, ShaderUniformDataType.Vec4, slots);
            _p.lightsSent = true;
            Array.Copy(lp, _p.sentLightPos, slots); Array.Copy(lc, _p.sentLightColor, slots); Array.Copy(ld, _p.sentLightDir, slots);
        }
    }

    public void Dispose()
    {
        for (int v = 0; v < SlotCounts.Length; v++) { Raylib.UnloadShader(_singles[v].Shader); Raylib.UnloadShader(_instances[v].Shader); }
    }
}
