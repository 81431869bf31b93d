using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>Masks of the project's named layers for the stand-ins' field defaults.</summary>
static class LayerMasks
{
    /// <summary>
    /// The layers of these names that the project has; a name it lacks is left out without a word
    /// (a default is made long before a test folder's layers might be read).
    /// </summary>
    public static LayerMask Of(params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int l = Layers.NameToLayer(n);
            if (l >= 0) v |= 1 << l;
        }
        return new LayerMask(v);
    }
}
