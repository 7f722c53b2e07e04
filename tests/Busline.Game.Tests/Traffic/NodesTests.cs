/*
 * Tests one node's spawn pool and its occupancy count on a small traffic rig. A spawner gets its
 * template and slots before the rig first runs, because that run fills the pool. Spawn then takes
 * a free copy and raises the world manager's count, and the copy's own countdown brings both back.
 */
using System.Numerics;
using Busline.Game.Content.People;
using Busline.Game.Traffic;

namespace Busline.Game.Tests.Traffic;

public class NodesTests
{
    /// <summary>
    /// The length of the slot array sets the size of the pool. Rig nodes start with spawning off,
    /// so it is switched on here, and this has to happen before the first Run.
    /// </summary>
    private static Nodes WalkerSpawner(TrafficRig rig, Vector3 at, int slots = 1)
    {
        var n = rig.Node(at);
        n.AllowSpawn = true;
        n.NPCToPool = new[] { PedestrianBuilder.Template(PedestrianCatalog.All[0]) };
        n.pooledObjects = new OptimizedPedestrians?[slots];
        return n;
    }

    [Fact]
    public void Pools_fill_once_when_the_node_first_runs_and_not_at_all_when_spawning_is_off()
    {
        var rig = new TrafficRig();
        var on = WalkerSpawner(rig, Vector3.Zero, slots: 2);
        var off = WalkerSpawner(rig, new Vector3(5, 0, 0), slots: 2);
        off.AllowSpawn = false;
        rig.Run(0.1f);
        Assert.True(on.hasInstantiate);
        Assert.All(on.pooledObjects, p => Assert.False(p!.GameObject.ActiveSelf));
        int objects = rig.Engine.Objects.Count;
        on.InstantiateObjects();
        off.InstantiateObjects();
        // Neither call may add an object: one node has already filled its pool, the other is not
        // allowed to spawn.
        Assert.Equal(objects, rig.Engine.Objects.Count);
        Assert.All(off.pooledObjects, Assert.Null);
        off.Spawn();
        Assert.Equal(0, rig.Wm.currentPedestrians);
    }

    [Fact]
    public void A_footpath_node_spawns_a_walker_that_turns_to_a_link_and_at_the_limit_spawns_nothing_but_is_spent()
    {
        var rig = new TrafficRig();
        var n = WalkerSpawner(rig, Vector3.Zero);
        var next = rig.Node(new Vector3(0, 0.15f, 20));
        TrafficRig.LinkBoth(n, next);
        rig.Run(0.1f);
        // A limit of 0 refuses the walker, yet the node still marks itself done; the flag is
        // cleared by hand below to let it spawn again.
        rig.Wm.maxPedestrians = 0;
        n.Spawn();
        Assert.True(n.spawnDone);
        Assert.Equal(0, rig.Wm.currentPedestrians);

        n.spawnDone = false;
        rig.Wm.maxPedestrians = 5;
        n.Spawn();
        var w = n.pooledObjects[0]!;
        Assert.True(w.GameObject.ActiveSelf && rig.Gl.IsRegistered(w));
        Assert.Same(next.GameObject, w.currentNode);
        Assert.Same(n.GameObject, w.ParentNode);
        Assert.Equal(1, rig.Wm.currentPedestrians);
        Assert.True(w.activateTimer, "spawned unseen: its switch-off countdown runs");
        Assert.Null(n.GetPooledNPC());  // the one copy is out

        // Nobody sees it: 2 s later it is back in the pool and the count is down again.
        rig.Run(2.2f);
        Assert.False(w.GameObject.ActiveSelf);
        Assert.Equal(0, rig.Wm.currentPedestrians);
        Assert.Same(w, n.GetPooledNPC());
        // The copy is inactive and was on offer a moment ago, so the dead flag alone now keeps it
        // back.
        w.isDead = true;
        Assert.Null(n.GetPooledNPC());
    }

    [Fact]
    public void Occupancy_is_a_count_so_one_of_two_cars_leaving_does_not_free_the_node()
    {
        var rig = new TrafficRig();
        var n = rig.Node(Vector3.Zero, NodeType.Traffic);
        n.AddOccupant();
        n.AddOccupant();
        n.RemoveOccupant();
        Assert.True(n.isOccupied);
        n.RemoveOccupant();
        // One removal more than was added: the count has to stop at 0, since at -1 it would
        // swallow the next arrival.
        n.RemoveOccupant();
        Assert.False(n.isOccupied);
        Assert.Equal(0, n.Occupants);
    }
}
