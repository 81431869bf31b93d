using Steelshift.Engine;

/// <summary>
/// Dresses the car form in the chosen colour whenever it is switched in: each listed part gets the
/// colour's material, and parts named "door" take the colour's whole door material list.
/// </summary>
public class CarTextures : Behaviour
{
    /// <summary>The car's model parts this group colours, each with its renderer (parts named "door" take a door list).</summary>
    [Required, MustCarry(typeof(MeshRenderer))] public GameObject[] CarMeshes = System.Array.Empty<GameObject>();
    /// <summary>One material per colour (index = the stored selected colour).</summary>
    [Required(AtLeast = RobotTextures.Colours)] public Material[] CarColors = System.Array.Empty<Material>();
    /// <summary>Door material lists for colour 0 (blue), 1 (green) and any other (red): a door's whole material list. Default two empty entries each.</summary>
    public Material[] materialsBlue = new Material[2], materialsGreen = new Material[2], materialsRed = new Material[2];

    protected override void OnEnable() => Dress(CarMeshes, CarColors, materialsBlue, materialsGreen, materialsRed);

    internal static void Dress(GameObject[] parts, Material[] colors, Material[] blue, Material[] green, Material[] red)
    {
        int c = GameData.SelectedColor;
        foreach (var part in parts)
        {
            var r = part != null ? part.GetComponent<MeshRenderer>() : null;
            if (r == null) continue;
            if (part!.Name == "door") { r.Materials = (Material[])(c == 0 ? blue : c == 1 ? green : red).Clone(); continue; }
            if (c >= 0 && c < colors.Length && colors[c] != null) RobotTextures.Replace(r, colors[c]);
        }
    }
}
