using System.Numerics;
using Busline.Game.Content.Meshes;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Level.Guidance;

/// <summary>
/// The marker over the active stop: a tall column of light seen from across the city, day and night (it glows and
/// fog does not hide it), and a frame on the road showing where the bus is to stand. A stop further away than the
/// view reaches is drawn nearer along the line of sight at a size that looks the same, so it never drops out behind
/// the far plane; one closer than <see cref="FadeDistance"/> fades out, so the bus does not stand in a green fog.
/// Works in <c>LateUpdate</c> from the camera's position of this frame.
/// </summary>
public sealed class StopBeacon : Component
{
    /// <summary>The camera the column is seen by (its distance decides the pull-in).</summary>
    public Transform? Viewer { get; set; }
    /// <summary>Beyond this distance the column is drawn at this distance, scaled down to look the same.</summary>
    public float PullIn { get; set; } = 360f;
    public GameObject? Column { get; private set; }
    public GameObject? Frame { get; private set; }
    /// <summary>Closer than this the column fades out (the bus drives into it), and is gone at half the distance.</summary>
    public float FadeDistance { get; set; } = 45f;
    /// <summary>How much of the column shows now, 0 to 1.</summary>
    public float Opacity { get; private set; } = 1f;

    private Material? _columnMaterial;

    /// <summary>A beacon standing on <paramref name="pose"/>, for a bus of length <paramref name="busLength"/>.</summary>
    public static StopBeacon Build(Engine engine, Busline.Game.Content.City.Pose2 pose, float busLength, Color color, GameObject? parent = null)
    {
        var root = parent == null ? engine.CreateObject("StopBeacon") : engine.CreateObject("StopBeacon", parent);
        root.Transform.Position = pose.Position;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.Yaw * MathF.PI / 180f);
        var mat = new Material("StopBeacon", Color.Black) { Emission = color, Transparent = true, Fogged = false };
        var columnMat = mat.Clone("StopBeaconColumn");

        var column = engine.CreateObject("Column", root);
        var c = new GeometryWriter();
        const float height = 130f;
        const int rings = 6;
        // Brightest at the foot, fading out towards the top; an inner core keeps it readable far away.
        for (int k = 0; k < rings; k++)
        {
            float y0 = height * k / rings, y1 = height * (k + 1) / rings;
            float a0 = 0.55f * (1f - k / (float)rings), a1 = 0.55f * (1f - (k + 1f) / rings);
            Band(c, 2.4f, y0, y1, a0, a1);
            Band(c, 0.8f, y0, y1, MathF.Min(1f, a0 * 1.6f), MathF.Min(1f, a1 * 1.6f));
        }
        var cr = column.AddComponent<MeshRenderer>();
        cr.Mesh = c.ToMesh("StopBeaconColumn");
        cr.SharedMaterial = columnMat;

        var frame = engine.CreateObject("Frame", root);
        var f = new GeometryWriter();
        float hl = busLength * 0.5f + 2.5f, hw = 1.9f, t = 0.3f, y = 0.04f;
        var col = new Color(1, 1, 1, 0.85f);
        f.FloorRect(-hw, -hl, hw, -hl + t, y, col);
        f.FloorRect(-hw, hl - t, hw, hl, y, col);
        f.FloorRect(-hw, -hl, -hw + t, hl, y, col);
        f.FloorRect(hw - t, -hl, hw, hl, y, col);
        var fr = frame.AddComponent<MeshRenderer>();
        fr.Mesh = f.ToMesh("StopBeaconFrame");
        fr.SharedMaterial = mat;

        var beacon = root.AddComponent<StopBeacon>();
        beacon.Column = column;
        beacon.Frame = frame;
        beacon._columnMaterial = columnMat;
        return beacon;
    }

    /// <summary>An open tube from <paramref name="y0"/> to <paramref name="y1"/> with its alpha fading between them.</summary>
    private static void Band(GeometryWriter w, float r, float y0, float y1, float a0, float a1)
    {
        const int seg = 12;
        for (int s = 0; s < seg; s++)
        {
            float t0 = 2 * MathF.PI * s / seg, t1 = 2 * MathF.PI * (s + 1) / seg;
            var d0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0)); var d1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            int i0 = w.Vertex(d0 * r + Vector3.UnitY * y0, d0, default, new Color(1, 1, 1, a0));
            int i1 = w.Vertex(d1 * r + Vector3.UnitY * y0, d1, default, new Color(1, 1, 1, a0));
            int i2 = w.Vertex(d1 * r + Vector3.UnitY * y1, d1, default, new Color(1, 1, 1, a1));
            int i3 = w.Vertex(d0 * r + Vector3.UnitY * y1, d0, default, new Color(1, 1, 1, a1));
            var mid = Vector3.Normalize(d0 + d1);
            w.Triangle(i0, i1, i2, mid);
            w.Triangle(i0, i2, i3, mid);
        }
    }

    protected override void LateUpdate()
    {
        if (Column == null || Viewer == null) return;
        var foot = Transform.Position;
        var eye = Viewer.Position;
        float d = Vector3.Distance(foot, eye);
        float near = Math.Clamp((d - FadeDistance * 0.5f) / (FadeDistance * 0.5f), 0f, 1f);
        if (MathF.Abs(near - Opacity) > 0.01f || (near == 0f) != (Opacity == 0f))
        {
            Opacity = near;
            if (_columnMaterial != null) _columnMaterial.Color = new Color(0, 0, 0, near);
            if (Column.ActiveSelf != near > 0f) Column.SetActive(near > 0f);
        }
        if (d <= PullIn)
        {
            Column.Transform.LocalPosition = Vector3.Zero;
            Column.Transform.LocalScale = Vector3.One;
            return;
        }
        float k = PullIn / d;
        Column.Transform.Position = eye + (foot - eye) * k;
        Column.Transform.LocalScale = new Vector3(k);
    }
}
