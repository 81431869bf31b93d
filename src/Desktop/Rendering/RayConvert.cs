/*
 * Converts engine colours and vectors to the forms raylib takes, for clear colours and shader
 * uniforms.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Steelshift.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Steelshift.Desktop;

/// <summary>Engine values as the window library takes them.</summary>
static unsafe class RayConvert
{
    /// <summary>
    /// Clamped before the byte cast, which would wrap: 1.2 gives 306 and becomes 255, not 50, while
    /// 0.5 rounds to 128.
    /// </summary>
    public static RColor ToRay(EColor c)
        => new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
               (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>
    /// Alpha is dropped, as the uniform has three components.
    /// </summary>
    public static void SetVec3(Shader s, int loc, EColor c) { var v = new Vector3(c.R, c.G, c.B); Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3); }
    public static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
}
