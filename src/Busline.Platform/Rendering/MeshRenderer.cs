using System.Numerics;
using Busline.Platform.Core;

namespace Busline.Platform.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform, and takes part in the visibility pass: when any enabled
/// camera starts or stops seeing it, the components of its object get OnBecameVisible / OnBecameInvisible.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material? _sharedMaterial;
    private bool _ownsMaterial;
    private int _boundsTransformVersion = int.MinValue;
    private int _boundsMeshVersion = int.MinValue;
    private Mesh? _boundsMesh;
    private BoundingSphere _worldSphere;
    private Bounds _worldBounds;
    private VisibilitySystem? _system;

    internal int RegistryIndex = -1;
    internal int ListenerIndex = -1;

    public Mesh? Mesh { get => _mesh; set => _mesh = value; }

    /// <summary>The material as given, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _ownsMaterial = false; }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one (or makes a white one), so changes here
    /// never reach other renderers that share it.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _sharedMaterial = _sharedMaterial?.Clone() ?? new Material(Name + " (Instance)");
                _ownsMaterial = true;
            }
            return _sharedMaterial!;
        }
        set { _sharedMaterial = value; _ownsMaterial = true; }
    }

    /// <summary>Whether this renderer already has its own material instance.</summary>
    public bool HasOwnMaterial => _ownsMaterial;

    /// <summary>
    /// A hint that neither the transform nor the mesh changes in play (roads, buildings): the host merges such
    /// renderers into large batches. Moving one anyway still draws right, at the cost of a rebuild.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>
    /// Takes part in the visibility pass but is never drawn: a marker whose only job is to hear when a camera looks at
    /// its spot (the traffic's spawn points).
    /// </summary>
    public bool ProbeOnly { get; set; }

    /// <summary>Seen by at least one enabled camera at the last visibility pass.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Whether the renderer should draw now: enabled, on an active object, with a mesh and a material.</summary>
    public bool ShouldDraw => IsActiveAndEnabled && _mesh != null && _mesh.VertexCount > 0 && _sharedMaterial != null;

    /// <summary>World-space box around the mesh, cached until the transform or the mesh changes.</summary>
    public Bounds WorldBounds { get { RefreshBounds(); return _worldBounds; } }

    /// <summary>World-space sphere around the mesh (what culling tests), cached like <see cref="WorldBounds"/>.</summary>
    public BoundingSphere WorldBoundingSphere { get { RefreshBounds(); return _worldSphere; } }

    private void RefreshBounds()
    {
        var mesh = _mesh;
        int tv = Transform.Version;
        int mv = mesh?.Version ?? 0;
        if (tv == _boundsTransformVersion && mv == _boundsMeshVersion && ReferenceEquals(mesh, _boundsMesh)) return;
        _boundsTransformVersion = tv;
        _boundsMeshVersion = mv;
        _boundsMesh = mesh;
        var local = mesh?.LocalBounds ?? default;
        var m = Transform.LocalToWorld;
        _worldBounds = local.Transform(m);
        _worldSphere = BoundingSphere.FromBounds(_worldBounds);
    }

    protected internal override void Awake()
    {
        _system = Engine.GetOrCreate(static e => new VisibilitySystem(e));
        _system.Add(this);
    }

    protected internal override void OnDisable()
    {
        // Stops being visible at once, so the object's components hear of it while they still can.
        _system?.RendererStopped(this);
    }

    protected internal override void OnDestroy()
    {
        _system?.Remove(this);
    }

    internal Matrix4x4 LocalToWorld => Transform.LocalToWorld;
}
