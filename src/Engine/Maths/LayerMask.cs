namespace Steelshift.Engine;

/// <summary>A set of the 32 object layers.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>One bit per layer (bit n = layer n); written in content as layer names. Default 0 (no layer).</summary>
    public int Value;

    public LayerMask(int value) { Value = value; }

    /// <summary>Layer 2 is skipped by queries that name no mask.</summary>
    public const int IgnoreRaycastLayer = 2;
    public static readonly LayerMask All = new(~0);
    public static readonly LayerMask Default = new(~(1 << IgnoreRaycastLayer));
    public static readonly LayerMask None = new(0);

    public readonly bool Contains(int layer) => layer >= 0 && layer < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask FromLayers(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers) v |= 1 << l;
        return new LayerMask(v);
    }

    /// <summary>Mask of named layers; unknown names are logged and ignored.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int l = Layers.NameToLayer(n);
            if (l < 0) Log.Warning("Unknown layer name \"" + n + "\"");
            else v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
    public readonly bool Equals(LayerMask o) => Value == o.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public override readonly string ToString() => "LayerMask(0x" + Value.ToString("x8") + ")";
}

/// <summary>The 32 layer names of the current run's content (its project settings), or the built-in ones.</summary>
public static class Layers
{
    static ProjectSettings Settings => ContentLibrary.Current?.Settings ?? ProjectSettings.Defaults;

    /// <summary>The built-in names (0 Default, 1 TransparentFX, 2 Ignore Raycast, 4 Water, 5 UI), a new array each call.</summary>
    public static string[] DefaultLayerNames()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        return n;
    }

    public static string LayerToName(int layer) => Settings.LayerToName(layer);

    public static int NameToLayer(string name) => Settings.NameToLayer(name);
}
