// The city's edge above its wall: a field of light shows where the player comes up to the part of the boundary that has no wall to see.
using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// The boundary wall is a few metres high, but its collider reaches far above it so nothing flies
/// out of the city. Flying at it, the player would stop against nothing; this panel of glowing grid
/// appears on the boundary's face in front of the player when they come near it above the wall,
/// brighter the nearer they are. Built by the city with the boundary; one panel, drawn only then.
/// </summary>
public class BoundaryField : Behaviour
{
    /// <summary>Distance of the boundary's inner face from the city's centre on x and z, metres (the city sets it). Default 315.</summary>
    public float faceAt = 315f;
    /// <summary>Top of the visible wall, metres; below it the wall itself shows the edge. Default 6.</summary>
    public float wallTop = 6f;
    /// <summary>Top of the boundary's collider, metres. Default 150.</summary>
    public float top = 150f;
    /// <summary>The field shows within this distance of the face (fully at the face), metres. Default 40.</summary>
    public float showWithin = 40f;
    /// <summary>The panel (a quad, its face along its local z); the city builds it. Default none.</summary>
    public MeshRenderer? panel;

    readonly MaterialPropertyBlock _block = new();
    Color _tint;
    float _shown = -1f;

    protected override void OnStart()
    {
        if (panel?.SharedMaterial != null) _tint = panel.SharedMaterial.Color;
        if (panel != null) panel.Enabled = false;
    }

    protected override void OnLateUpdate()
    {
        if (panel == null) return;
        var who = GameManager.manager?.currentPlayer;
        Vector3 p;
        if (who != null && who.ActiveInHierarchy) p = who.Transform.Position;
        else if (Camera.Main != null) p = Camera.Main.Transform.Position;
        else return;
        float toX = faceAt - MathF.Abs(p.X), toZ = faceAt - MathF.Abs(p.Z);
        float d = MathF.Min(toX, toZ);
        float half = panel.Size.Y * 0.5f;
        // Near the face and high enough that the wall below no longer explains the stop.
        float share = d < showWithin && p.Y + 3f > wallTop ? 1f - MathF.Max(0f, d) / showWithin : 0f;
        if (share <= 0f)
        {
            if (panel.Enabled) panel.Enabled = false;
            _shown = -1f;
            return;
        }
        float y = Mathx.Clamp(p.Y, wallTop + half, MathF.Max(wallTop + half, top - half));
        var t = panel.Transform;
        if (toX < toZ)
        {
            float s = MathF.Sign(p.X);
            t.Position = new Vector3(s * faceAt, y, Mathx.Clamp(p.Z, -faceAt, faceAt));
            t.Rotation = Mathx.Euler(0f, s > 0 ? 90f : -90f, 0f);
        }
        else
        {
            float s = MathF.Sign(p.Z);
            t.Position = new Vector3(Mathx.Clamp(p.X, -faceAt, faceAt), y, s * faceAt);
            t.Rotation = Mathx.Euler(0f, s > 0 ? 0f : 180f, 0f);
        }
        if (!panel.Enabled) panel.Enabled = true;
        if (MathF.Abs(share - _shown) < 0.02f) return;
        _shown = share;
        var c = _tint;
        c.A *= share;
        _block.SetColor(Material.ColorName, c);
        panel.SetPropertyBlock(_block);
    }
}
