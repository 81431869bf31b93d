using Steelshift.Engine;

/// <summary>
/// Dresses the robot in the chosen robot variant once, when it is created: each listed part's
/// renderer gets the variant's material (one component per material group of the model).
/// </summary>
public class RobotTextures : Behaviour
{
    /// <summary>The colours the menu offers (stored colour 0 to 2): every colour list has an entry for each.</summary>
    internal const int Colours = 3;

    /// <summary>The model parts this group colours, each with its renderer.</summary>
    [Required, MustCarry(typeof(MeshRenderer))] public GameObject[] RobotMeshes = System.Array.Empty<GameObject>();
    /// <summary>One material per robot variant (index = the stored selected colour).</summary>
    [Required(AtLeast = Colours)] public Material[] RobotColors = System.Array.Empty<Material>();

    protected override void OnCreate()
    {
        int c = GameData.SelectedColor;
        // A colour beyond the list leaves the parts as they are.
        if (c < 0 || c >= RobotColors.Length || RobotColors[c] == null) return;
        foreach (var part in RobotMeshes)
        {
            var r = part != null ? part.GetComponent<MeshRenderer>() : null;
            if (r == null) continue;
            Replace(r, RobotColors[c]);
        }
    }

    internal static void Replace(MeshRenderer r, Material m)
    {
        var mats = r.Materials;
        if (mats.Length == 0) { r.Materials = new[] { m }; return; }
        var copy = (Material[])mats.Clone();
        copy[0] = m;
        r.Materials = copy;
    }
}
