/*
 * Builds the upgrade sheet and keeps its pages showing the state of their records.
 * UpgradeSheet.Build makes the empty sheet and hands the tab row and two buttons to the UIHandler;
 * BuildPages then takes the row from ui.tabRow, makes one UpgradeViewPanel per entry of Pages and
 * stores each in UPGRADE_UI. A page reads its record through binder, and the DisplayAsLocked,
 * DisplayAsMaxed and UpdateView methods choose between its lock, finished and purchase looks. They
 * write the same widgets, so the last call wins. SpriteAnimator sways or greys the page's picture.
 */
using System.Globalization;
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>
/// One page of the upgrade panel: its tab, the record's cost, level and diamond price, and the
/// three purchase buttons (money, rewarded video, diamonds). What the buttons call and when
/// they are enabled comes from the bindings <see cref="UPGRADE_UI"/> makes.
/// </summary>
public sealed class UpgradeViewPanel
{
    /// <summary>
    /// The page's tab in the row. BuildPages sets it after the page is made, and it stays null when
    /// there is no tab row.
    /// </summary>
    public UiButton? panelButton;
    public UiButton? upgradeAdButton, upgradeMoneyButton, upgradeDiamondButton;
    /// <summary>
    /// A separate button on the same rectangle as the money button, so the two are switched on and
    /// off independently.
    /// </summary>
    public UiButton? upgradeMoneyButtonNotEnoughMoney;
    /// <summary>
    /// Page leaves this delegate, the ones below and binder null: a new page has its widgets but no
    /// behaviour until it is bound.
    /// </summary>
    public Action<bool>? panelSwitchAction;
    public Func<bool>? validateFunction;
    public Func<bool>? unlockActionCheck;
    public Func<bool>? isMaxed;
    public Action? refreshTextAction;
    public UiLabel? costText, diamondText, levelText;
    public UpgradeType upgradeType;
    public SpriteAnimator? spriteAnimator;
    public UiNode? panel;
    public UiButton? lockBtn;
    /// <summary>
    /// The record shown. While it is null WriteTexts changes nothing and UpdateView keeps the
    /// diamond button disabled.
    /// </summary>
    public GetLevelAndMoney? binder;
    public UiNode? maxedObject, particles;
    /// <summary>
    /// The name DisplayAsLocked hands to the picture as its startAnimation.
    /// </summary>
    public string defaultAnim = SpriteAnimator.Default;
    /// <summary>
    /// hasEnoughMoney is an input that must be current before UpdateView runs; isUnlocked is
    /// written by DisplayAsLocked. Both start false, so the not-enough-money overlay stays hidden
    /// until the page has been unlocked once.
    /// </summary>
    public bool hasEnoughMoney, isUnlocked;

    /// <summary>The page's own node ("cruisePanel", ...), which holds <see cref="panel"/>.</summary>
    public UiNode? root;

    /// <summary>The level bar under the title and the caption of the lock.</summary>
    public UiFillBar? levelBar;
    /// <summary>
    /// Empty when built; the text saying what unlocks the page has to be written from outside.
    /// </summary>
    public UiLabel? lockText;

    /// <summary>Where the page's floating icon rises from.</summary>
    public UiNode? iconAnchor;

    /// <summary>The page's colour (tab, picture, title).</summary>
    public Color accent;

    /// <summary>Whether the money, ad and diamond buttons are shown; the lock shows instead when locked.</summary>
    public void DisplayAsLocked(bool locked)
    {
        // Kept for UpdateView, which shows the not-enough-money overlay only on an unlocked page.
        isUnlocked = !locked;
        upgradeMoneyButton?.SetActive(!locked);
        upgradeAdButton?.SetActive(!locked);
        upgradeDiamondButton?.SetActive(!locked);
        lockBtn?.SetActive(locked);
        // Unlocking does not bring the overlay back, because that also depends on the money;
        // UpdateView decides it.
        if (locked) upgradeMoneyButtonNotEnoughMoney?.SetActive(false);
        // The finished badge goes off whether or not the page is locked, so for a finished record
        // DisplayAsMaxed has to come after this call.
        maxedObject?.SetActive(false);
        if (spriteAnimator != null)
        {
            // A picture already in motion keeps the startAnimation it has; only the greying below
            // applies to it at once.
            if (!spriteAnimator.isAnimating) spriteAnimator.startAnimation = defaultAnim;
            spriteAnimator.SetGreyed(locked);
        }
    }

    /// <summary>A finished record: "MAXED" on a money button that cannot be pressed, nothing else to buy.</summary>
    public void DisplayAsMaxed()
    {
        // This takes the place of the cost, so a WriteTexts call afterwards would put the price
        // back over it.
        if (costText != null) costText.Text = UPGRADE_UI.MaxedText;
        if (upgradeMoneyButton != null)
        {
            upgradeMoneyButton.SetActive(true);
            // UpdateView sets this again from hasEnoughMoney and shows the ad and diamond buttons,
            // so it must not follow this method on a finished page.
            upgradeMoneyButton.Interactable = false;
        }
        upgradeAdButton?.SetActive(false);
        upgradeDiamondButton?.SetActive(false);
        // The overlay goes off before the locks are worked out, since ShowPressLocks reads whether
        // it is active.
        upgradeMoneyButtonNotEnoughMoney?.SetActive(false);
        maxedObject?.SetActive(true);
        ShowPressLocks(maxed: true);
    }

    /// <summary>The open page's buttons: pressable only while the ship sails, each by its own purse.</summary>
    public void UpdateView()
    {
        // With no GameHandler the page counts as not sailing, and the three purchase buttons are
        // disabled.
        var game = GameHandler.Instance;
        bool sailing = game != null && game.IsShipReadyToUpgrade();
        if (sailing)
        {
            if (upgradeMoneyButton != null) upgradeMoneyButton.Interactable = hasEnoughMoney;
            // The money button is disabled by the same flag, so a sailing, unlocked page without
            // enough money shows the overlay above a dead button.
            upgradeMoneyButtonNotEnoughMoney?.SetActive(!hasEnoughMoney && isUnlocked);
            if (upgradeAdButton != null) upgradeAdButton.Interactable = true;
            // A price equal to the purse is affordable: at the default price of 10, a player with
            // 10 diamonds can press and one with 9 cannot. The game! holds because sailing is true
            // only when game is not null.
            if (upgradeDiamondButton != null)
                upgradeDiamondButton.Interactable = binder != null && game!.gData.diamonds >= binder.GetDiamonds();
        }
        else
        {
            // In port money is not the reason the button is dead, so the overlay goes and the
            // button's own lock shows instead.
            upgradeMoneyButtonNotEnoughMoney?.SetActive(false);
            if (upgradeMoneyButton != null) upgradeMoneyButton.Interactable = false;
            if (upgradeAdButton != null) upgradeAdButton.Interactable = false;
            if (upgradeDiamondButton != null) upgradeDiamondButton.Interactable = false;
        }
        // The buttons are shown without asking isUnlocked, and lockBtn is left as it is, so this
        // method is for a page that is neither locked nor finished.
        upgradeMoneyButton?.SetActive(true);
        upgradeAdButton?.SetActive(true);
        upgradeDiamondButton?.SetActive(true);
        // Last, because the locks are derived from the Interactable flags and the overlay state
        // set above.
        ShowPressLocks(maxed: false);
    }

    /// <summary>The lock badge on each of a purchase button and the not-enough-money overlay.</summary>
    public const string PressLockName = "pressLock";
    /// <summary>
    /// Used for the badge on the overlay and on each purchase button, so that the locks match in
    /// size.
    /// </summary>
    public const float PressLockSize = 84f;

    // A purchase button that cannot be pressed carries a lock; not the money button of a
    // finished record (it says "MAXED"), nor one under the not-enough-money overlay, whose
    // own lock shows.
    void ShowPressLocks(bool maxed)
    {
        // A page without an overlay counts as not covered.
        bool covered = upgradeMoneyButtonNotEnoughMoney?.Active == true;
        // The pattern is false for a null button as well as for a pressable one. Sailing without
        // enough money, covered is true and this lock stays off in favour of the overlay's; in
        // port the overlay is hidden, covered is false and this lock shows.
        PressLock(upgradeMoneyButton, upgradeMoneyButton is { Interactable: false } && !maxed && !covered);
        PressLock(upgradeAdButton, upgradeAdButton is { Interactable: false });
        PressLock(upgradeDiamondButton, upgradeDiamondButton is { Interactable: false });
    }

    /// <summary>
    /// Finds the badge by name among the button's nodes; a missing button or badge is passed over.
    /// </summary>
    static void PressLock(UiButton? button, bool on) => button?.Find<UiNode>(PressLockName)?.SetActive(on);

    /// <summary>Cost, level and diamond price from the record.</summary>
    public void WriteTexts()
    {
        if (binder == null) return;
        // Read through the interface, so one page class serves every record. For the ship this is
        // UpgradeCost, not SpeedCost.
        if (costText != null) costText.Text = binder.GetCurrentCost().ToShortString("#.##");
        if (levelText != null) levelText.Text = LevelText(binder.GetCurrentLevel());
        if (diamondText != null) diamondText.Text = binder.GetDiamonds().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shared with Page, which writes level 1 before a record is bound. The invariant culture keeps
    /// the number the same whatever the player's locale.
    /// </summary>
    public static string LevelText(int level) => "LVL " + level.ToString(CultureInfo.InvariantCulture);

    static readonly Color LockedTabColor = Color.FromHex("#D5DAE0");
    /// <summary>
    /// The tab whose parts are held below. SetTabLook compares it with panelButton, so giving the
    /// page another tab leads to a new lookup, while parts added to the same tab after the first
    /// call are not noticed.
    /// </summary>
    UiButton? _tabPartsOf;
    UiImage? _tabIcon;
    UiNode? _tabLock;

    /// <summary>The tab's look: the open page's tab in its colour, locked tabs grey with a lock.</summary>
    public void SetTabLook(TabLook look)
    {
        // Pages built without a tab row have nothing to style.
        if (panelButton == null) return;
        // The panel refreshes every tab each second: look its parts up once per tab.
        if (_tabPartsOf != panelButton)
        {
            // The names must match those given in UpgradeSheet.Tab. A part that is not found is
            // remembered as null too, and its styling is then skipped.
            _tabPartsOf = panelButton;
            _tabIcon = panelButton.Find<UiImage>("tabIcon");
            _tabLock = panelButton.Find("tabLock");
        }
        var icon = _tabIcon;
        var badge = _tabLock;
        switch (look)
        {
            // Every look sets the same four properties, so nothing of the previous look remains.
            // At scale 1.08 a tab of 158 becomes about 171 wide, some 6 more on each side, which
            // fits in the gap of 14.
            case TabLook.Active:
                panelButton.Color = accent;
                panelButton.OutlineColor = Palette.TextLight;
                panelButton.Scale = new Vector2(1.08f);
                if (icon != null) icon.IconColor = Palette.TextLight;
                break;
            case TabLook.Locked:
                panelButton.Color = LockedTabColor;
                panelButton.OutlineColor = Color.Clear;
                panelButton.Scale = Vector2.One;
                if (icon != null) icon.IconColor = Palette.Disabled;
                break;
            default:
                panelButton.Color = Palette.Popup;
                panelButton.OutlineColor = accent.WithAlpha(0.6f);
                panelButton.Scale = Vector2.One;
                if (icon != null) icon.IconColor = accent;
                break;
        }
        // Set for every look, so leaving the locked look also takes the badge away, and with it
        // the button that covers the tab.
        badge?.SetActive(look == TabLook.Locked);
    }
}

/// <summary>The three looks of a tab.</summary>
public enum TabLook { Normal, Active, Locked }

/// <summary>
/// The page's picture: a big icon on a card that sways gently while its animation runs.
/// </summary>
public sealed class SpriteAnimator
{
    /// <summary>
    /// The one name for which Tick moves the picture.
    /// </summary>
    public const string Default = "default";

    public readonly UiImage image;
    /// <summary>
    /// Stored for whoever starts the picture; motion begins with a call to Play, not by setting
    /// this.
    /// </summary>
    public string startAnimation = "";
    public string current = "";
    public bool isAnimating;
    /// <summary>
    /// The colours to go back to when the grey look ends.
    /// </summary>
    readonly Color _iconColor;
    readonly Color _cardColor;
    readonly Color? _cardBottom;

    static readonly Color GreyIcon = Color.FromHex("#C3C9D0");

    /// <summary>
    /// Reads the image's colours now, so they must be final before this runs. A colour changed on
    /// the image later is lost at the next SetGreyed call.
    /// </summary>
    public SpriteAnimator(UiImage image)
    {
        this.image = image;
        _iconColor = image.IconColor;
        _cardColor = image.Color;
        _cardBottom = image.GradientBottom;
    }

    /// <summary>Starts the named animation ("default" sways; anything else holds still).</summary>
    public void Play(string name)
    {
        // An empty name ends the motion but leaves the picture in its current pose; Stop also sets
        // it straight. Any other name marks it as animating, even one that Tick holds still.
        current = name;
        isAnimating = name.Length > 0;
    }

    /// <summary>
    /// Levels the picture and returns it to height 0, keeping its X. The name in current stays.
    /// </summary>
    public void Stop()
    {
        isAnimating = false;
        image.Rotation = 0f;
        image.AnchoredPosition = image.AnchoredPosition with { Y = 0f };
    }

    /// <summary>Poses the picture at game time <paramref name="time"/>.</summary>
    public void Tick(double time)
    {
        // The pose comes from the time alone and nothing is added up, so uneven or skipped frames
        // cause no drift. It also means that a picture started late begins in mid-swing.
        if (!isAnimating || current != Default) return;
        float t = (float)time;
        // Swings 3 to each side, with one full swing in about 3.7 units of time (2π / 1.7). The
        // bob below moves 10 up and down in about 2.7, so the two do not keep step.
        image.Rotation = 3f * MathF.Sin(t * 1.7f);
        image.AnchoredPosition = image.AnchoredPosition with { Y = 10f * MathF.Sin(t * 2.3f) };
    }

    /// <summary>Grey while the page is locked.</summary>
    public void SetGreyed(bool grey)
    {
        image.IconColor = grey ? GreyIcon : _iconColor;
        image.Color = grey ? Palette.Disabled : _cardColor;
        // A card without a gradient stays without one when greyed; a null bottom colour is kept as
        // null in both looks.
        image.GradientBottom = grey ? (_cardBottom == null ? null : Color.Lerp(Palette.Disabled, Palette.Navy, 0.2f)) : _cardBottom;
    }
}

/// <summary>Builds the upgrade sheet: its background, the tab row, the six pages and the mode buttons.</summary>
public static class UpgradeSheet
{
    /// <summary>Behind a page's picture: a halo, two swells of sea along the card's foot and a few sparkles.</summary>
    static void PictureScene(UiImage card, Color accent)
    {
        // The swells take their width from the card, so the card needs its size before this call:
        // a card 400 wide gets swells of 384, which leaves 8 on each side.
        var size = card.SizeDelta;
        card.AddChild(new UiImage("halo") { Color = new Color(1f, 1f, 1f, 0.45f), CornerRadius = 160f, RaycastTarget = false })
            .Place(UiKit.Center, Vector2.Zero, new Vector2(320, 320));
        card.AddChild(new UiImage("swellBack") { Color = accent.WithAlpha(0.28f), CornerRadius = 50f, RaycastTarget = false })
            .Place(UiKit.BottomCenter, new Vector2(0, 8), new Vector2(size.X - 16f, 120));
        // Same foot and width as the back swell but lower, 70 against 120, and less see-through,
        // so the back one shows above it.
        card.AddChild(new UiImage("swellFront") { Color = accent.WithAlpha(0.45f), CornerRadius = 50f, RaycastTarget = false })
            .Place(UiKit.BottomCenter, new Vector2(0, 8), new Vector2(size.X - 16f, 70));
        var spots = new[] { new Vector2(-150, 110), new Vector2(150, 90), new Vector2(-125, -20) };
        // Each sparkle is 8 smaller than the one before: 46, 38, then 30. A longer list of spots
        // would shrink them further, reaching below zero at the seventh.
        for (int i = 0; i < spots.Length; i++)
            card.AddChild(new UiImage("sparkle" + i)
            {
                Color = Color.Clear,
                Icon = "star",
                IconColor = new Color(1f, 1f, 1f, 0.9f),
                IconScale = 1f,
                RaycastTarget = false,
            }).Place(UiKit.Center, spots[i], new Vector2(46 - i * 8, 46 - i * 8));
    }

    /// <summary>Each page: its kind, node name, title, icon, tab name and blurb.</summary>
    static readonly (UpgradeType type, string node, string title, string icon, string tab, string info)[] Pages =
    [
        (UpgradeType.CRUISE, "cruisePanel", "CRUISE SHIP", "ship", "cruiseTab", "More seats with every upgrade; every second one builds the ship bigger"),
        (UpgradeType.RESTAURANT, "restaurentPanel", "RESTAURANT", "restaurant", "restaurantTab", "Tables, kitchens and a buffet for hungry guests"),
        (UpgradeType.GYM, "gymPanel", "GYM", "gym", "gymTab", "Treadmills, bikes and weights to keep fit"),
        (UpgradeType.MALL, "mallPanel", "MALL", "mall", "mallTab", "Shops and boutiques on the third floor"),
        (UpgradeType.ROOM, "roomPanel", "ROOMS", "room", "roomTab", "Cabins and suites for a good night's sleep"),
        (UpgradeType.DECK, "poolPanel", "POOL DECK", "pool", "poolTab", "A pool, a slide, courts and loungers on the top deck"),
    ];

    /// <summary>
    /// CRUISE takes the fallback navy, as does ENGINE, which has no page. A new kind needs its own
    /// arm here to get a colour of its own.
    /// </summary>
    public static Color Accent(UpgradeType type) => type switch
    {
        UpgradeType.RESTAURANT => Color.FromHex("#F28C28"),
        UpgradeType.GYM => Color.FromHex("#E2474B"),
        UpgradeType.MALL => Color.FromHex("#E0569B"),
        UpgradeType.ROOM => Color.FromHex("#17A99B"),
        UpgradeType.DECK => Color.FromHex("#1F8FD0"),
        _ => Palette.Navy,
    };

    static readonly Color SheetColor = Color.FromHex("#F4F8FC");

    /// <summary>The sheet under <paramref name="host"/>: anchored to the bottom, full width.</summary>
    public static UiNode Build(UIHandler ui, UiNode host)
    {
        var sheet = host.AddChild(new UiNode(UIHandler.SheetName));
        // Both anchors lie on the bottom edge, so the sheet is as wide as its host with a width
        // delta of 0, and its height is exactly SizeDelta.Y.
        sheet.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        sheet.Pivot = new Vector2(0.5f, 0f);
        sheet.SizeDelta = new Vector2(0, UIHandler.CompactHeight);

        var content = sheet.CreateChild(UPGRADE_UI.NodeName);
        content.StretchToParent();
        // The background runs past the bottom edge so only its top corners show rounded.
        var bg = content.AddChild(new UiImage("sheetBg")
        {
            Color = SheetColor,
            CornerRadius = 70f,
            Shadow = true,
            ShadowOffset = new Vector2(0, 10),
            ShadowColor = new Color(0f, 0f, 0f, 0.22f),
            RaycastTarget = true,
        });
        // Stretched over the content and hung from its top edge, so the extra 100 of height falls
        // below the bottom. That is more than the corner radius of 70, which takes the lower
        // corners fully out of the content area.
        bg.SetAnchors(Vector2.Zero, Vector2.One);
        bg.Pivot = new Vector2(0.5f, 1f);
        bg.AnchoredPosition = Vector2.Zero;
        bg.SizeDelta = new Vector2(0, 100);
        bg.AddChild(new UiImage("sheetHandle") { Color = Color.FromHex("#C9D3DE"), CornerRadius = 8f })
            .Place(UiKit.TopCenter, new Vector2(0, -18), new Vector2(150, 16));

        var tabs = content.CreateChild("tabRow");
        // Tied to the top edge, so the tabs move with it when the sheet changes height. The row
        // begins 34 below that edge and is 170 high.
        tabs.SetAnchors(new Vector2(0f, 1f), Vector2.One);
        tabs.Pivot = new Vector2(0.5f, 1f);
        tabs.AnchoredPosition = new Vector2(0, -34);
        tabs.SizeDelta = new Vector2(0, 170);

        var pageArea = content.CreateChild("pageArea");
        // Tied to the bottom with a fixed height, unlike the content, which stretches. The pages
        // therefore keep their layout if the sheet grows taller.
        pageArea.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        pageArea.Pivot = new Vector2(0.5f, 0f);
        pageArea.SizeDelta = new Vector2(0, UIHandler.CompactHeight);

        // Shares the right margin and width of the pages' blurb, which ends 388 below the top of
        // the page area; the button starts at 400. It is a sibling of the pages, not part of one.
        var facilities = pageArea.AddChild(new UiButton("facilitiesBtn")
        {
            Color = Palette.Navy,
            CornerRadius = 50f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -10),
        }).Place(UiKit.TopRight, new Vector2(-50, -400), new Vector2(575, 140));
        facilities.AddChild(new UiImage("facilitiesIcon")
        {
            Color = Color.FromHex("#F28C28"),
            CornerRadius = 50f,
            Icon = "restaurant",
            IconColor = Palette.TextLight,
            IconScale = 0.66f,
            RaycastTarget = false,
        }).Place(new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(100, 100));
        UiKit.FillLabel(facilities, "facilitiesText", "FACILITIES", 56f, Palette.TextLight, 10f)
            .Place(new Vector2(1f, 0.5f), new Vector2(-70, 0), new Vector2(360, 100));
        facilities.AddChild(new UiImage("facilitiesArrow") { Color = Color.Clear, Icon = "arrow_right", IconColor = Palette.Gold, IconScale = 0.8f, RaycastTarget = false })
            .Place(new Vector2(1f, 0.5f), new Vector2(-22, 0), new Vector2(60, 60));

        // A child of the content rather than of the page area, so it stays at the sheet's upper
        // edge at any height; the positive Y lifts it over that edge.
        var close = content.AddChild(new UiButton("closeFacilitiesBtn")
        {
            Color = Palette.Red,
            CornerRadius = 60f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -8),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 8f,
            Icon = "close",
            IconColor = Palette.TextLight,
            IconScale = 0.5f,
            IsBackButton = true,
        }).Place(UiKit.TopRight, new Vector2(-24, 100), new Vector2(120, 120));

        // Must happen before BuildPages, which reads the tab row and the facilities button from
        // the UIHandler. The returned sheet has no pages yet.
        ui.SetWidgets(tabs, facilities, close);
        return sheet;
    }

    /// <summary>The six pages under <paramref name="pageArea"/> and their tabs in the tab row.</summary>
    public static void BuildPages(UIHandler ui, UPGRADE_UI upgrade, UiNode pageArea)
    {
        // May be null: the pages are then built without tabs and without the tutorial hand for the
        // tab.
        var tabs = ui.tabRow;
        const float tabSize = 158f, gap = 14f;
        // Centre of the first tab, with the row centred on 0. Six tabs of 158 and five gaps of 14
        // take 1018, so start is -509 + 79 = -430; each step is 172 and the last tab lands at
        // +430.
        float start = -(Pages.Length * tabSize + (Pages.Length - 1) * gap) / 2f + tabSize / 2f;
        for (int i = 0; i < Pages.Length; i++)
        {
            var entry = Pages[i];
            var page = Page(pageArea, entry.type, entry.node, entry.title, entry.icon, entry.info);
            if (tabs != null) page.panelButton = Tab(tabs, entry.tab, entry.icon, page.accent, new Vector2(start + i * (tabSize + gap), 0), tabSize);
            // Gives each tab a defined look from the start, with the first page's as the open one.
            // It also hides the lock button that Tab leaves active.
            page.SetTabLook(i == 0 ? TabLook.Active : TabLook.Normal);
            // Stores the page where the panel looks for it. Only DECK reaches the default now; a
            // new kind added to Pages needs its own case, or it would replace the pool page.
            switch (entry.type)
            {
                case UpgradeType.CRUISE: upgrade.cruisePanel = page; break;
                case UpgradeType.RESTAURANT: upgrade.restaurentPanel = page; break;
                case UpgradeType.GYM: upgrade.gymPanel = page; break;
                case UpgradeType.MALL: upgrade.mallPanel = page; break;
                case UpgradeType.ROOM: upgrade.roomPanel = page; break;
                default: upgrade.poolPanel = page; break;
            }
        }
        // The facilities button draws over the pages.
        ui.facilitiesBtn?.SetAsLastSibling();

        // Relies on Pages holding a CRUISE entry. The tutorial hands belong to this page and its
        // tab alone.
        var cruise = upgrade.cruisePanel!;
        var hand = TutorialHand.Create();
        hand.Name = "cruiseUpgradeTutorial";
        cruise.panel!.AddChild(hand).Place(new Vector2(0f, 0f), new Vector2(500, -10), new Vector2(150, 150));
        // Built hidden, like the tab's hand below, and kept in UPGRADE_UI to be shown when needed.
        hand.SetActive(false);
        upgrade.cruiseUpgradeTutorial = hand;
        if (tabs != null && cruise.panelButton != null)
        {
            var tabHand = TutorialHand.Create();
            tabHand.Name = "cruiseUpgradeTabTutorial";
            // Placed in the row next to the tab, not inside it, so the tab's scaling does not
            // affect the hand. With the tab at (-430, 0) the hand lands at (-380, -90).
            tabs.AddChild(tabHand).Place(UiKit.Center, cruise.panelButton.AnchoredPosition + new Vector2(50, -90), new Vector2(150, 150));
            tabHand.SetActive(false);
            upgrade.cruiseUpgradeTabTutorial = tabHand;
        }
    }

    static UiButton Tab(UiNode row, string name, string icon, Color accent, Vector2 at, float size)
    {
        var tab = row.AddChild(new UiButton(name)
        {
            Color = Palette.Popup,
            CornerRadius = 44f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -8),
            OutlineWidth = 7f,
            // The look of each state is set by the panel; a tab that cannot be pressed is not dimmed on top.
            DisabledTint = Color.White,
        }).Place(UiKit.Center, at, new Vector2(size, size));
        // SetTabLook finds this by the name "tabIcon" and recolours it. It takes no raycasts, so a
        // press on the icon reaches the tab.
        tab.AddChild(new UiImage("tabIcon") { Color = Color.Clear, Icon = icon, IconColor = accent, IconScale = 0.7f, RaycastTarget = false })
            .StretchToParent(14f);
        // Over a locked tab (which cannot be pressed) a press tells which floor unlocks it.
        var tabLock = tab.AddChild(new UiButton("tabLock") { Color = Color.Clear });
        // Covers the whole tab, so while active it receives the press in the tab's place.
        // SetTabLook switches it with the locked look, and the badge inside goes with it.
        tabLock.StretchToParent();
        tabLock.AddChild(new UiImage("tabLockBadge")
        {
            Color = Palette.Navy,
            CornerRadius = 28f,
            Icon = "lock",
            IconColor = Palette.TextLight,
            IconScale = 0.62f,
            RaycastTarget = false,
        }).Place(new Vector2(1f, 0f), new Vector2(10, -10), new Vector2(60, 60));
        return tab;
    }

    static UpgradeViewPanel Page(UiNode pageArea, UpgradeType type, string name, string title, string icon, string info)
    {
        var accent = Accent(type);
        var root = pageArea.CreateChild(name);
        root.StretchToParent();
        var panel = root.CreateChild("panel");
        panel.StretchToParent();

        panel.AddChild(new UiLabel("titleText")
        {
            Text = title,
            FontSize = 66f,
            Bold = true,
            Color = accent,
            HorizontalAlign = HorizontalAlign.Left,
            AutoShrink = true,
        }).Place(UiKit.TopLeft, new Vector2(56, -52), new Vector2(620, 90));
        var levelPill = panel.AddChild(new UiImage("levelPill") { Color = accent, CornerRadius = 45f, Shadow = true, ShadowOffset = new Vector2(0, -6) })
            .Place(UiKit.TopRight, new Vector2(-50, -48), new Vector2(250, 92));
        // A placeholder level, replaced by WriteTexts once a record is bound.
        var levelText = UiKit.FillLabel(levelPill, "levelText", UpgradeViewPanel.LevelText(1), 54f, Palette.TextLight, 10f);
        var levelBar = panel.AddChild(new UiFillBar("levelBar")
        {
            Color = Color.FromHex("#DCE4EC"),
            FillColor = accent,
            CornerRadius = 16f,
            FillAmount = 0f,
        }).Place(UiKit.TopCenter, new Vector2(0, -162), new Vector2(1025, 32));

        // The picture: a framed card in the page's colour (like the popups' cards), a little
        // scene of light and sea behind the big icon that sways.
        var card = panel.AddChild(new UiImage("pictureCard")
        {
            Color = Color.Lerp(Palette.Popup, accent, 0.14f),
            GradientBottom = Color.Lerp(Palette.Popup, accent, 0.42f),
            CornerRadius = 56f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
            OutlineColor = Palette.Popup,
            OutlineWidth = 8f,
        }).Place(UiKit.TopLeft, new Vector2(50, -222), new Vector2(400, 330));
        // Before the big icon is added, so that the scene lies behind it.
        PictureScene(card, accent);
        var picture = card.AddChild(new UiImage("spriteAnimator")
        {
            Color = Color.Lerp(accent, Palette.Popup, 0.22f),
            GradientBottom = Color.Lerp(accent, Palette.Navy, 0.22f),
            CornerRadius = 130f,
            Icon = icon,
            IconColor = Palette.TextLight,
            IconScale = 0.66f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 8f,
        }).Place(UiKit.Center, Vector2.Zero, new Vector2(260, 260));
        // A child of the card and not of the picture, so it keeps still while the picture sways,
        // and it is added later so that it lies on top.
        var maxed = card.AddChild(new UiImage("maxedObject")
        {
            Color = Palette.Gold,
            CornerRadius = 34f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -6),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 6f,
        }).Place(UiKit.TopCenter, new Vector2(0, 26), new Vector2(250, 72));
        maxed.Rotation = -6f;
        UiKit.FillLabel(maxed, "maxedText", "COMPLETE", 40f, Palette.Navy, 8f);
        // Hidden until DisplayAsMaxed shows it.
        maxed.SetActive(false);

        panel.AddChild(new UiLabel("infoText")
        {
            Text = info,
            FontSize = 44f,
            Color = Color.FromHex("#55636F"),
            Wrap = true,
            AutoShrink = true,
            HorizontalAlign = HorizontalAlign.Left,
            VerticalAlign = VerticalAlign.Top,
        }).Place(UiKit.TopRight, new Vector2(-50, -228), new Vector2(575, 160));

        // The three purchase buttons along the bottom; the overlay covers the money button when money is short.
        const float rowY = 50f, rowH = 210f;
        // The row runs from 50 to 1075: money takes 50 to 565, the ad 590 to 825 and diamonds 840
        // to 1075. The overlay repeats the money button's rectangle, so the two must be changed
        // together.
        var money = panel.AddChild(new UiButton("upgradeMoneyButton")
        {
            Color = Palette.Money,
            CornerRadius = 56f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
            ShadowColor = new Color(0.05f, 0.35f, 0.12f, 0.55f),
            // Keyboard focus starts on the purchase at sea.
            IsMainControl = true,
        }).Place(Vector2.Zero, new Vector2(50, rowY), new Vector2(515, rowH));
        UiKit.FillLabel(money, "upgradeCaption", "UPGRADE", 46f, Palette.TextLight, 8f)
            .Place(UiKit.TopCenter, new Vector2(0, -14), new Vector2(460, 66));
        money.AddChild(new UiImage("moneyCoin") { Color = Color.Clear, Icon = "coin", IconScale = 0.95f, RaycastTarget = false })
            .Place(new Vector2(0f, 0f), new Vector2(40, 26), new Vector2(100, 100));
        var cost = money.AddChild(new UiLabel("costText")
        {
            Text = "0",
            FontSize = 76f,
            Bold = true,
            Color = Palette.TextLight,
            AutoShrink = true,
        }).Place(new Vector2(1f, 0f), new Vector2(-30, 26), new Vector2(330, 100));
        // A point without size at the money button's top, inside the button so that it follows it.
        var iconAnchor = money.CreateChild("iconAnchor");
        iconAnchor.Place(UiKit.TopCenter, Vector2.Zero, Vector2.Zero);

        var overlay = panel.AddChild(new UiButton("upgradeMoneyButtonNotEnoughMoney")
        {
            Color = new Color(0.6f, 0.64f, 0.68f, 0.72f),
            CornerRadius = 56f,
            IsMainControl = true,
        }).Place(Vector2.Zero, new Vector2(50, rowY), new Vector2(515, rowH));
        // Left active, unlike the badges of the purchase buttons: it appears and disappears with
        // the overlay, and ShowPressLocks does not touch it.
        UiKit.LockBadge(overlay, UpgradeViewPanel.PressLockName, UpgradeViewPanel.PressLockSize);
        overlay.SetActive(false);

        var ad = panel.AddChild(new UiButton("upgradeAdButton")
        {
            Color = Palette.RewardedVideo,
            CornerRadius = 56f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
            ShadowColor = new Color(0.3f, 0.12f, 0.55f, 0.55f),
        }).Place(Vector2.Zero, new Vector2(590, rowY), new Vector2(235, rowH));
        ad.AddChild(new UiImage("adIcon") { Color = Color.Clear, Icon = "play", IconColor = Palette.TextLight, IconScale = 0.9f, RaycastTarget = false })
            .Place(UiKit.TopCenter, new Vector2(0, -22), new Vector2(100, 100));
        UiKit.FillLabel(ad, "adText", "FREE", 50f, Palette.TextLight, 8f)
            .Place(UiKit.BottomCenter, new Vector2(0, 18), new Vector2(200, 66));

        var diamond = panel.AddChild(new UiButton("upgradeDiamondButton")
        {
            Color = Palette.Diamond,
            CornerRadius = 56f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
            ShadowColor = new Color(0.05f, 0.4f, 0.55f, 0.55f),
        }).Place(Vector2.Zero, new Vector2(840, rowY), new Vector2(235, rowH));
        diamond.AddChild(new UiImage("diamondIcon") { Color = Color.Clear, Icon = "diamond", IconScale = 0.95f, RaycastTarget = false })
            .Place(UiKit.TopCenter, new Vector2(0, -22), new Vector2(100, 100));
        // The placeholder equals DefaultDiamondValue; WriteTexts replaces it with the record's own
        // price.
        var diamondText = diamond.AddChild(new UiLabel("diamondText")
        {
            Text = "10",
            FontSize = 56f,
            Bold = true,
            Color = Palette.TextLight,
            AutoShrink = true,
        }).Place(UiKit.BottomCenter, new Vector2(0, 18), new Vector2(200, 66));

        // Added after the buttons' own contents so the badge lies over them, and under the name
        // PressLock searches for. Each stays hidden until ShowPressLocks finds its button
        // disabled.
        foreach (var button in new[] { money, ad, diamond }) UiKit.LockBadge(button, UpgradeViewPanel.PressLockName, UpgradeViewPanel.PressLockSize).SetActive(false);

        // Spans the whole purchase row, 50 to 1075, because it stands in for all three buttons
        // when the page is locked.
        var lockBtn = panel.AddChild(new UiButton("lockBtn")
        {
            Color = Palette.Disabled,
            CornerRadius = 56f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
        }).Place(Vector2.Zero, new Vector2(50, rowY), new Vector2(1025, rowH));
        lockBtn.AddChild(new UiImage("lockIcon")
        {
            Color = Palette.Navy,
            CornerRadius = 70f,
            Icon = "lock",
            IconColor = Palette.TextLight,
            IconScale = 0.6f,
            RaycastTarget = false,
        }).Place(new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(140, 140));
        UiKit.FillLabel(lockBtn, "lockCaption", "LOCKED", 62f, Palette.TextLight, 8f)
            .Place(new Vector2(0f, 1f), new Vector2(200, -26), new Vector2(780, 80));
        var lockText = lockBtn.AddChild(new UiLabel("lockText")
        {
            Text = "",
            FontSize = 44f,
            Color = Palette.TextLight,
            HorizontalAlign = HorizontalAlign.Left,
            AutoShrink = true,
        }).Place(new Vector2(0f, 0f), new Vector2(200, 30), new Vector2(780, 70));
        // The caption is made by FillLabel, which is given no alignment here, so it is set
        // afterwards to line up with the lock text below. The lookup depends on the name used
        // above.
        lockBtn.Find<UiLabel>("lockCaption")!.HorizontalAlign = HorizontalAlign.Left;
        // The page starts with its purchase buttons showing, although isUnlocked is still false; a
        // DisplayAsLocked call brings the two into agreement.
        lockBtn.SetActive(false);

        // The picture's colours are already set at this point, as SpriteAnimator needs. The tab,
        // the record and the delegates are still missing and come from BuildPages and the
        // bindings.
        return new UpgradeViewPanel
        {
            upgradeType = type,
            root = root,
            panel = panel,
            accent = accent,
            upgradeMoneyButton = money,
            upgradeMoneyButtonNotEnoughMoney = overlay,
            upgradeAdButton = ad,
            upgradeDiamondButton = diamond,
            costText = cost,
            levelText = levelText,
            diamondText = diamondText,
            levelBar = levelBar,
            lockBtn = lockBtn,
            lockText = lockText,
            maxedObject = maxed,
            spriteAnimator = new SpriteAnimator(picture),
            iconAnchor = iconAnchor,
        };
    }
}
