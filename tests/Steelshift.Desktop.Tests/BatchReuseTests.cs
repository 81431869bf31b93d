/*
 * Checks which parts lists StaticBatchPass.SameParts takes as equal. The test builds one list,
 * compares it with an equal rebuild, then with five lists that each differ in one respect, and
 * last compares two empty lists.
 */
using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Desktop.Tests;

public class BatchReuseTests
{
    /// <summary>
    /// Wraps each mesh in an array of its own and turns its position into a translation matrix, so
    /// equal arguments give equal but separately built entries.
    /// </summary>
    static List<(Mesh[] Meshes, Matrix4x4 Model, Material Material)> Parts(params (Mesh Mesh, Vector3 At, Material Material)[] parts)
        => parts.Select(p => (new[] { p.Mesh }, Matrix4x4.CreateTranslation(p.At), p.Material)).ToList();

    [Fact]
    public void Merged_scenery_is_taken_again_only_for_the_same_parts_in_the_same_order()
    {
        var box = Meshes.Shared(PrimitiveShape.Box, Vector3.One)!;
        var wall = new Material();
        // Nothing is set on either material, so the "other material" case differs from city only
        // in which object it holds.
        var roof = new Material();
        // A mesh built in code is a new object on every load, with the same contents.
        Mesh Markings(float x) { var b = new MeshBuilder(); b.Append(box, Matrix4x4.CreateTranslation(x, 0, 0)); return b.ToMesh("Markings"); }
        var city = Parts((box, new Vector3(0, 0, 0), wall), (Markings(1), new Vector3(5, 0, 0), roof));

        // Each list calls Markings(1) for itself, giving two mesh objects with equal contents;
        // comparing mesh references would fail here.
        Assert.True(StaticBatchPass.SameParts(city, Parts((box, new Vector3(0, 0, 0), wall), (Markings(1), new Vector3(5, 0, 0), roof))));
        foreach (var (name, other) in new[]
        {
            ("moved", Parts((box, new Vector3(0, 0, 1), wall), (Markings(1), new Vector3(5, 0, 0), roof))),
            ("other material", Parts((box, new Vector3(0, 0, 0), roof), (Markings(1), new Vector3(5, 0, 0), roof))),
            ("other markings", Parts((box, new Vector3(0, 0, 0), wall), (Markings(2), new Vector3(5, 0, 0), roof))),
            ("other order", Parts((Markings(1), new Vector3(5, 0, 0), roof), (box, new Vector3(0, 0, 0), wall))),
            ("one more", Parts((box, new Vector3(0, 0, 0), wall), (Markings(1), new Vector3(5, 0, 0), roof), (box, new Vector3(9, 0, 0), wall))),
        })
            Assert.False(StaticBatchPass.SameParts(city, other), name);
        // Nothing to merge is never "the same": there is nothing to take again.
        Assert.False(StaticBatchPass.SameParts(Parts(), Parts()));
    }
}
