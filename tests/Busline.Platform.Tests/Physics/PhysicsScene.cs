/*
 * Builds the engines, grounds, boxes and trigger zones that the physics tests share, and records
 * the physics messages an object gets. The helpers create objects in the engine passed in and
 * return them, so a test can adjust them before it runs any frames.
 */
using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Platform.Tests.Physics;

/// <summary>Small scene helpers for the physics tests.</summary>
internal static class PhysicsScene
{
    public static Engine NewEngine()
    {
        // With rethrow on, an exception inside a component fails the test instead of ending up
        // only in the log.
        var e = new Engine { RethrowExceptions = true };
        return e;
    }

    public static PhysicsWorld World(this Engine e) => PhysicsWorld.For(e);

    public static GameObject Ground(Engine e, float size = 400f)
    {
        var g = e.CreateObject("Ground");
        // Centred half its thickness below zero, so the top is at 0 and a resting object's centre
        // height equals its half height.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    /// <summary>
    /// Size is the full edge length. A body is added in every case, so even a kinematic box is no
    /// static collider.
    /// </summary>
    public static GameObject Box(Engine e, string name, Vector3 pos, Vector3 size, float mass = 1f, bool kinematic = false)
    {
        var go = e.CreateObject(name);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return go;
    }

    /// <summary>
    /// Gets no Rigidbody, so the zone is a static trigger that moves only through its transform.
    /// </summary>
    public static GameObject TriggerBox(Engine e, string name, Vector3 pos, Vector3 size)
    {
        var go = e.CreateObject(name);
        go.Transform.Position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return go;
    }
}

/// <summary>Records every physics message its object receives.</summary>
internal sealed class Recorder : Component, ITriggerHandler, ICollisionHandler
{
    public readonly List<string> Log = new();
    public int Enters, Exits, CollisionEnters, CollisionExits;
    /// <summary>
    /// Holds the latest enter only; an exit leaves it as it was.
    /// </summary>
    public Collision LastCollision;

    public void OnTriggerEnter(Collider other) { Enters++; Log.Add("enter " + other.Name); }
    public void OnTriggerExit(Collider other) { Exits++; Log.Add("exit " + other.Name); }
    public void OnCollisionEnter(Collision c) { CollisionEnters++; LastCollision = c; Log.Add("hit " + c.Collider.Name); }
    public void OnCollisionExit(Collision c) { CollisionExits++; Log.Add("unhit " + c.Collider.Name); }
}
