/*
 * Sets up an engine with flat ground, a registry and a world manager, and makes nodes and walkers
 * already wired to them. A test creates the rig, lays and links its nodes, adds walkers and then
 * calls Run. All objects share the rig's one engine, so each rig is a separate world.
 */
using System.Numerics;
using Busline.Game.Content.People;
using Busline.Game.Traffic;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Game.Tests.Traffic;

/// <summary>A small traffic scene: ground, the registry, a world manager, and helpers to lay nodes and walkers.</summary>
internal sealed class TrafficRig
{
    public Engine Engine { get; } = new() { RethrowExceptions = true };
    public GameLogic Gl { get; private set; } = null!;
    public WorldManager Wm { get; private set; } = null!;

    public TrafficRig(ulong seed = 1)
    {
        // Seeded before any object exists, so no draw can come ahead of the seed.
        TrafficDice.For(Engine).SetSeed(seed);
        Engine.Instantiate(e =>
        {
            var root = e.CreateObject("Scene");
            var ground = e.CreateObject("Ground", root);
            // The box is 2 m thick and centred at -1, which puts its upper face at height 0.
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(600, 2, 600);
            Gl = e.CreateObject("GameLogic", root).AddComponent<GameLogic>();
            Wm = e.CreateObject("WorldManager", root).AddComponent<WorldManager>();
            Wm.gl = Gl;
            Wm.GenerateMethod = WorldManager.GenerationMethod.Vision;
            return root;
        });
    }

    public Nodes Node(Vector3 p, NodeType type = NodeType.Pedestrian, float volume = 0.3f)
    {
        Nodes n = null!;
        Engine.Instantiate(e =>
        {
            var go = e.CreateObject($"{type}Node");
            go.Transform.Position = p;
            n = go.AddComponent<Nodes>();
            n.nodeType = type;
            // Plain nodes only guide traffic; a test that wants a spawner switches this on itself.
            n.AllowSpawn = false;
            n.wm = Wm;
            n.gl = Gl;
            // With a volume of 0 the node has no collider, and nothing can touch it.
            if (volume > 0f)
            {
                var sc = go.AddComponent<SphereCollider>();
                sc.Radius = volume;
                sc.IsTrigger = true;
            }
            return go;
        });
        return n;
    }

    /// <summary>
    /// Links one way only: A, B, C gives A to B and B to C. Fewer than two nodes link nothing.
    /// </summary>
    public static void Link(params Nodes[] chain)
    {
        for (int i = 0; i + 1 < chain.Length; i++) chain[i].LinkTo(chain[i + 1]);
    }

    public static void LinkBoth(Nodes a, Nodes b)
    {
        a.LinkTo(b);
        b.LinkTo(a);
    }

    /// <summary>A walker (inactive, not registered), as a pool or a stop would hold it.</summary>
    public OptimizedPedestrians Walker(Vector3 at, int kind = 0)
    {
        var go = Engine.Instantiate(PedestrianBuilder.Template(PedestrianCatalog.All[kind]));
        go.Transform.Position = at;
        var op = go.GetComponent<OptimizedPedestrians>()!;
        // Both references are set while the walker is still inactive, so they are there when the
        // caller activates it.
        op.gl = Gl;
        op.wm = Wm;
        return op;
    }

    public void Run(float seconds) => Engine.RunFor(seconds, 0.02f);
}
