// The city's street plan: where roads, intersections and blocks lie, computed from the builder's fields.
using System.Numerics;

/// <summary>
/// The grid the city is laid on, centred on the world origin. Road lines run along x (constant z)
/// and along z (constant x) at the same offsets; the middle line of each direction is an avenue.
/// Pure numbers: the builder, the tests and level tools read the same plan.
/// </summary>
public sealed class CityLayout
{
    /// <summary>Blocks per side.</summary>
    public readonly int Blocks;
    /// <summary>Block edge (sidewalks included), metres.</summary>
    public readonly float BlockSize;
    /// <summary>Centre offset of each road line (Blocks + 1 of them), metres.</summary>
    public readonly float[] RoadCentre;
    /// <summary>Width of each road line, kerb to kerb, metres.</summary>
    public readonly float[] RoadWidth;
    /// <summary>Half the city's extent across the outer roads' outer kerbs, metres.</summary>
    public readonly float HalfExtent;

    public CityLayout(int blocks, float blockSize, float roadWidth, float avenueWidth)
    {
        Blocks = Math.Max(1, blocks);
        BlockSize = MathF.Max(20f, blockSize);
        RoadWidth = new float[Blocks + 1];
        RoadCentre = new float[Blocks + 1];
        int avenue = Blocks % 2 == 0 ? Blocks / 2 : -1;
        float total = Blocks * BlockSize;
        for (int i = 0; i <= Blocks; i++)
        {
            RoadWidth[i] = i == avenue ? MathF.Max(roadWidth, avenueWidth) : roadWidth;
            total += RoadWidth[i];
        }
        HalfExtent = total * 0.5f;
        float at = -HalfExtent;
        for (int i = 0; i <= Blocks; i++)
        {
            RoadCentre[i] = at + RoadWidth[i] * 0.5f;
            at += RoadWidth[i] + BlockSize;
        }
    }

    /// <summary>Index of the avenue line, or -1 with an odd number of blocks.</summary>
    public int Avenue => Blocks % 2 == 0 ? Blocks / 2 : -1;

    /// <summary>Lower edge of block i along an axis (the kerb of road i's far side).</summary>
    public float BlockMin(int i) => RoadCentre[i] + RoadWidth[i] * 0.5f;
    public float BlockMax(int i) => BlockMin(i) + BlockSize;
    public float BlockCentre(int i) => BlockMin(i) + BlockSize * 0.5f;

    /// <summary>World centre (x, z) of block (column, row) at ground height.</summary>
    public Vector3 BlockCentre(int column, int row) => new(BlockCentre(column), 0f, BlockCentre(row));

    /// <summary>World centre of the intersection of road line i (constant x) and road line k (constant z).</summary>
    public Vector3 Intersection(int i, int k) => new(RoadCentre[i], 0f, RoadCentre[k]);

    /// <summary>True when a ground point (x, z) lies on a road's carriageway.</summary>
    public bool OnRoad(float x, float z)
    {
        if (MathF.Abs(x) > HalfExtent || MathF.Abs(z) > HalfExtent) return false;
        for (int i = 0; i <= Blocks; i++)
        {
            if (MathF.Abs(x - RoadCentre[i]) <= RoadWidth[i] * 0.5f) return true;
            if (MathF.Abs(z - RoadCentre[i]) <= RoadWidth[i] * 0.5f) return true;
        }
        return false;
    }
}
