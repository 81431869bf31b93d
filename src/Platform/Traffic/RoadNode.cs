using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// One point of the city's traffic routes. Nodes link into chains by their previous and next
/// node; a traffic driver follows the links one way or the other, keeping to a lane beside the
/// line through the nodes. The node sits on a trigger box on the no-ray-cast layer, so the ambient
/// spawner finds nodes with an overlap query and tests the box against the camera's view.
/// </summary>
public sealed class RoadNode : Component, ICheckedContent
{
    /// <summary>The mode text of a road with traffic both ways; every other text is a one-way road.</summary>
    public const string TwoWay = "TwoWay";

    /// <summary>The node before this one along the route (traffic going back along the links heads for it). Default none.</summary>
    public RoadNode? previousNode;
    /// <summary>The node after this one along the route. Default none.</summary>
    public RoadNode? nextNode;
    /// <summary>Sideways distance of a two-way road's lanes from the line through the nodes (half of it bounds a one-way car's drift), metres. Default 3.5.</summary>
    [Range(0, 50)] public float laneWidth = 3.5f;
    /// <summary>"TwoWay" for a road with traffic both ways; any other text (e.g. "OneWay") for one-way traffic along the next links. Default "TwoWay".</summary>
    public string mode = TwoWay;

    /// <summary>True when the mode text is exactly "TwoWay".</summary>
    public bool IsTwoWay => mode == TwoWay;

    /// <summary>Both links are missing: no route passes here.</summary>
    public bool IsIsolated => previousNode == null && nextNode == null;

    /// <summary>
    /// Flat unit direction of the route here: toward the next node, or on from the previous one
    /// at a route's end, or the node's own facing when it has no links.
    /// </summary>
    public Vector3 Direction
    {
        get
        {
            var here = Transform.Position;
            Vector3 d;
            if (nextNode != null) d = nextNode.Transform.Position - here;
            else if (previousNode != null) d = here - previousNode.Transform.Position;
            else d = Transform.Forward;
            d.Y = 0f;
            float len = d.Length();
            if (len < 1e-4f)
            {
                d = Transform.Forward;
                d.Y = 0f;
                len = d.Length();
                if (len < 1e-4f) return Mathx.Forward;
            }
            return d / len;
        }
    }

    /// <summary>The flat right of <see cref="Direction"/>: lane offsets are measured along it.</summary>
    public Vector3 Right
    {
        get
        {
            var d = Direction;
            return new Vector3(d.Z, 0f, -d.X);
        }
    }

    void ICheckedContent.CheckContent(ContentCheck check)
    {
        // A node that leads to itself traps its car on the spot, turning for ever.
        if (ReferenceEquals(previousNode, this)) check.Error(nameof(previousNode), "links the node to itself");
        if (ReferenceEquals(nextNode, this)) check.Error(nameof(nextNode), "links the node to itself");
        if (previousNode == null && nextNode == null)
            check.Warning(nameof(nextNode), "the node has no links: a car placed here only stands");
        else if (previousNode == null || nextNode == null)
            check.Warning(previousNode == null ? nameof(previousNode) : nameof(nextNode), "the route ends here: cars turn round at this node");
    }
}
