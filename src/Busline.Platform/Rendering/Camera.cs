using System.Numerics;
using Busline.Platform.Core;

namespace Busline.Platform.Rendering;

/// <summary>What a camera does to its rectangle before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    /// <summary>Fill with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keep the picture below, clear depth only (an overlay camera).</summary>
    DepthOnly,
}

/// <summary>A rectangle in 0..1 of the screen or target, origin at the bottom left like common engines.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}

/// <summary>A ray from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view into the world from its object's transform (looking along +Z, +X to the right, +Y up). Every enabled
/// camera draws, in <see cref="Depth"/> order, into its viewport of the window or into its <see cref="TargetTexture"/>,
/// and every one of them counts for the visibility of renderers.
/// </summary>
public sealed class Camera : Component
{
    private float _fov = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private VisibilitySystem? _system;

    internal int RegistryIndex = -1;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = Math.Clamp(value, 1f, 179f);
    }

    public float Near
    {
        get => _near;
        set => _near = MathF.Max(0.001f, value);
    }

    public float Far
    {
        get => _far;
        set => _far = MathF.Max(_near + 0.01f, value);
    }

    /// <summary>
    /// The far plane actually drawn and culled with: <see cref="Far"/>, shortened for window cameras by the engine's
    /// <see cref="GraphicsQuality"/> draw distance when there is one.
    /// </summary>
    public float DrawFar => Engine.TryGet<GraphicsQuality>() is { } q ? q.FarFor(this) : _far;

    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>Cameras draw from the lowest depth up; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>When set, the camera draws into this image instead of the window.</summary>
    public RenderTarget? TargetTexture { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Parallel projection (top-down minimap); <see cref="OrthographicSize"/> is half the view's height in metres.</summary>
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>
    /// Sky, light and fog this camera draws with instead of the scene's <see cref="RenderSettings"/>; a map keeps its
    /// colours at night this way. Null: the scene's.
    /// </summary>
    public RenderSettings? Lighting { get; set; }

    /// <summary>Layers (bit per physics layer) this camera draws and sees for visibility.</summary>
    /// <summary>
    /// Whether what this camera sees counts for the visibility messages (<c>OnBecameVisible</c> and its pair). A map
    /// camera looking down on the player's surroundings sets this off, so the traffic is not kept alive by the map.
    /// </summary>
    public bool CountsForVisibility { get; set; } = true;

    public int CullingMask { get; set; } = -1;

    /// <summary>Size in pixels of what the camera draws into: its target, or the window.</summary>
    public (int Width, int Height) TargetSize =>
        TargetTexture is { } t ? (t.Width, t.Height) : (_system?.ScreenWidth ?? 1280, _system?.ScreenHeight ?? 720);

    /// <summary>The camera's rectangle in pixels of its target (origin bottom left).</summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var v = ClampedViewport;
            return (v.X * w, v.Y * h, v.Width * w, v.Height * h);
        }
    }

    /// <summary>The viewport cut to the 0..1 square.</summary>
    public ViewportRect ClampedViewport
    {
        get
        {
            var v = Viewport;
            float x0 = Math.Clamp(v.X, 0f, 1f), y0 = Math.Clamp(v.Y, 0f, 1f);
            float x1 = Math.Clamp(v.X + v.Width, 0f, 1f), y1 = Math.Clamp(v.Y + v.Height, 0f, 1f);
            return new ViewportRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
    }

    /// <summary>Width over height of the camera's rectangle.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The camera's view volume in world space for its current aspect.</summary>
    public Frustum CalculateFrustum() => CalculateFrustum(Aspect);

    /// <summary>The camera's view volume in world space for a given aspect (width / height).</summary>
    public Frustum CalculateFrustum(float aspect)
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        Frustum fr;
        if (Orthographic)
        {
            float hh = OrthographicSize, hw = OrthographicSize * aspect;
            fr.Left = Frustum.MakePlane(r, pos - r * hw);
            fr.Right = Frustum.MakePlane(-r, pos + r * hw);
            fr.Bottom = Frustum.MakePlane(u, pos - u * hh);
            fr.Top = Frustum.MakePlane(-u, pos + u * hh);
        }
        else
        {
            float tv = MathF.Tan(_fov * 0.5f * MathUtil.Deg2Rad), th = tv * aspect;
            fr.Left = Frustum.MakePlane(r + f * th, pos);
            fr.Right = Frustum.MakePlane(-r + f * th, pos);
            fr.Bottom = Frustum.MakePlane(u + f * tv, pos);
            fr.Top = Frustum.MakePlane(-u + f * tv, pos);
        }
        fr.Near = Frustum.MakePlane(f, pos + f * _near);
        fr.Far = Frustum.MakePlane(-f, pos + f * DrawFar);
        return fr;
    }

    /// <summary>
    /// A world point in the camera's viewport: x and y 0..1 across it (bottom left 0, 0), z the distance in
    /// front of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float aspect = Aspect;
        if (Orthographic)
            return new Vector3(0.5f + local.X / (2f * OrthographicSize * aspect), 0.5f + local.Y / (2f * OrthographicSize), local.Z);
        float tv = MathF.Tan(_fov * 0.5f * MathUtil.Deg2Rad), th = tv * aspect;
        float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        return new Vector3(0.5f + local.X / (z * th) * 0.5f, 0.5f + local.Y / (z * tv) * 0.5f, local.Z);
    }

    /// <summary>A world point in pixels of the camera's target (origin bottom left), z as in <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The ray through a point of the viewport (0..1, bottom left 0, 0), starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        float aspect = Aspect;
        float sx = viewport.X * 2f - 1f, sy = viewport.Y * 2f - 1f;
        if (Orthographic)
        {
            var o = new Vector3(sx * OrthographicSize * aspect, sy * OrthographicSize, _near);
            return new Ray(pos + Vector3.Transform(o, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float tv = MathF.Tan(_fov * 0.5f * MathUtil.Deg2Rad), th = tv * aspect;
        var d = Vector3.Normalize(new Vector3(sx * th, sy * tv, 1f));
        var wd = Vector3.Transform(d, rot);
        return new Ray(pos + wd * (_near / d.Z), wd);
    }

    /// <summary>The ray through a pixel of the camera's target (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var r = PixelRect;
        return ViewportPointToRay(new Vector2(r.Width > 0 ? (pixel.X - r.X) / r.Width : 0.5f, r.Height > 0 ? (pixel.Y - r.Y) / r.Height : 0.5f));
    }

    /// <summary>World to camera space in the engine's own convention (x right, y up, z forward), row-vector form.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    protected internal override void Awake()
    {
        _system = Engine.GetOrCreate(static e => new VisibilitySystem(e));
        _system.Add(this);
    }

    protected internal override void OnDestroy() => _system?.Remove(this);
}
