using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.UI;

namespace Busline.Platform.Services.Ads;

/// <summary>
/// Puts the open ads of <see cref="AdDisplay"/> on screen: a canvas above every other, kept across scene loads,
/// with one view per open overlay. A full-screen ad covers the game (and takes the pointer) with its house-ad
/// creative, a countdown, and its close or skip control once offered; a banner is drawn at its size and position.
/// Views are built when an overlay opens and removed when it closes; per frame only changed texts are written.
/// </summary>
public sealed class AdOverlayPresenter : Component
{
    /// <summary>Above every game canvas.</summary>
    public const int SortOrder = 30000;

    // Object names, for tests and tools that press the controls.
    public const string CloseButtonName = "AdClose";
    public const string SkipButtonName = "AdSkip";
    public const string CallToActionName = "AdCallToAction";

    private static readonly string[] SecondsTexts = Enumerable.Range(0, 100).Select(static s => s.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private readonly List<View> _views = new();
    private AdDisplay _display = null!;
    private int _seenVersion = -1;

    /// <summary>The engine's presenter, made (on its own persistent canvas) on first use.</summary>
    public static AdOverlayPresenter EnsureFor(Engine engine)
    {
        var existing = engine.FindComponent<AdOverlayPresenter>(includeInactive: true);
        if (existing != null && !existing.GameObject.IsDestroyed) return existing;
        var canvas = UIFactory.CreateCanvas(engine, "AdOverlays", SortOrder);
        engine.DontDestroyOnLoad(canvas.GameObject);
        return canvas.GameObject.AddComponent<AdOverlayPresenter>();
    }

    /// <summary>Views on screen now (one per open overlay).</summary>
    public int ViewCount => _views.Count;

    /// <summary>The root object of an overlay's view, or null when it has none.</summary>
    public GameObject? ViewOf(AdOverlay overlay)
    {
        foreach (var v in _views)
            if (v.Overlay == overlay) return v.Root;
        return null;
    }

    protected internal override void Awake() => _display = AdDisplay.For(Engine);

    protected internal override void LateUpdate() => Refresh();

    /// <summary>Brings the views in line with the open overlays (runs every frame; call it to see changes at once).</summary>
    public void Refresh()
    {
        if (_display.Version != _seenVersion)
        {
            _seenVersion = _display.Version;
            Sync();
        }
        for (int i = 0; i < _views.Count; i++) _views[i].Update();
    }

    private void Sync()
    {
        for (int i = _views.Count - 1; i >= 0; i--)
        {
            if (_views[i].Overlay.IsOpen) continue;
            _views[i].Root.SetActive(false);
            Engine.Destroy(_views[i].Root);
            _views.RemoveAt(i);
        }
        var open = _display.Open;
        for (int i = 0; i < open.Count; i++)
            if (ViewOf(open[i]) == null) _views.Add(new View(this, open[i]));
        // A new view is the canvas's last child, so it draws over the ads opened before it.
    }

    private sealed class View
    {
        private readonly Text _headline;
        private readonly Text _body;
        private readonly Text _cta;
        private readonly Image _panel;
        private readonly Image? _ctaButton;
        private readonly Text? _countdown;
        private readonly GameObject? _close;
        private readonly GameObject? _skip;
        private readonly Image? _progress;
        private int _version = -1;
        private int _secondsShown = -1;
        private bool _closeShown, _skipShown;

        public View(AdOverlayPresenter owner, AdOverlay overlay)
        {
            Overlay = overlay;
            var rt = UIFactory.CreateRect(owner, $"Ad{overlay.Format}");
            Root = rt.GameObject;
            if (overlay.IsFullScreen)
            {
                // The dim layer takes the pointer, so nothing under the ad can be pressed.
                var dim = rt.GameObject.AddComponent<Image>();
                dim.Color = new Color(0f, 0f, 0f, 0.88f);
                _panel = UIFactory.CreateImage(rt, "AdCreative", Color.Black, 24f);
                _panel.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(880, 500));
                _headline = UIFactory.CreateText(_panel, "AdHeadline", "", 60f);
                _headline.Rect().Place(Anchor.Top, new Vector2(0, 70), new Vector2(800, 80));
                _body = UIFactory.CreateText(_panel, "AdBody", "", 30f);
                _body.Wrap = true;
                _body.Rect().Place(Anchor.Top, new Vector2(0, 170), new Vector2(760, 140));
                var cta = UIFactory.CreateButton(_panel, CallToActionName, "", overlay.Click, fontSize: 32f);
                cta.Rect().Place(Anchor.Bottom, new Vector2(0, -50), new Vector2(360, 80));
                // A key press never opens the advertiser's page by accident: the keys reach only close and skip.
                cta.Focusable = false;
                _ctaButton = cta.GetComponent<Image>();
                _cta = cta.GameObject.GetComponentInChildren<Text>()!;
                // A banner's button is small; a longer call to action shrinks instead of spilling over its edges.
                _cta.ShrinkToFit = true;
                var badge = UIFactory.CreateText(_panel, "AdBadge", "Ad", 22f, TextAlign.UpperLeft);
                badge.Rect().Place(Anchor.TopLeft, new Vector2(20, 14), new Vector2(80, 30));
                badge.Color = UIFactory.Palette.MutedText;

                _countdown = UIFactory.CreateText(rt, "AdCountdown", "", 28f, TextAlign.MiddleRight);
                _countdown.Rect().Place(Anchor.TopRight, new Vector2(-40, 30), new Vector2(420, 44));
                var close = UIFactory.CreateButton(rt, CloseButtonName, "Close  X", () => overlay.Close(), UIFactory.Palette.Panel, 26f);
                close.Rect().Place(Anchor.TopRight, new Vector2(-30, 24), new Vector2(170, 56));
                _close = close.GameObject;
                _close.SetActive(false);
                // The ad holds the keyboard and pad while it shows: the focus goes to close once it is offered, and
                // Esc / pad B closes it then; before that Back is taken and does nothing.
                UIFactory.AddFocusScope(rt, close, () =>
                {
                    if (overlay.CanClose) overlay.Close();
                    return true;
                });
                if (overlay.Format == AdFormat.RewardedVideo)
                {
                    var skip = UIFactory.CreateButton(rt, SkipButtonName, "Skip  >>", () => overlay.Skip(), UIFactory.Palette.Panel, 26f);
                    skip.Rect().Place(Anchor.BottomRight, new Vector2(-30, -24), new Vector2(170, 56));
                    _skip = skip.GameObject;
                    _skip.SetActive(false);
                    var track = UIFactory.CreateGauge(rt, "AdProgress", FillMethod.Horizontal, new Color(1f, 1f, 1f, 0.2f), UIFactory.Palette.Accent);
                    track.GameObject.Transform.Parent!.GameObject.GetComponent<RectTransform>()!
                        .Place(Anchor.Bottom, new Vector2(0, -110), new Vector2(880, 10));
                    _progress = track;
                }
            }
            else
            {
                var r = overlay.GetRect(Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight);
                var anchor = AnchorOf(overlay.Position);
                rt.Place(anchor, Vector2.Zero, new Vector2(r.Width, r.Height));
                _panel = rt.GameObject.AddComponent<Image>();
                bool big = overlay.Size.Height >= 100;
                _headline = UIFactory.CreateText(rt, "AdHeadline", "", big ? 34f : 20f, big ? TextAlign.MiddleCenter : TextAlign.MiddleLeft);
                _headline.Rect().Place(big ? Anchor.Top : Anchor.Left, big ? new Vector2(0, 24) : new Vector2(12, 0), big ? new Vector2(280, 50) : new Vector2(170, 40));
                _body = UIFactory.CreateText(rt, "AdBody", "", 18f);
                _body.Wrap = true;
                _body.Rect().Place(Anchor.Top, new Vector2(0, 82), new Vector2(270, 90));
                _body.GameObject.SetActive(big);
                var cta = UIFactory.CreateButton(rt, CallToActionName, "", overlay.Click, fontSize: big ? 22f : 14f);
                cta.Rect().Place(big ? Anchor.Bottom : Anchor.Right, big ? new Vector2(0, -20) : new Vector2(-8, 0), big ? new Vector2(200, 46) : new Vector2(126, 34));
                _ctaButton = cta.GetComponent<Image>();
                _cta = cta.GameObject.GetComponentInChildren<Text>()!;
                var badge = UIFactory.CreateText(rt, "AdBadge", "Ad", 12f, TextAlign.UpperLeft);
                badge.Rect().Place(Anchor.TopLeft, new Vector2(4, 2), new Vector2(30, 14));
                badge.Color = UIFactory.Palette.MutedText;
            }
            Update();
        }

        public AdOverlay Overlay { get; }
        public GameObject Root { get; }

        public void Update()
        {
            if (_version != Overlay.Version)
            {
                _version = Overlay.Version;
                var c = Overlay.Creative;
                _panel.Color = c.Background;
                _headline.Value = c.Headline;
                _headline.Color = c.Accent;
                _body.Value = c.Body;
                _cta.Value = c.CallToAction;
                if (_ctaButton != null) _ctaButton.Color = c.Accent;
                _cta.Color = c.Background;
                _secondsShown = -1;
            }
            if (!Overlay.IsFullScreen) return;

            bool canClose = Overlay.CanClose, canSkip = Overlay.CanSkip;
            if (canClose != _closeShown) { _closeShown = canClose; _close!.SetActive(canClose); }
            if (_skip != null && canSkip != _skipShown) { _skipShown = canSkip; _skip.SetActive(canSkip); }
            if (_progress != null) _progress.FillAmount = Overlay.VideoSeconds > 0 ? 1f - Overlay.TimeLeft / Overlay.VideoSeconds : 1f;

            int seconds = canClose ? 0 : Overlay.SecondsLeft;
            if (seconds == _secondsShown) return;
            _secondsShown = seconds;
            _countdown!.Value = CountdownText(seconds);
        }

        private string CountdownText(int seconds)
        {
            if (Overlay.Format == AdFormat.Interstitial)
                return seconds > 0 ? "Close in " + Seconds(seconds) : string.Empty;
            return Overlay.IsFinished ? "Reward earned" : "Reward in " + Seconds(seconds) + " s";
        }

        private static string Seconds(int s) => s >= 0 && s < SecondsTexts.Length ? SecondsTexts[s] : s.ToString(System.Globalization.CultureInfo.InvariantCulture);

        private static Vector2 AnchorOf(AdPosition p) => p switch
        {
            AdPosition.Top => Anchor.Top,
            AdPosition.Bottom => Anchor.Bottom,
            AdPosition.TopLeft => Anchor.TopLeft,
            AdPosition.TopRight => Anchor.TopRight,
            AdPosition.BottomLeft => Anchor.BottomLeft,
            AdPosition.BottomRight => Anchor.BottomRight,
            _ => Anchor.Center,
        };
    }
}
