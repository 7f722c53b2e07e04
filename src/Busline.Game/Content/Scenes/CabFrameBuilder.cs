using System.Numerics;
using Busline.Game.Content.Meshes;
using Busline.Game.Content.Vehicles;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// What the driver sees of the bus from the cab: the dashboard under the windscreen with its instrument hood, the
/// steering wheel, the two front pillars and the roof band. Built switched off under the bus; the camera switch shows
/// it in the cab view (the outside glass is hidden there, since it would fill the view).
/// </summary>
public static class CabFrameBuilder
{
    public static GameObject Build(Engine engine, GameObject bus, BusDesign design, Vector3 eye)
    {
        var mats = engine.GetOrCreate(VehicleMaterials.Create);
        var g = new GeometryWriter();
        float hw = design.HalfWidth, fz = design.Length * 0.5f, H = design.Height;
        var dash = new Color(0.11f, 0.12f, 0.14f);
        var trim = new Color(0.2f, 0.21f, 0.24f);

        // Dashboard across the front, its top a little under the driver's eye line.
        float dashTop = eye.Y - 0.5f;
        g.Box(new(-hw + 0.05f, dashTop - 0.5f, fz - 0.95f), new(hw - 0.05f, dashTop, fz - 0.04f), dash);
        // Instrument hood in front of the driver.
        g.Box(new(eye.X - 0.32f, dashTop, eye.Z + 0.38f), new(eye.X + 0.32f, dashTop + 0.09f, eye.Z + 0.62f), trim);
        // Front pillars and the band under the roof, in the body's colour inside.
        var pillar = (design.Body * 0.4f) with { A = 1f };
        foreach (float sx in new[] { -1f, 1f })
            g.Box(new(sx > 0 ? hw - 0.09f : -hw, dashTop - 0.2f, fz - 0.12f), new(sx > 0 ? hw : -hw + 0.09f, H, fz - 0.02f), pillar);
        float band = H - (design.Shape == BusShape.Coach ? 0.42f : 0.5f);
        g.Box(new(-hw, band, fz - 0.6f), new(hw, H - 0.02f, fz - 0.02f), trim, bottom: true);

        // The steering wheel, tilted towards the driver.
        var wheel = new GeometryWriter();
        wheel.Cylinder(Vector3.Zero, 0.24f, 0.04f, 20, Color.White);
        var m = Matrix4x4.CreateRotationX(-1.1f) * Matrix4x4.CreateTranslation(eye.X, dashTop - 0.08f, eye.Z + 0.45f);
        g.Append(wheel.ToMesh("CabWheel"), m, new Color(0.06f, 0.06f, 0.07f));

        var go = engine.CreateObject("CabFrame", bus);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = g.ToMesh($"Bus{design.Number} cab");
        r.SharedMaterial = mats.Paint;
        go.SetActive(false);
        return go;
    }
}
