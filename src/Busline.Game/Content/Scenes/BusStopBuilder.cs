using System.Numerics;
using Busline.Game.Content.People;
using Busline.Game.Level;
using Busline.Game.Level.Guidance;
using Busline.Game.Traffic;
using Busline.Platform.Core;
using Busline.Platform.Physics;
using Busline.Platform.Rendering;
using Busline.Platform.UI;
using P = Busline.Platform.UI.UIFactory.Palette;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// Lays out the bus stops of the level scene: the waiting gauge and the way-finding, shared by every stop, and for each
/// stop of a level its volume, marker, stop camera, waiting passengers on their spots and the wiring to the level.
/// </summary>
public static class BusStopBuilder
{
    /// <summary>The volume: the bus counts as at the stop while its body overlaps this box round the stop's centre.</summary>
    public static readonly Vector3 VolumeSize = new(3f, 3f, 4f);
    /// <summary>Length of the frame painted round where the bus stands.</summary>
    public const float FrameLength = 14f;

    /// <summary>What every stop of the scene shares: the gauge on the driving display and the guidance.</summary>
    public sealed record Shared(Image Fill, Image Background, StopGuidance Guidance);

    /// <summary>
    /// The gauge (a ring over the middle of the driving display, shown while the bus stands in an active stop) and the
    /// way-finding to the active stop: the route on <paramref name="gc"/>'s minimap, the HUD arrow, the guide that
    /// follows whichever bus the controller places.
    /// </summary>
    public static Shared BuildShared(Engine engine, GameController gc, UIController ui)
    {
        var inGame = ui.InGame!.GetComponent<RectTransform>()!;
        var fill = UIFactory.CreateGauge(inGame, "StopGauge", FillMethod.Radial360, new Color(0.07f, 0.09f, 0.13f, 0.82f), StopGuidance.StopColor);
        var bg = fill.Transform.Parent!.GameObject.GetComponent<Image>()!;
        bg.Ellipse = true;
        fill.Ellipse = true;
        fill.FillAmount = 0f;
        bg.Rect().Place(Anchor.Center, new Vector2(0, -150), new Vector2(128, 128));
        var hole = UIFactory.CreateImage(bg, "StopGaugeFace", new Color(0.07f, 0.09f, 0.13f, 0.95f));
        hole.Ellipse = true;
        hole.RaycastTarget = false;
        hole.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(100, 100));
        var label = UIFactory.CreateText(bg, "StopGaugeLabel", "HOLD\nSTILL", 18f);
        label.Bold = true;
        label.Color = P.Text;
        label.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(96, 60));
        bg.GameObject.SetActive(false);

        var city = GameplaySceneBuilder.CityData(engine);
        var viewer = gc.PlayerCamComponent!.Transform;
        var guidance = StopGuidance.Build(engine, city, null, viewer, gc.minimap, inGame);
        var guide = guidance.Guide!;
        gc.BusPlaced.AddListener(bus => guide.Vehicle = bus.Transform);
        if (StopWarp.RequestFor(engine).On) engine.CreateObject("StopWarp").AddComponent<StopWarp>().gc = gc;
        return new Shared(fill, bg, guidance);
    }

    /// <summary>
    /// Makes <paramref name="stop"/>'s object (standing in the bus's place at its site, switched off) a bus stop of
    /// <paramref name="level"/>: its completion moves the level on.
    /// </summary>
    public static BusStop Build(Engine engine, LevelStop stop, LevelManager level, GameController gc, UIController ui, Shared shared)
    {
        var go = stop.Object ?? throw new ArgumentException("The stop has no object yet.", nameof(stop));
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, VolumeSize.Y * 0.5f, 0);
        box.Size = VolumeSize;

        var bs = go.AddComponent<BusStop>();
        bs.stopType = stop.Kind == StopKind.PickUp ? StopType.Pick : StopType.Drop;
        bs.Site = stop.Site;
        bs.StopName = stop.Name;
        bs.gc = gc;
        bs.uic = ui;
        bs.stopImageFiller = shared.Fill;
        bs.stopFillerBG = shared.Background;
        bs.Guidance = shared.Guidance;

        var beacon = StopBeacon.Build(engine, stop.Site.BusPose, FrameLength - 5f, StopGuidance.StopColor, go);
        beacon.Viewer = gc.PlayerCamComponent?.Transform;
        bs.stopGlow = beacon.GameObject;

        var camGo = engine.CreateObject("StopCamera", go);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 52f;
        cam.Near = 0.2f;
        cam.Far = 320f;
        cam.CullingMask = OverheadMap.WorldMask;
        cam.Enabled = false;
        bs.StopCamera = cam;

        // Where alighted passengers stand when the city has no footpath node here.
        var pavement = Node(engine, go, "Pavement", new Vector3(stop.Site.WaitingArea.Center.X, 0.15f, stop.Site.WaitingArea.Center.Y));
        bs.PavementNode = pavement;

        if (bs.stopType == StopType.Pick)
        {
            var designs = PedestrianCatalog.All;
            for (int i = 0; i < stop.Passengers; i++)
            {
                var spot = Node(engine, go, "WaitingSpot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), go.Transform.Position);
                spot.isStaticSpawn = true;
                bs.WaitingSpots.Add(spot);
                var p = PedestrianBuilder.BuildPassenger(engine, designs[(stop.Site.Id * 3 + i) % designs.Count]);
                p.walkSpeed = p.currentSpeed = 1.3f;
                p.Enabled = false;
                p.Transform.SetParent(go.Transform, worldPositionStays: true);
                p.GameObject.SetActive(true);   // shows when the stop does
                bs.PassengerStop.Add(p.GameObject);
            }
        }
        bs.OnPickDropCompleted.AddListener(() => level.StopCompleted(stop));
        return bs;
    }

    private static Nodes Node(Engine engine, GameObject parent, string name, Vector3 worldPosition)
    {
        var go = engine.CreateObject(name, parent);
        go.Transform.Position = worldPosition;
        var n = go.AddComponent<Nodes>();
        n.nodeType = NodeType.Pedestrian;
        n.AllowSpawn = false;
        return n;
    }
}
