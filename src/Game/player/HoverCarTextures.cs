using Steelshift.Engine;

/// <summary>Dresses the hover car form in the chosen colour whenever it is switched in (as <see cref="CarTextures"/> does the car).</summary>
public class HoverCarTextures : Behaviour
{
    public GameObject[] hoverCarMeshes = System.Array.Empty<GameObject>();
    /// <summary>One material per colour (index = the stored selected colour).</summary>
    public Material[] hoverCarColors = System.Array.Empty<Material>();
    /// <summary>Door material lists for colours 0, 1 and any other.</summary>
    public Material[] materialsBlue = new Material[2], materialsGreen = new Material[2], materialsRed = new Material[2];

    protected override void OnEnable() => CarTextures.Dress(hoverCarMeshes, hoverCarColors, materialsBlue, materialsGreen, materialsRed);
}
