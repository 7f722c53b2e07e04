using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Traffic;

/// <summary>
/// Ties a renderer's visibility to the traffic: sits on the object of a renderer (of a node, a walker, a car or a
/// spinning item) and acts in its <c>OnBecameVisible</c> / <c>OnBecameInvisible</c> messages, sent by the visibility
/// pass after late update. A node in view spawns; a walker or car in view cancels its switch-off, out of view starts it.
/// Only cameras that count for visibility (not the minimap's) are asked.
/// </summary>
public sealed class AICullOptimized : Component
{
    public enum ObjectType { NPC = 0, Node = 1, Car = 2, Consumeable = 3 }

    public ObjectType objectType;
    public OptimizedPedestrians? op;
    public bool isCar;
    public CarScript? cs;
    public bool isNode;
    public Nodes? node;
    public bool isConsumeable;
    /// <summary>For a spinning item: what spins while in view (its parent's spinner when it has one, else its own).</summary>
    public Component? spinner;

    private MeshRenderer? _renderer;

    /// <summary>Whether a counting camera saw the renderer at the last visibility pass.</summary>
    public bool IsSeen => (_renderer ??= GetComponent<MeshRenderer>())?.IsVisible ?? false;

    protected override void OnBecameVisible()
    {
        switch (objectType)
        {
            case ObjectType.NPC:
                if (op == null || op.pedType == PedType.Passenger) return;
                // A walker that is out of the world (switched off, or hidden in the bus) stays out.
                if (!op.GameObject.ActiveSelf) return;
                if (!op.isDead) op.Enabled = true;
                op.activateTimer = false;
                op.disableTimer = OptimizedPedestrians.SwitchOffSeconds;
                break;
            case ObjectType.Node:
                if (node == null) return;
                if (node.wm != null) node.wm.NodeCameIntoView(node);
                else node.Spawn();
                break;
            case ObjectType.Car:
                if (cs != null && cs.isAI) { cs.activateTimer = false; cs.disableTimer = CarScript.SwitchOffSeconds; }
                break;
            case ObjectType.Consumeable:
                if (spinner != null) spinner.Enabled = true;
                break;
        }
    }

    protected override void OnBecameInvisible()
    {
        switch (objectType)
        {
            case ObjectType.NPC:
                if (op == null || op.pedType == PedType.Passenger || !op.GameObject.ActiveSelf) return;
                op.disableTimer = OptimizedPedestrians.SwitchOffSeconds;
                op.activateTimer = true;
                break;
            case ObjectType.Node:
                if (node == null) return;
                if (node.wm != null) node.wm.NodeLeftView(node);
                break;
            case ObjectType.Car:
                if (cs == null || !cs.GameObject.ActiveSelf) return;
                // Parked cars are counted out by the world manager's sweep (5 s unseen frees the bay).
                if (cs.isAI) { cs.disableTimer = CarScript.SwitchOffSeconds; cs.activateTimer = true; }
                break;
            case ObjectType.Consumeable:
                if (spinner != null) spinner.Enabled = false;
                break;
        }
    }
}
