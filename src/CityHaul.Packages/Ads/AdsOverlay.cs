/*
 * Mirrors the ad state held by MobileAds into UI objects once a frame and sends taps and key
 * presses back to it as Click and Close calls. Awake builds the canvas, an empty banner layer and
 * one hidden full-screen widget. Update turns keys into Close, then LateUpdate reads Sdk.Banners
 * and Sdk.Presentation and binds them to BannerWidget slots and the FullScreenWidget. Widgets are
 * reused from ad to ad and remember only what they last drew, so the costlier layout and text work
 * runs on a change. Sdk must be set before the first Update.
 */
using System.Globalization;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.UI;

namespace CityHaul.Packages.Ads;

/// <summary>
/// Draws what the ads stand-in has on screen above everything else: the banner views at their positions and
/// the one full-screen ad (interstitial with a close countdown, rewarded video with a progress bar, app-open
/// ad). Its canvas keeps the pointer while a full-screen ad blocks the game's input. Esc closes (skips a
/// video, without the reward); Enter closes once closing is allowed (a video only after its reward).
/// Everything here follows real time: the game may be paused behind the ad.
/// </summary>
public sealed class AdsOverlay : Component
{
    public const int SortOrder = 30000;

    /// <summary>Canvas units per density-independent pixel of a banner size.</summary>
    public const float UnitsPerDp = 2f;

    private static readonly Color Shade = new(0f, 0f, 0f, 0.35f);
    private static readonly Color BadgeColor = new(0.99f, 0.78f, 0.16f);
    private static readonly Color BadgeText = new(0.12f, 0.09f, 0.02f);
    private static readonly Color CloseColor = new(0.05f, 0.05f, 0.06f, 0.82f);
    private static readonly Color TrackColor = new(0f, 0f, 0f, 0.45f);

    /// <summary>
    /// Pool of banner slots, which grows and never shrinks. After SyncBanners the slots in use come
    /// first and the rest are hidden.
    /// </summary>
    private readonly List<BannerWidget> _banners = [];
    private FullScreenWidget _full = null!;
    private RectTransform _bannerLayer = null!;
    /// <summary>
    /// The presentation last handed to the full-screen widget. Comparing it with the current one is
    /// how SyncFullScreen notices that an ad opened, closed or was replaced.
    /// </summary>
    private FullScreenPresentation? _bound;
    /// <summary>
    /// The whole second last written to the labels. It is -1 after a new ad is bound because 0 is a
    /// real value: an app-open ad computes 0 on each frame and would otherwise never get its
    /// caption.
    /// </summary>
    private int _shownSeconds = -1;

    /// <summary>
    /// Read afresh on each frame and each tap, not captured in Awake, so it can be assigned after
    /// the component is created but before its first Update.
    /// </summary>
    public MobileAds Sdk { get; set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>The widget drawing <paramref name="view"/>, if it is on screen.</summary>
    internal BannerWidget? WidgetFor(BannerView view)
    {
        // Slots are handed out again each frame, so a result holds only until the next LateUpdate;
        // after that the same widget may draw another view. A view hidden during this frame is
        // still found until then.
        foreach (var w in _banners)
            if (w.View == view && w.Root.GameObject.ActiveSelf) return w;
        return null;
    }

    internal FullScreenWidget FullScreen => _full;

    /// <summary>The full-screen ad's close control (a bot closes ads the way a player does).</summary>
    public Button FullScreenClose => _full.Close;

    protected override void Awake()
    {
        Canvas = GameObject.AddComponent<Canvas>(c =>
        {
            c.SortOrder = SortOrder;
            c.IgnoresInputBlock = true;
        });
        // Banners live in the first child, so the full-screen ad, made after it, draws over them.
        var layer = Runtime.CreateObject("Banners", Transform);
        layer.AddComponent<RectTransform>().SetFill();
        _bannerLayer = layer.GetComponent<RectTransform>()!;
        // Needs Canvas to be assigned already, since the widget parents its root to it.
        _full = new FullScreenWidget(this);
    }

    protected override void Update()
    {
        var p = Sdk.Presentation;
        if (p == null) return;
        // The pad's back and confirm buttons do what Esc and Enter do.
        bool back = Input.RawKeyDown(Key.Escape) || Input.RawButtonDown(GamepadButton.East) || Input.RawButtonDown(GamepadButton.Back);
        bool confirm = Input.RawKeyDown(Key.Enter) || Input.RawButtonDown(GamepadButton.South);
        // Back calls Close whatever the format, and for a video that means giving up the reward.
        // Confirm is held back until the reward is earned, so that an Enter pressed out of habit
        // can't skip a video. The else keeps it to one Close when both are pressed in the same
        // frame.
        if (back) p.Close();
        else if (confirm && (p.Format != AdFormat.Rewarded || p.RewardEarned)) p.Close();
    }

    // After the game's own Update and LateUpdate calls, so this frame's show and hide calls are drawn.
    protected override void LateUpdate()
    {
        SyncBanners();
        SyncFullScreen();
    }

    /// <summary>
    /// Packs the showing views into the first slots, in list order. With three views and the middle
    /// one hidden, views 0 and 2 take slots 0 and 1, and slot 2 is emptied if it exists. A view
    /// that moves to another slot is laid out again there by Bind.
    /// </summary>
    private void SyncBanners()
    {
        var views = Sdk.Banners;
        int used = 0;
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            // A view that is loading again also fails this test, because LoadAd sets its state to
            // Loading; its banner leaves the screen until the new ad arrives.
            if (!view.IsShowingAd) continue;
            // The used count rises by one at a time and so can't pass the pool size; testing for
            // equality is enough.
            if (used == _banners.Count) _banners.Add(new BannerWidget(this));
            _banners[used++].Bind(view);
        }
        for (int i = used; i < _banners.Count; i++) _banners[i].Bind(null);
    }

    /// <summary>
    /// Binds on a change of ad, then refreshes the countdown. Seconds are rounded up, so an 8 s
    /// video at 2.5 s elapsed has 5.5 s left and shows 6, and 0 appears only when no time is left.
    /// </summary>
    private void SyncFullScreen()
    {
        var p = Sdk.Presentation;
        if (p != _bound)
        {
            _bound = p;
            // Forces the ShowCountdown call below in this same pass; without it a new ad starting
            // on the same number would keep the previous ad's caption.
            _shownSeconds = -1;
            _full.Bind(p);
        }
        if (p == null) return;

        // Text changes once a second at most; the bar moves every frame.
        int seconds = p.Format switch
        {
            AdFormat.Interstitial => (int)Math.Ceiling(p.CloseCountdown),
            AdFormat.Rewarded => p.RewardEarned ? 0 : (int)Math.Ceiling(Math.Max(0, p.VideoLength - p.Elapsed)),
            _ => 0,
        };
        // CanClose and RewardEarned reach the close button only through this call, so a change in
        // either is drawn when the number changes with it.
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _full.ShowCountdown(p, seconds);
        }
        // Set for each format without a check; Bind hides the track, and this fill with it, for
        // ads that aren't videos.
        _full.Progress.FillAmount = p.VideoProgress;
    }

    // Building blocks ---------------------------------------------------------

    private RectTransform Rect(string name, Component parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = Runtime.CreateObject(name, parent.Transform);
        var r = go.AddComponent<RectTransform>();
        r.SetAnchored(anchor, pivot, position, size);
        return r;
    }

    private Image Box(string name, Component parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color color, float corner = 0f)
    {
        var r = Rect(name, parent, anchor, pivot, position, size);
        return r.GameObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = corner;
        });
    }

    private Image FillBox(string name, Component parent, Color color)
    {
        var go = Runtime.CreateObject(name, parent.Transform);
        go.AddComponent<RectTransform>().SetFill();
        return go.AddComponent<Image>(i => i.Color = color);
    }

    private Label Text(string name, Component parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, float fontSize,
        TextAlignment alignment = TextAlignment.Center, bool bold = false)
    {
        var r = Rect(name, parent, anchor, pivot, position, size);
        return r.GameObject.AddComponent<Label>(l =>
        {
            l.FontSize = fontSize;
            l.Alignment = alignment;
            l.Bold = bold;
            l.WordWrap = true;
        });
    }

    private Button ButtonOn(Image image, Action onClick)
    {
        var b = image.GameObject.AddComponent<Button>(x => x.TargetGraphic = image);
        b.OnClick.Bind(onClick);
        return b;
    }

    /// <summary>
    /// Anchor and pivot are the same point, so with a zero offset the banner sits flush inside that
    /// edge or corner of the layer. A position not listed here is centred.
    /// </summary>
    private static (Vector2 Anchor, Vector2 Pivot) Place(AdPosition position) => position switch
    {
        AdPosition.Top => (UiAnchor.Top, UiAnchor.Top),
        AdPosition.Bottom => (UiAnchor.Bottom, UiAnchor.Bottom),
        AdPosition.TopLeft => (UiAnchor.TopLeft, UiAnchor.TopLeft),
        AdPosition.TopRight => (UiAnchor.TopRight, UiAnchor.TopRight),
        AdPosition.BottomLeft => (UiAnchor.BottomLeft, UiAnchor.BottomLeft),
        AdPosition.BottomRight => (UiAnchor.BottomRight, UiAnchor.BottomRight),
        _ => (UiAnchor.Center, UiAnchor.Center),
    };

    /// <summary>One banner slot: strip or box, laid out for its size and position.</summary>
    internal sealed class BannerWidget
    {
        private readonly RectTransform _accent, _ctaRect;
        private readonly Image _background, _accentImage, _cta;
        private readonly Label _title, _subtitle, _ctaText, _badge;
        /// <summary>
        /// What the last Layout drew. Bind compares these three with the view to decide whether a
        /// new layout is needed.
        /// </summary>
        private AdCreative? _creative;
        private AdSize _size;
        private AdPosition _position;

        public BannerWidget(AdsOverlay o)
        {
            _background = o.Box("Banner", o._bannerLayer, UiAnchor.Top, UiAnchor.Top, Vector2.Zero, new Vector2(640, 100), Color.White, 6f);
            Root = _background.RectTransform;
            // The whole background is the button. The handler reads View at the moment of the tap,
            // so one handler serves whichever view holds the slot, and a tap on an empty slot does
            // nothing.
            Button = o.ButtonOn(_background, () => View?.Click());
            _accentImage = o.Box("Accent", Root, UiAnchor.Left, UiAnchor.Left, Vector2.Zero, new Vector2(14, 100), Color.White);
            _accent = _accentImage.RectTransform;
            _title = o.Text("Title", Root, UiAnchor.TopLeft, UiAnchor.TopLeft, new Vector2(30, 8), new Vector2(600, 48), 34f, TextAlignment.Left, bold: true);
            _subtitle = o.Text("Subtitle", Root, UiAnchor.TopLeft, UiAnchor.TopLeft, new Vector2(30, 56), new Vector2(600, 40), 24f, TextAlignment.TopLeft);
            _cta = o.Box("Call to action", Root, UiAnchor.Bottom, UiAnchor.Bottom, new Vector2(0, -28), new Vector2(420, 84), Color.White, 42f);
            _ctaRect = _cta.RectTransform;
            _ctaText = o.Text("Text", _ctaRect, UiAnchor.Center, UiAnchor.Center, Vector2.Zero, new Vector2(400, 84), 32f, bold: true);
            // Only a picture of a button: the tap belongs to the background, so this image stays
            // out of pointer tests.
            _cta.RaycastTarget = false;
            var badge = o.Box("Badge", Root, UiAnchor.TopRight, UiAnchor.TopRight, new Vector2(-6, 6), new Vector2(112, 30), BadgeColor, 8f);
            badge.RaycastTarget = false;
            _badge = o.Text("Label", badge, UiAnchor.Center, UiAnchor.Center, Vector2.Zero, new Vector2(112, 30), 20f, bold: true);
            _badge.Color = BadgeText;
            Root.GameObject.SetActive(false);
        }

        public RectTransform Root { get; }
        public Button Button { get; }
        public BannerView? View { get; private set; }
        public string Title => _title.Text;

        /// <summary>
        /// Runs every frame for each slot, so it touches the object only when something differs.
        /// View is set before the null check so that a freed slot no longer answers for its old
        /// view.
        /// </summary>
        public void Bind(BannerView? view)
        {
            View = view;
            if (view == null)
            {
                if (Root.GameObject.ActiveSelf) Root.GameObject.SetActive(false);
                return;
            }
            if (!Root.GameObject.ActiveSelf) Root.GameObject.SetActive(true);
            // The first bind gets through because no creative has been stored yet. Later, a view's
            // size and position are fixed, so a difference means a newly loaded creative or
            // another view in this slot.
            if (view.Creative != _creative || view.Size != _size || view.Position != _position) Layout(view);
        }

        private void Layout(BannerView view)
        {
            // SyncBanners binds only views that are showing a loaded ad, and BannerView stores the
            // creative when it enters that state.
            var c = view.Creative!;
            _creative = c;
            _size = view.Size;
            _position = view.Position;
            // A 320 x 50 banner becomes 640 x 100 canvas units.
            var size = new Vector2(view.Size.Width, view.Size.Height) * UnitsPerDp;
            var (anchor, pivot) = Place(view.Position);
            Root.SetAnchored(anchor, pivot, Vector2.Zero, size);
            // Tested on the unscaled height: 50 gives a strip, 250 gives a box. The box layout has
            // fixed offsets that need the height: at 500 units the subtitle ends at 330 and the
            // call to action spans 388 to 472.
            bool box = view.Size.Height >= 150;

            _background.Color = c.Background;
            _accentImage.Color = c.Accent;
            // A box has a 16-unit bar across its top, a strip a 14-unit bar down its left side.
            // The next line reads this size back, so it has to be set first.
            _accent.SizeDelta = new Vector2(box ? size.X : 14, box ? 16 : size.Y);
            _accent.SetAnchored(box ? UiAnchor.Top : UiAnchor.Left, box ? UiAnchor.Top : UiAnchor.Left, Vector2.Zero, _accent.SizeDelta);

            _title.Text = c.Title;
            _title.Color = c.Text;
            _title.FontSize = box ? 48f : 34f;
            _title.Alignment = box ? TextAlignment.Center : TextAlignment.Left;
            // On a strip the 150 leaves room for the badge: at 640 wide the title runs from 30 to
            // 520 and the badge starts at 522. On a box, 48 is the 24-unit margin on both sides.
            _title.RectTransform.SetAnchored(UiAnchor.TopLeft, UiAnchor.TopLeft, box ? new Vector2(24, 60) : new Vector2(30, 6), new Vector2(size.X - (box ? 48 : 150), box ? 120 : 50));

            // A strip has no room for the call-to-action box, which is switched off below, so its
            // text takes the second line and the creative's subtitle is not shown.
            _subtitle.Text = box ? c.Subtitle : c.CallToAction;
            _subtitle.Color = c.Text.WithAlpha(0.85f);
            _subtitle.FontSize = box ? 30f : 24f;
            _subtitle.Alignment = box ? TextAlignment.Top : TextAlignment.TopLeft;
            _subtitle.RectTransform.SetAnchored(UiAnchor.TopLeft, UiAnchor.TopLeft, box ? new Vector2(30, 190) : new Vector2(30, 58), new Vector2(size.X - (box ? 60 : 150), box ? 140 : 38));

            _cta.GameObject.SetActive(box);
            _cta.Color = c.Accent;
            _ctaText.Text = c.CallToAction;
            _ctaText.Color = c.Background;
            // Keeps 30 units free on each side of a narrow box: 400 wide gives 340, while 600 wide
            // stays at the limit of 420.
            _ctaRect.SizeDelta = new Vector2(Math.Min(420, size.X - 60), 84);

            _badge.Text = c.Label;
        }
    }

    /// <summary>The full-screen ad: creative, badge, close or skip button, video progress.</summary>
    internal sealed class FullScreenWidget
    {
        private readonly Image _background, _stripe, _cta, _closeImage;
        private readonly Label _title, _subtitle, _ctaText, _badge, _format, _closeText, _status;
        private readonly RectTransform _progressTrack;

        public FullScreenWidget(AdsOverlay o)
        {
            // Created before its children and filling the canvas, it is the root that Bind
            // switches on and off for the whole ad.
            _background = o.FillBox("Full-screen ad", o.Canvas, Color.Black);
            Root = _background.RectTransform;
            // Starts at the left edge and is far wider than the other parts, so it crosses the
            // screen on any canvas up to 4000 units wide.
            _stripe = o.Box("Stripe", Root, UiAnchor.Left, UiAnchor.Left, new Vector2(0, -250), new Vector2(4000, 26), Color.White);
            _stripe.RaycastTarget = false;
            var shade = o.Box("Shade", Root, UiAnchor.Center, UiAnchor.Center, new Vector2(0, 40), new Vector2(1400, 560), Shade, 36f);
            shade.RaycastTarget = false;
            _title = o.Text("Title", Root, UiAnchor.Center, UiAnchor.Center, new Vector2(0, -110), new Vector2(1300, 150), 104f, bold: true);
            _title.Effect = TextEffect.Shadow;
            _subtitle = o.Text("Subtitle", Root, UiAnchor.Center, UiAnchor.Center, new Vector2(0, 30), new Vector2(1200, 120), 44f);
            _cta = o.Box("Call to action", Root, UiAnchor.Center, UiAnchor.Center, new Vector2(0, 190), new Vector2(620, 110), Color.White, 55f);
            // Looks up the presentation when tapped, as the close button does, because this one
            // widget serves one ad after another and there may be none at that moment.
            CallToAction = o.ButtonOn(_cta, () => o.Sdk.Presentation?.Click());
            _ctaText = o.Text("Text", _cta, UiAnchor.Center, UiAnchor.Center, Vector2.Zero, new Vector2(600, 110), 44f, bold: true);

            var badge = o.Box("Badge", Root, UiAnchor.TopLeft, UiAnchor.TopLeft, new Vector2(40, 36), new Vector2(150, 46), BadgeColor, 10f);
            badge.RaycastTarget = false;
            _badge = o.Text("Label", badge, UiAnchor.Center, UiAnchor.Center, Vector2.Zero, new Vector2(150, 46), 28f, bold: true);
            _badge.Color = BadgeText;
            _format = o.Text("Format", Root, UiAnchor.TopLeft, UiAnchor.TopLeft, new Vector2(210, 36), new Vector2(500, 46), 28f, TextAlignment.Left);

            _closeImage = o.Box("Close", Root, UiAnchor.TopRight, UiAnchor.TopRight, new Vector2(-36, 30), new Vector2(300, 76), CloseColor, 38f);
            Close = o.ButtonOn(_closeImage, () => o.Sdk.Presentation?.Close());
            _closeText = o.Text("Text", _closeImage, UiAnchor.Center, UiAnchor.Center, Vector2.Zero, new Vector2(290, 76), 32f, bold: true);
            _closeText.Color = Color.White;

            var track = o.Box("Progress", Root, UiAnchor.Bottom, UiAnchor.Bottom, new Vector2(0, -60), new Vector2(1500, 22), TrackColor, 11f);
            track.RaycastTarget = false;
            _progressTrack = track.RectTransform;
            // A child of the track, so hiding the track hides it too.
            Progress = o.FillBox("Fill", track, Color.White);
            Progress.CornerRadius = 11f;
            Progress.RaycastTarget = false;
            // Sits above the bar: the bar spans 60 to 82 units from the bottom edge and this text
            // starts at 96.
            _status = o.Text("Status", Root, UiAnchor.Bottom, UiAnchor.Bottom, new Vector2(0, -96), new Vector2(1500, 50), 32f);
            Root.GameObject.SetActive(false);
        }

        public RectTransform Root { get; }
        public Button Close { get; }
        public Button CallToAction { get; }
        public Image Progress { get; }
        public string CloseCaption => _closeText.Text;
        /// <summary>
        /// Only a rewarded video writes this text, so during other formats it still holds the last
        /// video's message, though the label is hidden.
        /// </summary>
        public string Status => _status.Text;
        public string Title => _title.Text;

        /// <summary>
        /// Paints what stays fixed while the ad is up. The close caption, the status text and the
        /// bar's fill still belong to the previous ad until SyncFullScreen updates them right after
        /// this call.
        /// </summary>
        public void Bind(FullScreenPresentation? p)
        {
            if (p == null)
            {
                Root.GameObject.SetActive(false);
                return;
            }
            var c = p.Creative;
            _background.Color = c.Background;
            _stripe.Color = c.Accent;
            _title.Text = c.Title;
            _title.Color = c.Text;
            _subtitle.Text = c.Subtitle;
            _subtitle.Color = c.Text.WithAlpha(0.9f);
            _cta.Color = c.Accent;
            _ctaText.Text = c.CallToAction;
            _ctaText.Color = c.Background;
            _badge.Text = c.Label;
            _format.Text = p.Format switch
            {
                AdFormat.Interstitial => "Sponsored",
                AdFormat.Rewarded => "Rewarded video",
                _ => "Welcome back",
            };
            _format.Color = c.Text;
            bool video = p.Format == AdFormat.Rewarded;
            _progressTrack.GameObject.SetActive(video);
            _status.GameObject.SetActive(video);
            _status.Color = c.Text;
            // Switched on last, once the new ad's colours and texts are in place.
            Root.GameObject.SetActive(true);
        }

        /// <summary>
        /// Called for a newly bound ad and then whenever the whole second changes. Each case must
        /// set Interactable itself, because the button keeps the state the previous ad left.
        /// </summary>
        public void ShowCountdown(FullScreenPresentation p, int seconds)
        {
            switch (p.Format)
            {
                case AdFormat.Interstitial:
                    // The button is on screen from the start but dead until closing is allowed;
                    // with 2.3 s left it reads "Close in 3".
                    Close.Interactable = p.CanClose;
                    _closeText.Text = p.CanClose ? "Close" : string.Create(CultureInfo.InvariantCulture, $"Close in {seconds}");
                    break;
                case AdFormat.Rewarded:
                    // Usable from the first second, since leaving a video early is allowed and
                    // costs only the reward; the caption tells the two outcomes apart.
                    Close.Interactable = true;
                    _closeText.Text = p.RewardEarned ? "Close" : "Skip";
                    _status.Text = p.RewardEarned
                        ? "Reward earned!"
                        : string.Create(CultureInfo.InvariantCulture, $"Watch to the end for your reward: {seconds} s");
                    break;
                default:
                    // Needed even though nothing counts down here: an interstitial shown before
                    // may have left the button disabled.
                    Close.Interactable = true;
                    _closeText.Text = "Continue to app";
                    break;
            }
        }
    }
}
