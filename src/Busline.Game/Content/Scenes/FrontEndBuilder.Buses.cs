/*
 * Builds the bus selection screen of the front end and the 3D street shown behind it.
 * BuildShowroom makes the dusk street, one display bus per catalogue entry and a camera, and
 * returns the camera and buses as a Showroom, which BuildBusPanel needs as input, so the street
 * has to exist first. BuildBusPanel lays out the texts and buttons and stores them in the menu
 * controller's fields, through which the controller can then fill and switch them. Buy buttons and
 * display buses are both indexed by position in BusCatalog.All, so the two arrays must keep that
 * order. Buses, buy buttons, the coin notice and the camera all start switched off.
 */
using System.Globalization;
using System.Numerics;
using Busline.Game.Content.Vehicles;
using Busline.Game.Frontend;
using Busline.Game.Util;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;
using P = Busline.Platform.UI.UIFactory.Palette;
using A = Busline.Game.Content.Scenes.FrontEndArt;

namespace Busline.Game.Content.Scenes;

public static partial class FrontEndBuilder
{
    /// <summary>The showroom's camera and its three buses (models only, no physics or sound).</summary>
    private sealed record Showroom(Camera Camera, GameObject[] Buses);

    /// <summary>How fast the showroom's road rolls under the bus, in metres per second.</summary>
    public const float ShowroomRoadSpeed = 8f;

    // ---- the bus selection screen ----

    private static RectTransform BuildBusPanel(RectTransform root, MainMenuController menu, Showroom showroom)
    {
        var panel = UIFactory.CreateRect(root, "BSPanel");
        // A soft dark band at the top and bottom so the text reads over the 3D view.
        Shade(panel, "TopShade", new Vector2(0, 0), new Vector2(1, 0.3f), 0.55f);
        Shade(panel, "BottomShade", new Vector2(0, 0.78f), new Vector2(1, 1), 0.5f);

        // The back, arrow, buy and go buttons hang under this one object, which the menu receives
        // as JetSkiSelectionButtons, so they can be switched together while the texts and cards on
        // the panel stay. A new button belongs here if it should follow them.
        var controls = UIFactory.CreateRect(panel, "JetSkiSelectionButtons");
        var back = A.SecondaryButton(controls, "BSBackButton", "◀  LEVELS", menu.BackToLS, 22f);
        back.Rect().Place(Anchor.TopLeft, new Vector2(40, 36), new Vector2(180, 56));
        A.Title(panel, "BSTitle", "CHOOSE YOUR BUS", new Vector2(44, 112));
        var forLevel = UIFactory.CreateText(panel, "BSLevelText", "for level 1", 24f, TextAlign.MiddleLeft);
        forLevel.Color = P.MutedText;
        forLevel.Rect().Place(Anchor.TopLeft, new Vector2(132, 172), new Vector2(400, 36));
        menu.BusLevelText = forLevel;
        var coins = A.CoinPill(panel, "BusCoins", new Vector2(-40, 36));
        // Appends to the list instead of replacing it, so coin texts registered earlier for other
        // screens stay in it. The list must not be null at this point, because spreading null
        // throws.
        menu.MoreCoinTexts = [.. menu.MoreCoinTexts, coins];

        // What the bus is: name, facts and its state (owned, or the price).
        var info = A.CardPanel(panel, "BusInfoCard");
        info.Rect().Place(Anchor.TopLeft, new Vector2(40, 226), new Vector2(420, 206));
        var count = A.Caption(info, "BusCountText", "BUS 1 OF 3", 17f);
        count.Rect().Place(Anchor.TopLeft, new Vector2(28, 22), new Vector2(360, 24));
        var name = UIFactory.CreateText(info, "BusNameText", "CITY BUS", 38f, TextAlign.MiddleLeft);
        name.Bold = true;
        name.ShrinkToFit = true;
        name.Rect().Place(Anchor.TopLeft, new Vector2(26, 50), new Vector2(370, 54));
        var facts = UIFactory.CreateText(info, "BusFactsText", "", 18f, TextAlign.MiddleLeft);
        facts.Color = P.MutedText;
        facts.ShrinkToFit = true;
        facts.Rect().Place(Anchor.TopLeft, new Vector2(28, 106), new Vector2(370, 28));
        var state = UIFactory.CreateText(info, "BusStateText", "", 20f, TextAlign.MiddleLeft);
        state.Bold = true;
        state.LetterSpacing = 1.5f;
        state.Rect().Place(Anchor.TopLeft, new Vector2(28, 150), new Vector2(370, 30));
        menu.BusCountText = count;
        menu.BusNameText = name;
        menu.BusFactsText = facts;
        menu.BusStateText = state;

        // The lock badge over a bus the player does not own.
        var lockBadge = UIFactory.CreateImage(panel, "Lock", new Color(0.06f, 0.08f, 0.12f, 0.85f), 26f);
        lockBadge.RaycastTarget = false;
        lockBadge.OutlineColor = P.Accent.WithAlpha(0.6f);
        lockBadge.OutlineWidth = 2f;
        lockBadge.Rect().Place(Anchor.Top, new Vector2(250, 122), new Vector2(190, 52), new Vector2(0.5f, 0f));
        var padlock = A.Padlock(lockBadge, "LockIcon", P.Accent);
        padlock.Rect().Place(Anchor.Left, new Vector2(22, 0), new Vector2(24, 30), new Vector2(0, 0.5f));
        var lockText = A.Caption(lockBadge, "LockText", "LOCKED", 20f);
        lockText.Rect().Stretch(62, 0, 12, 0);
        menu.Lock = lockBadge;

        // Browse, buy, go.
        var prev = A.SecondaryButton(controls, "PrevBusButton", "◀", menu.PreviousBoat, 30f);
        prev.Rect().Place(Anchor.Bottom, new Vector2(-262, -44), new Vector2(84, 84), new Vector2(0.5f, 1f));
        prev.GetComponent<Image>()!.CornerRadius = 42f;
        var next = A.SecondaryButton(controls, "NextBusButton", "▶", menu.NextBoat, 30f);
        next.Rect().Place(Anchor.Bottom, new Vector2(262, -44), new Vector2(84, 84), new Vector2(0.5f, 1f));
        next.GetComponent<Image>()!.CornerRadius = 42f;

        // One button per catalogue bus, with buy[i] standing for BusCatalog.All[i], the same order
        // BuildShowroom uses for its buses.
        var buy = new GameObject[BusCatalog.All.Count];
        for (int i = 0; i < buy.Length; i++)
        {
            // The price is read into a local declared inside the loop so that each click handler
            // captures its own value. A handler that read BusCatalog.All[i] itself would share the
            // loop's single i, which equals buy.Length once the loop ends and is out of range.
            int price = BusCatalog.All[i].Price;
            var b = A.PrimaryButton(controls, "BuyButton" + (i + 1), "", () => menu.BuyJetSki(price), 28f);
            b.Rect().Place(Anchor.Bottom, new Vector2(0, -44), new Vector2(340, 84), new Vector2(0.5f, 1f));
            var label = A.Label(b);
            // The invariant culture keeps the grouping the same on every machine: a price of 1500
            // reads "1,500" whatever the system's language.
            label.Value = "BUY   " + price.ToString("N0", CultureInfo.InvariantCulture);
            label.Rect().Stretch(40, 0, 0, 0);
            var coin = A.Coin(b, "PriceCoin", 34f);
            coin.Rect().Place(Anchor.Left, new Vector2(30, 0), new Vector2(34, 34), new Vector2(0, 0.5f));
            // All the buy buttons occupy the same spot, so they start hidden; two active at once
            // would cover each other.
            b.GameObject.SetActive(false);
            buy[i] = b.GameObject;
        }
        menu.JetSki_BuyButton = buy;

        var go = UIFactory.CreateButton(controls, "GoButton", "GO  ▶", menu.StartRace, A.Go, 34f);
        go.Rect().Place(Anchor.BottomRight, new Vector2(-44, -40), new Vector2(250, 92), new Vector2(1, 1));
        go.GetComponent<Image>()!.CornerRadius = 18f;
        A.Label(go).LetterSpacing = 3f;
        menu.GoButton = go.GameObject;
        menu.JetSkiSelectionButtons = controls.GameObject;

        var keys = UIFactory.CreateText(panel, "BusKeys", "← → browse buses   ·   Enter buy or go   ·   Esc back", 17f, TextAlign.MiddleLeft);
        keys.Color = P.MutedText;
        keys.Rect().Place(Anchor.BottomLeft, new Vector2(40, -22), new Vector2(600, 26), new Vector2(0, 1));

        // Left and Right browse: from Go and Buy they lead to the arrow buttons, and the menu turns that into a browse.
        foreach (var s in new Selectable[] { go }.Concat(buy.Select(b => (Selectable)b.GetComponent<Button>()!)))
        {
            s.NavigateLeft = prev;
            s.NavigateRight = next;
        }
        // Left and Right point back at the button itself, so from here the keys neither move the
        // focus nor reach the arrow buttons that browse.
        back.NavigateLeft = back;
        back.NavigateRight = back;
        menu.PrevBusButton = prev;
        menu.NextBusButton = next;
        menu.BSFocus = UIFactory.AddFocusScope(panel, go, menu.Back);
        menu.NotEnoughCoins = BuildNotEnoughCoins(panel, menu);
        menu.MMCam = showroom.Camera;
        menu.allJetSki = showroom.Buses;
        return panel;
    }

    /// <summary>
    /// The anchors are fractions of the parent with y growing downwards: the top band runs from 0
    /// to 0.3, the bottom one from 0.78 to 1.
    /// </summary>
    private static void Shade(Component parent, string name, Vector2 min, Vector2 max, float alpha)
    {
        // A smooth shade, darkest at the screen edge, clear where it meets the middle.
        var shade = UIFactory.CreateImage(parent, name, A.Deep.WithAlpha(alpha));
        shade.RaycastTarget = false;
        shade.Rect().SetAnchors(min, max);
        // Only a band starting exactly at 0 counts as the top one. The exact comparison works
        // because callers pass the literal 0; a top band starting at 0.01 would get its gradient
        // upside down.
        bool top = min.Y == 0f;
        var clear = A.Deep.WithAlpha(0f);
        if (top) shade.BottomColor = clear;
        else
        {
            // The image was created dark, which suits the upper edge of the top band. Here both
            // ends are swapped: for the bottom band alpha runs from 0 at y 0.78 to 0.5 at the
            // screen edge.
            shade.Color = clear;
            shade.BottomColor = A.Deep.WithAlpha(alpha);
        }
    }

    /// <summary>
    /// Returns the notice switched off and leaves its body text blank; the menu gets that text
    /// through NotEnoughCoinsText, so the wording can be set when the notice is shown.
    /// </summary>
    private static GameObject BuildNotEnoughCoins(Component parent, MainMenuController menu)
    {
        var notice = A.DimLayer(parent, "NotEnoughCoins");
        var card = A.CardPanel(notice, "NoticeCard");
        card.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(580, 300));
        var coin = A.Coin(card, "NoticeCoin", 54f);
        coin.Rect().Place(Anchor.Top, new Vector2(0, 30), new Vector2(54, 54), new Vector2(0.5f, 0f));
        var title = UIFactory.CreateText(card, "NoticeTitle", "Not enough coins", 36f);
        title.Bold = true;
        title.Rect().Place(Anchor.Top, new Vector2(0, 96), new Vector2(520, 48), new Vector2(0.5f, 0f));
        var text = UIFactory.CreateText(card, "NoticeText", "", 21f, TextAlign.UpperCenter);
        text.Color = P.MutedText;
        text.Wrap = true;
        text.Rect().Place(Anchor.Top, new Vector2(0, 150), new Vector2(500, 60), new Vector2(0.5f, 0f));
        var ok = A.PrimaryButton(card, "NoticeOkButton", "OK", menu.CloseNotEnoughCoins, 26f);
        ok.Rect().Place(Anchor.Bottom, new Vector2(0, -30), new Vector2(200, 60), new Vector2(0.5f, 1f));
        // Cancelling runs the same close as the OK button, so both ways out leave the menu in the
        // same state.
        UIFactory.AddFocusScope(notice, ok, () => { menu.CloseNotEnoughCoins(); return true; });
        menu.NotEnoughCoinsText = text;
        notice.GameObject.SetActive(false);
        return notice.GameObject;
    }

    // ---- the showroom: the bus on a rolling evening street ----

    private static Showroom BuildShowroom(Engine engine)
    {
        var sky = engine.GetOrCreate(RenderSettings.Create);
        sky.ApplyDusk();
        // These three values are set after ApplyDusk so that they win over whatever the preset
        // chooses.
        sky.FogDensity = 0.012f;
        sky.SunIntensity = 1.0f;
        sky.AmbientIntensity = 0.6f;

        var root = engine.CreateObject("Showroom");
        // The buses stand at x = 0 and the road is centred at -lane, so a bus drives 2.7 m right
        // of the middle. The road therefore covers x from -8.2 to 2.8.
        const float lane = 2.7f, roadWidth = 11f, length = 280f;
        float speed = ShowroomRoadSpeed;

        var roadMat = new Material("ShowroomRoad", new Color(0.9f, 0.9f, 0.92f), TextureNames.RoadLanes);
        Strip(engine, root, "Road", roadMat, new Vector3(-lane, 0f, 40f), roadWidth, length, roadWidth, speed);
        var walk = new Material("ShowroomSidewalk", new Color(0.8f, 0.78f, 0.75f), TextureNames.Sidewalk);
        // The pavements are placed to meet the road's edges: this one is centred at 5.4 and covers
        // 2.8 to 8.0, the left one is centred at -12.3 and covers -16.4 to -8.2. Changing a width
        // means moving its centre too, or a gap or overlap appears.
        Strip(engine, root, "SidewalkRight", walk, new Vector3(-lane + roadWidth / 2 + 2.6f, 0.14f, 40f), 5.2f, length, 3f, speed);
        Strip(engine, root, "SidewalkLeft", walk, new Vector3(-lane - roadWidth / 2 - 4.1f, 0.14f, 40f), 8.2f, length, 3f, speed);
        var ground = engine.CreateObject("Ground", root);
        // Two centimetres below the road, so the surfaces do not flicker where the grass runs
        // under the road and the right pavement.
        ground.Transform.Position = new Vector3(30f, -0.02f, 40f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.Plane(60f, length, 12f, 56f);
        gr.SharedMaterial = new Material("ShowroomGround", new Color(0.55f, 0.6f, 0.5f), TextureNames.Grass);

        // A wall of lit shop fronts behind the far pavement, rolling by with the road.
        const float tile = 9f;
        var facade = new Material("ShowroomFacade", new Color(0.95f, 0.9f, 0.85f), TextureNames.Facade) { Emission = new Color(1f, 0.75f, 0.45f) * 0.8f };
        var wall = engine.CreateObject("FacadeWall", root);
        // The centre works out at x = -20.4; with the box 8 m deep, its street side lies at -16.4,
        // the outer edge of the left pavement. Half of the 13.5 m height puts its foot at ground
        // level.
        wall.Transform.Position = new Vector3(-lane - roadWidth / 2 - 5.2f - 4f - 3f, 6.75f, 40f);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.Mesh = Mesh.Box(new Vector3(8f, 13.5f, length), new Vector2(tile, tile));
        wr.SharedMaterial = facade;
        // The wall's road-facing side counts u towards +Z, so a negative speed carries the windows towards -Z.
        wall.AddComponent<OffsetTexture>().offsetX = -speed / tile;

        var buses = new GameObject[BusCatalog.All.Count];
        for (int i = 0; i < buses.Length; i++)
        {
            var design = BusCatalog.All[i];
            var bus = DisplayBus(engine, design, speed);
            bus.Transform.SetParent(root.Transform, worldPositionStays: false);
            bus.Transform.LocalPosition = Vector3.Zero;
            // All the buses share one spot, so each starts hidden and only one should be active at
            // a time.
            bus.SetActive(false);
            buses[i] = bus;
        }

        var camGo = engine.CreateObject("ShowroomCamera", root);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.Near = 0.3f;
        cam.Far = 260f;
        var orbit = camGo.AddComponent<ShowroomCamera>();
        orbit.Focus = new Vector3(0f, 1.6f, 0.5f);
        // The camera script holds the same array that the Showroom record carries, not a copy.
        orbit.Buses = buses;
        // The camera stays off until the bus selection opens.
        cam.Enabled = false;
        return new Showroom(cam, buses);
    }

    /// <summary>A flat strip along Z whose texture rolls towards -Z at <paramref name="speed"/> metres per second.</summary>
    private static void Strip(Engine engine, GameObject root, string name, Material material, Vector3 centre, float width, float length, float tile, float speed)
    {
        var go = engine.CreateObject(name, root);
        go.Transform.Position = centre;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Plane(width, length, width / tile, length / tile);
        r.SharedMaterial = material;
        // Dividing by the tile size turns metres per second into texture repeats per second: at 8
        // m/s the road's 11 m tile moves about 0.73 repeats and the pavement's 3 m tile about
        // 2.67. That keeps surfaces with different tiles rolling at one ground speed.
        go.AddComponent<OffsetTexture>().offsetY = -speed / tile;
    }

    /// <summary>
    /// A bus for show: the game's own bus model with everything but its looks switched off before it wakes (no body,
    /// colliders, wheels on the ground, input or sound), its wheels turning at the road's speed.
    /// </summary>
    private static GameObject DisplayBus(Engine engine, BusDesign design, float speed)
    {
        var bus = BusBuilder.Build(engine, design);
        bus.Name = "ShowroomBus" + design.Number;
        bus.Tag = "Untagged";
        // The components are gathered before any change is made. The WheelSpin components added in
        // the loop are therefore not in the list, and the default case cannot switch them off
        // again.
        var parts = new List<Component>();
        Collect(bus.Transform, parts);
        foreach (var c in parts)
        {
            switch (c)
            {
                case MeshRenderer:
                    break;
                case WheelVisual wv:
                    wv.Enabled = false;
                    if (wv.Wheel is { } wheel)
                    {
                        var p = wheel.Transform.LocalPosition;
                        // With its WheelVisual disabled the wheel has to be placed by hand: X and
                        // Z come from the physics wheel, and the height is the radius, so the
                        // tyre's lowest point rests at zero. A visual without a physics wheel
                        // keeps its built position but still spins.
                        wv.Transform.LocalPosition = new Vector3(p.X, design.WheelRadius, p.Z);
                    }
                    var spin = wv.GameObject.AddComponent<WheelSpin>();
                    spin.Speed = speed;
                    // Speed and radius together set the turning rate: rolling without slipping at
                    // 8 m/s on a 0.5 m radius is 8 / 0.5 = 16 radians per second.
                    spin.Radius = design.WheelRadius;
                    break;
                default:
                    // Anything not named above is switched off, so a component type newly added to
                    // the bus model stays off here until it gets its own case.
                    c.Enabled = false;
                    break;
            }
        }
        return bus;
    }

    /// <summary>
    /// Walks the tree depth first, adding an object's own components before those of its children,
    /// and ends at objects without children.
    /// </summary>
    private static void Collect(Transform t, List<Component> into)
    {
        into.AddRange(t.GameObject.Components);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}
