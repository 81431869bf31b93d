using Steelshift.Engine;

/// <summary>
/// Dresses a transformation's models in the chosen robot colour each time it plays: every listed
/// renderer gets the list's material for the stored colour (one component per group of parts).
/// </summary>
public class RobotToCarTextures : Behaviour, ICheckedContent
{
    /// <summary>Renderers dressed from <see cref="CarMaterials"/>.</summary>
    public MeshRenderer[] carMeshes = System.Array.Empty<MeshRenderer>();
    /// <summary>Renderers dressed from <see cref="RobotMaterials"/>.</summary>
    public MeshRenderer[] robotMeshes = System.Array.Empty<MeshRenderer>();
    /// <summary>Renderers dressed from <see cref="RobotFaceMaterials"/> (the glowing parts).</summary>
    public MeshRenderer[] robotFaceMeshes = System.Array.Empty<MeshRenderer>();
    /// <summary>One material per colour (index = the stored selected colour).</summary>
    public Material[] CarMaterials = System.Array.Empty<Material>(), RobotMaterials = System.Array.Empty<Material>(), RobotFaceMaterials = System.Array.Empty<Material>();

    // A group's renderers need a material for every colour the menu offers.
    void ICheckedContent.CheckContent(ContentCheck check)
    {
        Need(check, carMeshes, CarMaterials, nameof(CarMaterials));
        Need(check, robotMeshes, RobotMaterials, nameof(RobotMaterials));
        Need(check, robotFaceMeshes, RobotFaceMaterials, nameof(RobotFaceMaterials));
    }

    static void Need(ContentCheck check, MeshRenderer[] renderers, Material[] materials, string field)
    {
        if (renderers.Length > 0 && materials.Length < RobotTextures.Colours)
            check.Error(field, "has " + materials.Length + " materials for " + renderers.Length + " renderers: one per colour (" + RobotTextures.Colours + ") is needed");
    }

    protected override void OnEnable()
    {
        int c = GameData.SelectedColor;
        Dress(carMeshes, CarMaterials, c);
        Dress(robotMeshes, RobotMaterials, c);
        Dress(robotFaceMeshes, RobotFaceMaterials, c);
    }

    internal static void Dress(MeshRenderer[] renderers, Material[] materials, int c)
    {
        // A colour beyond the list leaves the renderers as they are; a missing one is skipped.
        if (c < 0 || c >= materials.Length || materials[c] == null) return;
        foreach (var r in renderers) if (r != null) RobotTextures.Replace(r, materials[c]);
    }
}
