using Steelshift.Engine;

/// <summary>Dresses the hover car form in the chosen colour whenever it is switched in (as <see cref="CarTextures"/> does the car).</summary>
public class HoverCarTextures : Behaviour
{
    /// <summary>The hover car's model parts this group colours, each with its renderer (parts named "door" take a door list).</summary>
    [Required, MustCarry(typeof(MeshRenderer))] public GameObject[] hoverCarMeshes = System.Array.Empty<GameObject>();
    /// <summary>One material per colour (index = the stored selected colour).</summary>
    [Required(AtLeast = RobotTextures.Colours)] public Material[] hoverCarColors = System.Array.Empty<Material>();
    /// <summary>Door material lists for colour 0 (blue), 1 (green) and any other (red): a door's whole material list. Default two empty entries each.</summary>
    public Material[] materialsBlue = new Material[2], materialsGreen = new Material[2], materialsRed = new Material[2];

    protected override void OnEnable() => CarTextures.Dress(hoverCarMeshes, hoverCarColors, materialsBlue, materialsGreen, materialsRed);
}
