using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Platform;

/// <summary>
/// What the stand-in ad network puts on the screen: the house ad over the whole game while a
/// full-screen ad shows (a title, a countdown for the rewarded formats, a close button), and a
/// house banner for every banner view on the screen. A house banner is a button: a click opens
/// its page over the game (the banner's full-screen content, with a button back to the game) and
/// hands the house link to the system. Built from UI components on a persistent entity the first
/// time something must be drawn, then kept in step with the network once a frame; nothing is
/// built or allocated while nothing changes. Its backdrops are raycast targets over everything
/// else, so no press reaches the game's own UI while an ad or a banner's page shows.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public const int BannerSortOrder = 30000;
    public const int AdSortOrder = 30001;

    private static readonly Color Backdrop = new(0.03f, 0.03f, 0.05f, 0.82f);
    private static readonly Color Card = new(0.13f, 0.11f, 0.16f, 1f);
    private static readonly Color Accent = new(1f, 0.72f, 0.3f, 1f);
    private static readonly Color BannerColor = new(0.16f, 0.2f, 0.3f, 0.96f);

    private readonly List<BannerSlot> _slots = [];
    private AdNetwork? _network;
    private Entity? _bannerCanvas;
    private Entity? _ad;
    private Entity? _page;
    private Text? _pageUnit;
    private BannerView? _pageShown;
    private Text? _title;
    private Text? _unit;
    private Text? _countdown;
    private AdPresentation? _presented;
    private int _countdownShown = int.MinValue;

    private sealed class BannerSlot(Entity entity, RectTransform rect, Text label)
    {
        public readonly Entity Entity = entity;
        public readonly RectTransform Rect = rect;
        public readonly Text Label = label;
        public BannerView? View;
        public AdPosition Position;
        public AdSize Size;
    }

    /// <summary>The full-screen house ad, while it is up (tests and tools read it).</summary>
    public Entity? AdScreen => _ad;

    /// <summary>The close button of the house ad.</summary>
    public void CloseAd() => _network?.CloseShownAd();

    /// <summary>The house ad's own button: a click on the ad, which also opens the house link.</summary>
    public void ClickAd()
    {
        if (_network?.ClickShownAd() == true) OpenHouseLink();
    }

    /// <summary>The page a house banner opened, while it is up.</summary>
    public Entity? BannerPage => _page is { ActiveSelf: true } ? _page : null;

    /// <summary>The page's button back to the game: the banner's content closes.</summary>
    public void CloseBannerPage() => _network?.CloseBannerContent();

    /// <summary>The house banners on the screen now, in the network's order (tests and tools click them).</summary>
    public IEnumerable<Entity> BannerButtons
    {
        get
        {
            foreach (var slot in _slots)
            {
                if (slot.View is not null && slot.Entity.ActiveSelf) yield return slot.Entity;
            }
        }
    }

    /// <summary>A click on the house banner in this slot.</summary>
    internal void ClickBanner(int slot)
    {
        if ((uint)slot >= (uint)_slots.Count || _slots[slot].View is not { } view) return;
        if (view.Click()) OpenHouseLink();
    }

    private void OpenHouseLink()
    {
        if (_network is null) return;
        var url = _network.Settings.HouseAdUrl;
        if (url.Length > 0) ExternalLinks.Of(Runtime).Open(url);
    }

    /// <summary>Whether the network has anything to draw; the overlay is only built once it does.</summary>
    internal static bool Needed(AdNetwork network)
    {
        if (network.Showing is not null || network.OpenBannerContent is not null) return true;
        var banners = network.Banners;
        for (var i = 0; i < banners.Count; i++)
        {
            if (banners[i].IsOnScreen) return true;
        }

        return false;
    }

    internal static HouseAdOverlay Create(AdNetwork network)
    {
        var root = new Entity("House Ads") { Layer = 5 };
        Entity.DontDestroyOnLoad(root);
        var overlay = root.AddComponent<HouseAdOverlay>();
        overlay._network = network;
        return overlay;
    }

    internal void Sync(double now)
    {
        if (_network is null) return;
        SyncAd(_network.Showing, now);
        SyncBanners(_network.Banners);
        SyncPage(_network.OpenBannerContent);
    }

    // ---- the page a house banner opens ----

    private void SyncPage(BannerView? view)
    {
        if (view is null)
        {
            if (_page is not null && _page.ActiveSelf) _page.SetActive(false);
            _pageShown = null;
            return;
        }

        if (_page is null) BuildPage();
        if (_pageShown != view)
        {
            _pageShown = view;
            var url = _network!.Settings.HouseAdUrl;
            _pageUnit!.Value = (url.Length > 0 ? "Opened in your browser: " + url : "House banner") + "\n" + view.AdUnitId;
        }

        if (!_page!.ActiveSelf) _page.SetActive(true);
    }

    private void BuildPage()
    {
        _page = Child(Entity, "Banner Page");
        _page.AddComponent<Canvas>().SortOrder = AdSortOrder;
        BackGoes(_page, nameof(CloseBannerPage));
        var backdrop = Child(_page, "Backdrop");
        backdrop.AddComponent<RectTransform>().Stretch();
        var bg = backdrop.AddComponent<Panel>();
        bg.Color = Backdrop;
        bg.CornerRadius = 0;

        var card = Child(_page, "Card");
        Place(card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 320));
        var cardPanel = card.AddComponent<Panel>();
        cardPanel.Color = Card;
        cardPanel.CornerRadius = 18;
        cardPanel.BorderColor = Accent;
        cardPanel.BorderWidth = 2;
        var title = Label(card, "Title", new Vector2(0, -100), new Vector2(640, 60), 40, bold: true);
        title.Color = Accent;
        title.Value = "Thanks for your visit!";
        _pageUnit = Label(card, "Unit", new Vector2(0, -15), new Vector2(640, 90), 22, bold: false);
        _pageUnit.Color = new Color(0.8f, 0.78f, 0.85f, 1f);
        AdButton(card, "Back", new Vector2(0, 100), "Back to the game", nameof(CloseBannerPage), new Color(0.75f, 0.3f, 0.22f, 1f), 300);
    }

    // ---- the full-screen house ad ----

    private void SyncAd(AdPresentation? p, double now)
    {
        if (p is null)
        {
            if (_ad is not null && _ad.ActiveSelf) _ad.SetActive(false);
            _presented = null;
            return;
        }

        if (_ad is null) BuildAd();
        if (_presented != p)
        {
            _presented = p;
            _title!.Value = p.Title;
            _unit!.Value = "House ad  \u00b7  " + p.Ad.AdUnitId;
            _countdownShown = int.MinValue;
        }

        if (!_ad!.ActiveSelf) _ad.SetActive(true);

        // The text changes once a second at most: -1 stands for "earned", -2 for a format without a reward.
        var state = !p.IsRewarded ? -2 : p.RewardGranted ? -1 : p.SecondsLeft(now);
        if (state == _countdownShown) return;
        _countdownShown = state;
        _countdown!.Value = state switch
        {
            -2 => "",
            -1 => "Reward earned: close to collect",
            _ => CountdownText(state),
        };
    }

    // Texts of the countdown, made once with the overlay: a running countdown allocates nothing.
    private static readonly string[] s_countdown = MakeCountdownTexts(120);

    private static string[] MakeCountdownTexts(int max)
    {
        var texts = new string[max + 1];
        for (var i = 0; i <= max; i++) texts[i] = i == 1 ? "Reward in 1 second" : $"Reward in {i} seconds";
        return texts;
    }

    private static string CountdownText(int seconds) =>
        (uint)seconds < (uint)s_countdown.Length ? s_countdown[seconds] : $"Reward in {seconds} seconds";

    private void BuildAd()
    {
        _ad = Child(Entity, "House Ad");
        _ad.AddComponent<Canvas>().SortOrder = AdSortOrder;
        var scope = BackGoes(_ad, nameof(CloseAd));

        var backdrop = Child(_ad, "Backdrop");
        backdrop.AddComponent<RectTransform>().Stretch();
        var bg = backdrop.AddComponent<Panel>();
        bg.Color = Backdrop;
        bg.CornerRadius = 0;

        var card = Child(_ad, "Card");
        Place(card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 420));
        var cardPanel = card.AddComponent<Panel>();
        cardPanel.Color = Card;
        cardPanel.CornerRadius = 18;
        cardPanel.BorderColor = Accent;
        cardPanel.BorderWidth = 2;

        _title = Label(card, "Title", new Vector2(0, -130), new Vector2(700, 70), 46, bold: true);
        _title.Color = Accent;
        _unit = Label(card, "Unit", new Vector2(0, -70), new Vector2(700, 36), 20, bold: false);
        _unit.Color = new Color(0.8f, 0.78f, 0.85f, 1f);
        var pitch = Label(card, "Pitch", new Vector2(0, -10), new Vector2(700, 60), 26, bold: false);
        pitch.Value = "Your ad could be here.";
        _countdown = Label(card, "Countdown", new Vector2(0, 55), new Vector2(700, 40), 26, bold: true);

        AdButton(card, "Learn More", new Vector2(-150, 145), "Learn more", nameof(ClickAd), new Color(0.3f, 0.34f, 0.46f, 1f));
        scope.FirstSelected = AdButton(card, "Close", new Vector2(150, 145), "Close", nameof(CloseAd), new Color(0.75f, 0.3f, 0.22f, 1f));
    }

    /// <summary>The keyboard and the pad drive the screen's buttons; Escape (the east button) is its close button.</summary>
    private FocusScope BackGoes(Entity screen, string method)
    {
        var scope = screen.AddComponent<FocusScope>();
        scope.OnBack.Calls.Add(new MethodCall { Target = Entity, Method = method });
        return scope;
    }

    private Button AdButton(Entity parent, string name, Vector2 at, string caption, string method, Color color, float width = 240)
    {
        var e = Child(parent, name);
        Place(e, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(width, 64));
        var panel = e.AddComponent<Panel>();
        panel.Color = color;
        panel.CornerRadius = 12;
        var button = e.AddComponent<Button>();
        button.OnClick.Calls.Add(new MethodCall { Target = Entity, Method = method });
        var text = Label(e, "Label", Vector2.Zero, new Vector2(width, 64), 26, bold: true);
        text.Value = caption;
        text.RaycastTarget = false;
        return button;
    }

    // ---- house banners ----

    private void SyncBanners(IReadOnlyList<BannerView> views)
    {
        var used = 0;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (!view.IsOnScreen) continue;
            var slot = used < _slots.Count ? _slots[used] : NewSlot();
            used++;
            if (slot.View != view || slot.Position != view.Position || slot.Size != view.Size) Assign(slot, view);
            if (!slot.Entity.ActiveSelf) slot.Entity.SetActive(true);
        }

        for (var i = used; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            slot.View = null;
            if (slot.Entity.ActiveSelf) slot.Entity.SetActive(false);
        }
    }

    private BannerSlot NewSlot()
    {
        if (_bannerCanvas is null)
        {
            _bannerCanvas = Child(Entity, "House Banners");
            var canvas = _bannerCanvas.AddComponent<Canvas>();
            canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize; // banner sizes are screen pixels
            canvas.SortOrder = BannerSortOrder;
        }

        var e = Child(_bannerCanvas, "Banner " + _slots.Count);
        var rect = e.AddComponent<RectTransform>();
        var panel = e.AddComponent<Panel>();
        panel.Color = BannerColor;
        panel.CornerRadius = 0;
        panel.BorderColor = Accent;
        panel.BorderWidth = 1;
        var label = Label(e, "Label", Vector2.Zero, Vector2.Zero, 16, bold: true);
        label.RectTransform!.Stretch();
        label.RaycastTarget = false;
        e.AddComponent<HouseBannerButton>().Slot = _slots.Count;
        var button = e.AddComponent<Button>();
        button.OnClick.Calls.Add(new MethodCall { Target = e, Method = nameof(HouseBannerButton.OpenBanner) });
        var slot = new BannerSlot(e, rect, label);
        _slots.Add(slot);
        return slot;
    }

    private static void Assign(BannerSlot slot, BannerView view)
    {
        slot.View = view;
        slot.Position = view.Position;
        slot.Size = view.Size;
        var (anchor, pivot) = view.Position switch
        {
            AdPosition.Top => (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            AdPosition.TopLeft => (Vector2.Zero, Vector2.Zero),
            AdPosition.TopRight => (new Vector2(1, 0), new Vector2(1, 0)),
            AdPosition.BottomLeft => (new Vector2(0, 1), new Vector2(0, 1)),
            AdPosition.BottomRight => (Vector2.One, Vector2.One),
            AdPosition.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            _ => (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
        };
        slot.Rect.AnchorMin = anchor;
        slot.Rect.AnchorMax = anchor;
        slot.Rect.Pivot = pivot;
        slot.Rect.AnchoredPosition = Vector2.Zero;
        slot.Rect.SizeDelta = new Vector2(view.Size.Width, view.Size.Height);
        slot.Label.FontSize = Math.Clamp(Math.Min(view.Size.Height / 3, view.Size.Width / 26), 10, 28);
        slot.Label.Value = "House banner  \u00b7  " + view.AdUnitId;
    }

    // ---- building blocks ----

    private static Entity Child(Entity parent, string name)
    {
        var e = new Entity(name) { Layer = 5 };
        e.Transform.SetParent(parent.Transform, false);
        return e;
    }

    private static void Place(Entity e, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rt = e.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    private static Text Label(Entity parent, string name, Vector2 at, Vector2 size, int fontSize, bool bold)
    {
        var e = Child(parent, name);
        Place(e, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, size);
        var t = e.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Bold = bold;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        return t;
    }
}

/// <summary>The button of one house banner slot: a click goes to the overlay with the slot's number.</summary>
public sealed class HouseBannerButton : Component
{
    public int Slot;

    public void OpenBanner() => Entity.Transform.Root.Entity.GetComponent<HouseAdOverlay>()?.ClickBanner(Slot);
}
