using Steelshift.Engine;

/// <summary>Dresses the police bike form in the chosen colour whenever it is switched in.</summary>
public class BikeTextures : Behaviour
{
    /// <summary>The bike's model parts this group colours, each with its renderer.</summary>
    [Required, MustCarry(typeof(MeshRenderer))] public GameObject[] BikeMeshes = System.Array.Empty<GameObject>();
    /// <summary>One material per colour (index = the stored selected colour).</summary>
    [Required(AtLeast = RobotTextures.Colours)] public Material[] BikeColors = System.Array.Empty<Material>();

    protected override void OnEnable()
    {
        int c = GameData.SelectedColor;
        // A colour beyond the list leaves the parts as they are.
        if (c < 0 || c >= BikeColors.Length || BikeColors[c] == null) return;
        foreach (var part in BikeMeshes)
        {
            var r = part != null ? part.GetComponent<MeshRenderer>() : null;
            if (r != null) RobotTextures.Replace(r, BikeColors[c]);
        }
    }
}
