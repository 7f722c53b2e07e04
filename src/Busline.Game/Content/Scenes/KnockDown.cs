/*
 * Sends solid collisions and trigger entries alike through one check, which sets the rig's death
 * flag when the other object carries the player bus tag.
 */
using Busline.Game.Content.People;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Game.Content.Scenes;

/// <summary>A pedestrian of the free-driving scene falls over when the player's bus hits it.</summary>
public sealed class KnockDown : Component, ICollisionHandler, ITriggerHandler
{
    public PedestrianRig? Rig { get; set; }

    public void OnCollisionEnter(Collision c) => Hit(c.Collider);
    public void OnCollisionExit(Collision c) { }
    public void OnTriggerEnter(Collider other) => Hit(other);
    public void OnTriggerExit(Collider other) { }

    private void Hit(Collider other)
    {
        // Without a rig or animator the hit is ignored; a repeated hit just sets the same flag
        // again.
        if (!other.GameObject.CompareTag(BusBuilder.PlayerBusTag) || Rig?.Animator == null) return;
        Rig.Animator.SetBool(PedestrianRig.DeadParameter, true);
    }
}
