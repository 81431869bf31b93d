/*
 * Compiles the lit shader for a fixed number of light slots, looks up its uniform locations once
 * and records the values last sent. LitSurfaces builds one per slot count and draw kind, and
 * checks the record before each material or light upload. Unloading the shader is left to
 * LitSurfaces.
 */
using System.Numerics;
using Raylib_cs;
using static Steelshift.Desktop.RayConvert;

namespace Steelshift.Desktop;

/// <summary>The lit shader in one variant (single draws or instanced), its uniform locations and what was last sent.</summary>
sealed unsafe class LitProgram
{
    public readonly Shader Shader;
    public readonly int uBase, uViewPos, uSunDir, uSunColor, uAmbSky, uAmbGround, uFogColor, uFogParams,
        uLightPos, uLightColor, uLightDir, uEmission, uSurface, uDamage, uBurnFade, uTiling, uDepthBias;
    /// <summary>
    /// Indexed by the slot numbers of LitSurfaces.Put, 0 to 6; an entry counts only while its
    /// sentValid flag is set.
    /// </summary>
    public readonly Vector4[] sent = new Vector4[8];
    public readonly bool[] sentValid = new bool[8];
    public readonly Vector4[] sentLightPos = new Vector4[LampLights.MaxLights], sentLightColor = new Vector4[LampLights.MaxLights], sentLightDir = new Vector4[LampLights.MaxLights];
    public bool lightsSent;

    public readonly int Slots;

    public LitProgram(string vertex, bool instanced, int slots)
    {
        Slots = slots;
        Shader = Raylib.LoadShaderFromMemory(vertex, Shaders.LitFragmentWithSlots(slots));
        // Raylib's instanced draw feeds the per-copy matrices to the attribute at this location,
        // so it must hold instanceTransform's.
        if (instanced)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        uBase = Loc(Shader, "baseColor"); uViewPos = Loc(Shader, "viewPos"); uSunDir = Loc(Shader, "sunDir"); uSunColor = Loc(Shader, "sunColor");
        uAmbSky = Loc(Shader, "ambSky"); uAmbGround = Loc(Shader, "ambGround"); uFogColor = Loc(Shader, "fogColor"); uFogParams = Loc(Shader, "fogParams");
        uLightPos = Loc(Shader, "lightPos"); uLightColor = Loc(Shader, "lightColor"); uLightDir = Loc(Shader, "lightDir");
        uEmission = Loc(Shader, "emission"); uSurface = Loc(Shader, "surface"); uDamage = Loc(Shader, "damageColor"); uBurnFade = Loc(Shader, "burnFade");
        uTiling = Loc(Shader, "tiling"); uDepthBias = Loc(Shader, "depthBias");
    }

    /// <summary>
    /// Clearing the flags is enough: old values stay in the arrays but are not compared until sent
    /// again.
    /// </summary>
    public void Reset() { Array.Clear(sentValid); lightsSent = false; }
}
