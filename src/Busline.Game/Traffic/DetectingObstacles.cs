using Busline.Platform.Core;
using Busline.Platform.Physics;

namespace Busline.Game.Traffic;

/// <summary>
/// Shapes a detector's sphere when it is created (<c>Awake</c>): the object goes onto the detector layer and the sphere
/// becomes a trigger of the normal radius, or the larger one for a detector named "HighSpeedVehicleDetector".
/// </summary>
public sealed class DetectingObstacles : Component
{
    public const string HighSpeedName = "HighSpeedVehicleDetector";

    public SphereCollider? _sphereCollier;
    public float _fColliderRadius = 1f;
    public float _fLargeColliderSize;
    public int _i_noOfEntitiesInThisCollider;
    public OptimizedPedestrians? _opP;
    public float _fColliderRadiusHighSpeed = 2f;

    protected override void Awake()
    {
        bool highSpeed = GameObject.Name.Contains(HighSpeedName, StringComparison.Ordinal);
        GameObject.Layer = PhysicsLayers.Detectors;
        float radius;
        if (highSpeed) radius = _fColliderRadiusHighSpeed;
        else
        {
            _fColliderRadius = 1f;
            _fLargeColliderSize = 1.2f;
            radius = 1f;
        }
        _sphereCollier = GetComponent<SphereCollider>();
        if (_sphereCollier == null) return;
        _sphereCollier.Radius = radius;
        _sphereCollier.IsTrigger = true;
    }
}
