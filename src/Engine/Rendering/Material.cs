using System.Numerics;

namespace Steelshift.Engine;

/// <summary>How a material is shaded and blended.</summary>
public enum MaterialShader
{
    /// <summary>Opaque, lit by the sun, ambient and nearby lights, with specular and rim.</summary>
    Lit,
    /// <summary>Opaque, flat colour (still fogged).</summary>
    Unlit,
    /// <summary>Lit and alpha-blended by the colour's alpha; drawn after the opaque scene, back to front.</summary>
    Transparent,
    /// <summary>Additive glow (texture × colour × "_EmissiveIntensity"): emissive decals, beams.</summary>
    Emissive,
    /// <summary>Soft alpha-blended particles and lines.</summary>
    Particle,
    /// <summary>Soft additive particles (sparks, fire, muzzle flashes).</summary>
    ParticleAdditive,
}

/// <summary>A named colour set on a material.</summary>
public struct MaterialColorProperty
{
    /// <summary>The shader property ("_Color", "_EmissionColor", …).</summary>
    public string Name;
    /// <summary>Its colour.</summary>
    public Color Value;
}

/// <summary>A named number set on a material.</summary>
public struct MaterialFloatProperty
{
    /// <summary>The shader property ("_EmissiveIntensity", "_Smoothness", …).</summary>
    public string Name;
    /// <summary>Its number.</summary>
    public float Value;
}

/// <summary>Named colour and float values kept in short lists (a handful of entries; reads allocate nothing).</summary>
public class MaterialProperties
{
    internal readonly List<MaterialColorProperty> colors = new();
    internal readonly List<MaterialFloatProperty> floats = new();

    public void SetColor(string name, Color value)
    {
        for (int i = 0; i < colors.Count; i++)
            if (colors[i].Name == name) { colors[i] = new MaterialColorProperty { Name = name, Value = value }; return; }
        colors.Add(new MaterialColorProperty { Name = name, Value = value });
    }

    public void SetFloat(string name, float value)
    {
        for (int i = 0; i < floats.Count; i++)
            if (floats[i].Name == name) { floats[i] = new MaterialFloatProperty { Name = name, Value = value }; return; }
        floats.Add(new MaterialFloatProperty { Name = name, Value = value });
    }

    public bool TryGetColor(string name, out Color value)
    {
        for (int i = 0; i < colors.Count; i++) if (colors[i].Name == name) { value = colors[i].Value; return true; }
        value = default; return false;
    }

    public bool TryGetFloat(string name, out float value)
    {
        for (int i = 0; i < floats.Count; i++) if (floats[i].Name == name) { value = floats[i].Value; return true; }
        value = 0; return false;
    }

    internal void CopyFrom(MaterialProperties o)
    {
        colors.Clear(); colors.AddRange(o.colors);
        floats.Clear(); floats.AddRange(o.floats);
    }
}

/// <summary>
/// Per-renderer overrides of material values that make no material instance (fades, heat glows).
/// A value here wins over the material's for that renderer only.
/// </summary>
public sealed class MaterialPropertyBlock : MaterialProperties
{
    public Color GetColor(string name) => TryGetColor(name, out var c) ? c : default;
    public float GetFloat(string name) => TryGetFloat(name, out var f) ? f : 0f;
    public bool HasProperty(string name) => TryGetColor(name, out _) || TryGetFloat(name, out _);
    public bool IsEmpty => colors.Count == 0 && floats.Count == 0;
    public void Clear() { colors.Clear(); floats.Clear(); }
}

/// <summary>
/// How a surface looks: a shader kind, a main texture and named properties ("_Color",
/// "_EmissiveIntensity", "_DamageColor", "_BurnLevel", "_Visibility" …). Loaded from
/// content/assets as shared data; renderers make private copies on demand.
/// </summary>
public class Material : Asset
{
    public const string ColorName = "_Color";
    public const string EmissionColorName = "_EmissionColor";
    public const string EmissiveIntensityName = "_EmissiveIntensity";
    public const string DamageColorName = "_DamageColor";
    public const string BurnLevelName = "_BurnLevel";
    public const string VisibilityName = "_Visibility";
    public const string SmoothnessName = "_Smoothness";
    public const string RimName = "_Rim";

    /// <summary>Shading and blending. Default Lit.</summary>
    public MaterialShader Shader = MaterialShader.Lit;
    /// <summary>Texture multiplied by the colour; none means plain white.</summary>
    public Texture? MainTexture;
    /// <summary>Texture repeats per texture-coordinate unit (primitives run one unit per metre). Default (1, 1).</summary>
    public Vector2 Tiling = Vector2.One;
    /// <summary>Pulls the surface toward the camera in depth (decals: about 0.0005, clip-space units). Default 0.</summary>
    public float DepthOffset;
    /// <summary>Draws both sides of each triangle (flags, glass, decals seen from behind). Default false.</summary>
    public bool DoubleSided;

    readonly MaterialProperties _props = new();
    readonly List<(string Name, Texture? Value)> _textures = new();
    int _version;

    public Material()
    {
        _props.SetColor(ColorName, Color.White);
        _props.SetColor(EmissionColorName, Color.Black);
        _props.SetFloat(EmissiveIntensityName, 0f);
        _props.SetFloat(SmoothnessName, 0.3f);
        _props.SetFloat(RimName, 0.15f);
    }

    /// <summary>A copy with the same shader, texture and property values.</summary>
    public Material(Material source) : this()
    {
        Shader = source.Shader;
        MainTexture = source.MainTexture;
        Tiling = source.Tiling;
        DepthOffset = source.DepthOffset;
        DoubleSided = source.DoubleSided;
        _props.CopyFrom(source._props);
        _textures.AddRange(source._textures);
        Name = source.Name + " (instance)";
    }

    /// <summary>Changes with every property write; backends use it to refresh cached state.</summary>
    public int Version => _version;

    /// <summary>Main colour with alpha ("_Color"); alpha is transparency for blended shaders. Default white.</summary>
    [Designer]
    public Color Color { get => GetColor(ColorName); set => SetColor(ColorName, value); }

    /// <summary>Self-lit colour ("_EmissionColor"), scaled by <see cref="EmissiveIntensity"/>. Default black.</summary>
    [Designer]
    public Color EmissionColor { get => GetColor(EmissionColorName); set => SetColor(EmissionColorName, value); }

    /// <summary>Strength of the self-lit colour ("_EmissiveIntensity"); for Emissive materials, of the whole glow. Default 0.</summary>
    [Designer]
    public float EmissiveIntensity { get => GetFloat(EmissiveIntensityName); set => SetFloat(EmissiveIntensityName, value); }

    /// <summary>Shininess 0 (matte) to 1 (polished) ("_Smoothness"). Default 0.3.</summary>
    [Designer]
    public float Smoothness { get => GetFloat(SmoothnessName); set => SetFloat(SmoothnessName, value); }

    /// <summary>Strength of the sky-lit outline at grazing angles ("_Rim"). Default 0.15.</summary>
    [Designer]
    public float Rim { get => GetFloat(RimName); set => SetFloat(RimName, value); }

    /// <summary>Other named colours, e.g. [{"name": "_DamageColor", "value": [1, 0, 0, 0]}].</summary>
    [Designer]
    MaterialColorProperty[] Colors
    {
        get => _props.colors.ToArray();
        set { foreach (var p in value) SetColor(p.Name, p.Value); }
    }

    /// <summary>Other named floats, e.g. [{"name": "_BurnLevel", "value": 0}].</summary>
    [Designer]
    MaterialFloatProperty[] Floats
    {
        get => _props.floats.ToArray();
        set { foreach (var p in value) SetFloat(p.Name, p.Value); }
    }

    public void SetColor(string name, Color value) { _props.SetColor(name, value); _version++; }
    public void SetFloat(string name, float value) { _props.SetFloat(name, value); _version++; }
    public Color GetColor(string name) => _props.TryGetColor(name, out var c) ? c : default;
    public float GetFloat(string name) => _props.TryGetFloat(name, out var f) ? f : 0f;
    public bool TryGetColor(string name, out Color value) => _props.TryGetColor(name, out value);
    public bool TryGetFloat(string name, out float value) => _props.TryGetFloat(name, out value);

    /// <summary>Sets a named texture ("_MainTex" is the main texture).</summary>
    public void SetTexture(string name, Texture? texture)
    {
        _version++;
        if (name == "_MainTex") { MainTexture = texture; return; }
        for (int i = 0; i < _textures.Count; i++)
            if (_textures[i].Name == name) { _textures[i] = (name, texture); return; }
        _textures.Add((name, texture));
    }

    public Texture? GetTexture(string name)
    {
        if (name == "_MainTex") return MainTexture;
        foreach (var t in _textures) if (t.Name == name) return t.Value;
        return null;
    }

    public bool HasProperty(string name)
    {
        if (name == "_MainTex" || _props.TryGetColor(name, out _) || _props.TryGetFloat(name, out _)) return true;
        foreach (var t in _textures) if (t.Name == name) return true;
        return false;
    }

    /// <summary>True for shaders drawn after the opaque scene.</summary>
    public bool IsBlended => Shader is MaterialShader.Transparent or MaterialShader.Emissive or MaterialShader.Particle or MaterialShader.ParticleAdditive;

    /// <summary>A plain white lit material (renderers without one draw with it).</summary>
    public static Material Default { get; } = new() { Name = "Default" };
}
