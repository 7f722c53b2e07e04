using Busline.Game.Traffic;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Game.Content.Traffic;

/// <summary>
/// Turns a row of points (transforms) into a chain of bus-internal nodes a passenger walks: each point gets a node
/// and a small trigger volume, linked to the next. The last point links on to <paramref name="joinFootpath"/> when one
/// is given (an alighting chain that lets the passenger join the footpaths); otherwise it is the chain's end, where a
/// boarding passenger disappears into <paramref name="passengerContainer"/>.
/// </summary>
public static class NodeChains
{
    public const float PointRadius = 0.3f;

    public static Nodes Make(IReadOnlyList<Transform> points, Transform? passengerContainer, Nodes? joinFootpath = null)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A chain needs at least one point.", nameof(points));
        var nodes = new Nodes[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var go = points[i].GameObject;
            var n = go.GetComponent<Nodes>() ?? go.AddComponent<Nodes>();
            n.nodeType = NodeType.BusInternal;
            n.AllowSpawn = false;
            n.PassengerContainer = passengerContainer;
            n.connect_Nodes.Clear();
            if (go.GetComponent<SphereCollider>() == null)
            {
                var sc = go.AddComponent<SphereCollider>();
                sc.Radius = PointRadius;
                sc.IsTrigger = true;
            }
            nodes[i] = n;
        }
        for (int i = 0; i + 1 < nodes.Length; i++) nodes[i].LinkTo(nodes[i + 1]);
        if (joinFootpath != null) nodes[^1].LinkTo(joinFootpath);
        return nodes[0];
    }
}
