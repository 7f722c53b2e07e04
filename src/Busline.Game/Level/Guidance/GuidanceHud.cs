using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;
using P = Busline.Platform.UI.UIFactory.Palette;

namespace Busline.Game.Level.Guidance;

/// <summary>
/// The way to the active stop on the HUD: an arrow turned towards where the route goes next (seen from the player's
/// camera) and the distance left along the road. Updated in <c>LateUpdate</c>, after <see cref="RouteGuide"/> has
/// followed the bus in <c>Update</c>; the distance texts are made once, so nothing is built per frame.
/// </summary>
public sealed class GuidanceHud : Component
{
    private static readonly string[] Metres = MakeMetres();
    private static readonly string[] Kilometres = MakeKilometres();
    /// <summary>Shown instead of a distance once the bus is at the stop.</summary>
    public const string HereText = "Stop here";
    /// <summary>Closer than this along the road the bus is at the stop: no arrow, and the stop's gauge takes over.</summary>
    public const float HereDistance = 8f;
    private string? _shown;
    private bool? _panelShown;

    public RouteGuide? Guide { get; set; }
    /// <summary>The camera the arrow is drawn for (its heading is "straight up" on the screen).</summary>
    public Transform? Viewer { get; set; }
    public Image? Arrow { get; set; }
    public Text? DistanceText { get; set; }
    /// <summary>The panel that shows while there is a stop to drive to.</summary>
    public GameObject? Panel { get; set; }

    /// <summary>Degrees clockwise from straight ahead on screen to the way to go.</summary>
    public float ArrowAngle { get; private set; }

    private static string[] MakeMetres()
    {
        var s = new string[100];
        for (int i = 0; i < s.Length; i++) s[i] = $"{i * 10} m";
        return s;
    }

    private static string[] MakeKilometres()
    {
        var s = new string[100];
        for (int i = 0; i < s.Length; i++) s[i] = (i / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " km";
        return s;
    }

    /// <summary>The distance as shown: metres in tens under a kilometre, then tenths of a kilometre.</summary>
    public static string FormatDistance(float metres)
    {
        if (!(metres > 0)) return Metres[0];
        if (metres < 995f) return Metres[Math.Clamp((int)MathF.Round(metres / 10f), 0, 99)];
        return Kilometres[Math.Clamp((int)MathF.Round(metres / 100f), 10, 99)];
    }

    /// <summary>The panel on <paramref name="parent"/>, by default top right under the map.</summary>
    public static GuidanceHud Build(Component parent, RouteGuide guide, Transform viewer, Color color, Vector2? position = null)
    {
        var panel = UIFactory.CreatePanel(parent, "GuidancePanel");
        panel.CornerRadius = 30f;
        panel.Rect().Place(Anchor.TopRight, position ?? new Vector2(-24, 324), new Vector2(212, 64), new Vector2(1f, 0f));
        var arrow = UIFactory.CreateImage(panel, "GuidanceArrow", color);
        arrow.TextureName = Image.ArrowTexture;
        arrow.OutlineColor = Color.White;
        arrow.OutlineWidth = 2f;
        arrow.RaycastTarget = false;
        arrow.Rect().Place(Anchor.Left, new Vector2(16, 0), new Vector2(46, 46), new Vector2(0f, 0.5f));
        var label = UIFactory.CreateText(panel, "GuidanceLabel", "NEXT STOP", 14f, TextAlign.UpperLeft);
        label.Color = P.MutedText;
        label.LetterSpacing = 1.5f;
        label.Rect().Stretch(78, 10, 12, 0);
        var dist = UIFactory.CreateText(panel, "GuidanceDistance", Metres[0], 26f, TextAlign.LowerLeft);
        dist.Bold = true;
        dist.Rect().Stretch(78, 0, 12, 8);
        var hud = panel.GameObject.AddComponent<GuidanceHud>();
        hud.Guide = guide;
        hud.Viewer = viewer;
        hud.Arrow = arrow;
        hud.DistanceText = dist;
        hud.Panel = panel.GameObject;
        return hud;
    }

    protected override void LateUpdate()
    {
        var guide = Guide;
        if (guide == null || Viewer == null) return;
        var bus = guide.Vehicle;
        bool show = guide.HasTarget && bus != null;
        SetShown(show);
        if (!show) return;
        bool here = guide.Remaining < HereDistance && guide.OffRoute < guide.OffRouteLimit;
        if (Arrow != null && Arrow.GameObject.ActiveSelf == here) Arrow.GameObject.SetActive(!here);
        var to = guide.AheadPoint - bus!.Position;
        var look = Viewer.Forward;
        if (to.X * to.X + to.Z * to.Z > 1e-4f && look.X * look.X + look.Z * look.Z > 1e-6f)
        {
            float a = MathF.Atan2(to.X, to.Z) - MathF.Atan2(look.X, look.Z);
            a *= 180f / MathF.PI;
            while (a > 180f) a -= 360f;
            while (a < -180f) a += 360f;
            ArrowAngle = a;
            if (Arrow != null) Arrow.Rotation = a;
        }
        var text = here ? HereText : FormatDistance(guide.Remaining);
        if (!ReferenceEquals(text, _shown) && DistanceText != null)
        {
            DistanceText.Value = text;
            _shown = text;
        }
    }

    private void SetShown(bool show)
    {
        if (_panelShown == show) return;
        _panelShown = show;
        // The panel carries this component, so it hides its background and children rather than itself.
        if (Panel?.GetComponent<Image>() is { } bg) bg.Enabled = show;
        if (Panel == null) return;
        var t = Panel.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).GameObject;
            if (c.ActiveSelf != show) c.SetActive(show);
        }
    }
}
