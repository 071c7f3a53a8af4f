using System.Globalization;
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Voyage;

namespace Marivane.Services;

/// <summary>
/// The store: diamonds exchanged for money, free diamonds and free money for rewarded videos.
/// A modal panel made when opened and destroyed when closed; while it exists the ship holds and
/// the game shows no ad of its own accord.
/// </summary>
public sealed class StoreScreen : CardPopup
{
    public const string NodeName = "StoreScreen";
    public const string ClaimText = "Claim";
    public const string NotEnoughDiamondsText = "Not enough diamonds";
    public const string FreeDiamondsEvent = "RV:rv_free_diamonds";
    public const string FreeMoneyEvent = "RV:rv_free_money";

    static readonly Vector2 CardSize = new(1045, 2220);
    const float HeaderHeight = 210f;

    public readonly InAppDataWrapper inAppData;
    public readonly UiLabel moneyText;
    public readonly UiLabel diamondText;
    public readonly UiButton closeBtn;
    public readonly StoreBtnView freeDiamondsBtnView;
    public readonly StoreBtnView freeMoneyBtnView;
    public readonly List<StoreBtnView> exchangeBtnViews = new();

    /// <summary>The free-money amount, fixed when the store opened.</summary>
    public IdleCurrency freeMoneyAmount { get; private set; }

    readonly GameData _fallbackData = new();
    UiNode? _popupParent;
    ScheduledCall? _refresh;

    StoreScreen(InAppDataWrapper data) : base(NodeName, new Vector2(0, -20), CardSize, HeaderHeight)
    {
        inAppData = data;
        BuildHeader(out closeBtn);
        moneyText = CurrencyPill("storeMoneyPanel", UiKit.TopLeft, new Vector2(40, -240), new Vector2(560, 124), "coin", Palette.Gold, "storeMoneyText");
        diamondText = CurrencyPill("storeDiamondPanel", UiKit.TopRight, new Vector2(-40, -240), new Vector2(385, 124), "diamond", Palette.Diamond, "storeDiamondText");

        SectionTitle("freeTitle", "FREE", -410);
        var freeSize = new Vector2(470, 460);
        freeDiamondsBtnView = card.AddChild(new StoreBtnView("freeDiamondsBtnView", freeSize, "diamond", Palette.Diamond, Palette.RewardedVideo, "play", Palette.TextLight));
        freeDiamondsBtnView.Place(UiKit.TopCenter, new Vector2(-250, -480), freeSize);
        freeMoneyBtnView = card.AddChild(new StoreBtnView("freeMoneyBtnView", freeSize, "coin", Palette.Gold, Palette.RewardedVideo, "play", Palette.TextLight));
        freeMoneyBtnView.Place(UiKit.TopCenter, new Vector2(250, -480), freeSize);

        SectionTitle("exchangeTitle", "EXCHANGE", -1000);
        BuildExchangeGrid(data.diamondsExchangeWithMoney.Length, top: -1075, bottom: -(CardSize.Y - 50));
    }

    /// <summary>Makes the screen with the packaged offers under <paramref name="parent"/> at unit scale.</summary>
    public static StoreScreen Open(UiNode parent) => Open(parent, InAppDataLoader.Load());

    /// <summary>Makes the screen with the given offers (copied) under <paramref name="parent"/> at unit scale; an open store there is returned as it is.</summary>
    public static StoreScreen Open(UiNode parent, InAppDataWrapper data)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(data);
        // A second press before the first store covers the HUD must not back up the held state.
        foreach (var child in parent.Children)
            if (child is StoreScreen { IsDestroyed: false } open) return open;
        var screen = parent.AddChild(new StoreScreen(data.Copy()));
        screen.Scale = Vector2.One;
        screen._popupParent = parent;
        screen.OnOpened();
        return screen;
    }

    GameData data => GameHandler.Instance?.gData ?? _fallbackData;

    /// <summary>The current earning per second, without the timed multiplier.</summary>
    public IdleCurrency CurrentEarning()
    {
        var info = data.passangerInfo;
        return info.EarningPP * info.currentPassengers;
    }

    void OnOpened()
    {
        GameRuntimeState.BackupState();
        GameRuntimeState.ChangeShipRunState(CanShipRunState.CantNotRun);
        GameRuntimeState.ChangeAdState(CanDisplayAdState.NoAd);

        RefreshExchangeButtons();
        RefreshFreeButtons();
        UpdateCurrencyTexts();
        Open();
        _refresh = Canvas?.Runtime.Scheduler.Schedule(UpdateCurrencyTexts, 1f, 1f);
    }

    void RefreshExchangeButtons()
    {
        var earning = CurrentEarning();
        var entries = inAppData.diamondsExchangeWithMoney;
        for (int i = 0; i < entries.Length && i < exchangeBtnViews.Count; i++)
        {
            var entry = entries[i];
            entry.calculatedMoney = entry.directMoney ? entry.money : earning * entry.time;
            exchangeBtnViews[i].Set("+" + entry.calculatedMoney.ToString(), entry.diamonds.ToString(CultureInfo.InvariantCulture), () => ExchangeDiamonds(entry),
                worthSomething: IsWorthSomething(entry.calculatedMoney));
        }
    }

    void RefreshFreeButtons()
    {
        freeDiamondsBtnView.Set("+" + inAppData.freeDiamondsWithAd.ToString(CultureInfo.InvariantCulture) + " Diamonds", ClaimText, GetFreeDiamondsWithAd);
        freeMoneyAmount = CurrentEarning() * inAppData.timeInSecForfreeMoneyWithAd;
        var amount = freeMoneyAmount;
        freeMoneyBtnView.Set("+" + amount.ToString(), ClaimText, () => GetFreeMoneyWithAd(amount), worthSomething: IsWorthSomething(amount));
    }

    /// <summary>An offer that pays nothing (no passenger aboard for a time-based one) is not sold.</summary>
    public static bool IsWorthSomething(IdleCurrency amount) => amount.Value > 0;

    /// <summary>Shows the player's money and diamonds.</summary>
    public void UpdateCurrencyTexts()
    {
        if (IsDestroyed) return;
        moneyText.Text = data.money.ToString();
        diamondText.Text = data.diamonds.ToString(CultureInfo.InvariantCulture);
    }

    // ---- the offers ----

    /// <summary>Pays the entry's amount worked out at opening for its diamond price, or says there are too few diamonds.</summary>
    public void ExchangeDiamonds(DiamondsExchangeWithMoney entry)
    {
        PlayClick();
        // Nothing to buy: the greyed tile can't be pressed, and a direct call spends nothing either.
        if (!IsWorthSomething(entry.calculatedMoney)) return;
        var d = data;
        if (d.diamonds < entry.diamonds)
        {
            ShowPopup(NotEnoughDiamondsText);
            return;
        }
        d.diamonds = Math.Max(0, d.diamonds - entry.diamonds);
        d.money = d.money + entry.calculatedMoney;
        UpdateCurrencyTexts();
        PulsePills();
    }

    /// <summary>A rewarded video for the free diamonds.</summary>
    public void GetFreeDiamondsWithAd()
    {
        PlayClick();
        int amount = inAppData.freeDiamondsWithAd;
        RequestAd(() =>
        {
            data.diamonds += amount;
            ShowPopup(string.Format(CultureInfo.InvariantCulture, "You got {0} free diamonds", amount));
            SDK.Analytics.LogEvent(FreeDiamondsEvent);
            UpdateCurrencyTexts();
        });
    }

    /// <summary>A rewarded video for <paramref name="amount"/> (the free money fixed at opening).</summary>
    public void GetFreeMoneyWithAd(IdleCurrency amount)
    {
        PlayClick();
        if (!IsWorthSomething(amount)) return;
        RequestAd(() =>
        {
            data.money = data.money + amount;
            ShowPopup("You got " + amount.ToString() + " free money");
            SDK.Analytics.LogEvent(FreeMoneyEvent);
            UpdateCurrencyTexts();
        });
    }

    public void CloseBtnClicked()
    {
        PlayClick();
        if (!IsDestroyed) Destroy();
    }

    /// <summary>The video goes through the game's ad call, its no-ad popup drawn over the store.</summary>
    void RequestAd(Action onReward) => GameHandler.Instance?.DisplayAd(onReward, _popupParent);

    /// <summary>A one-button popup titled with the game's name, drawn over the store.</summary>
    public PopupWithOkBtn? ShowPopup(string message)
    {
        var popup = GameHandler.Instance?.GetPopupWithOkBtn(_popupParent);
        if (popup == null) return null;
        popup.Title = GameConstants.APPLICATION_NAME;
        popup.Message = message;
        popup.Show();
        return popup;
    }

    static void PlayClick() => SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);

    void PulsePills()
    {
        var tweens = Canvas?.Runtime.Tweens;
        if (tweens == null) return;
        // The numbers, not the pills, grow: the pills sit close and would overlap.
        tweens.Pulse(moneyText, Vector2.One, 1.15f, 0.1f, null);
        tweens.Pulse(diamondText, Vector2.One, 1.15f, 0.1f, null);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _refresh?.Cancel();
        _refresh = null;
        // However the panel goes (its button, its layer or the whole canvas), the held state ends with it.
        GameRuntimeState.RestoreState();
    }

    // ---- layout ----

    void BuildHeader(out UiButton close)
    {
        header.AddChild(new UiImage("storeIcon")
        {
            Color = Color.Clear,
            Icon = "cart",
            IconColor = Palette.Gold,
            IconScale = 0.9f,
            RaycastTarget = false,
        }).Place(new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(130, 130));
        UiKit.FillLabel(header, "titleText", "STORE", 104f, Palette.TextLight, 30f);

        close = card.AddChild(new UiButton("closeBtn")
        {
            Color = Palette.Red,
            CornerRadius = 65f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -8),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 7f,
            Icon = "close",
            IconColor = Palette.TextLight,
            IconScale = 0.55f,
            IsBackButton = true,
        }).Place(UiKit.TopRight, new Vector2(-40, -40), new Vector2(130, 130));
        close.OnClick.AddListener(CloseBtnClicked);
    }

    UiLabel CurrencyPill(string name, Vector2 anchor, Vector2 position, Vector2 size, string icon, Color iconColor, string textName)
    {
        var p = card.AddChild(new UiImage(name)
        {
            Color = Palette.Navy,
            CornerRadius = size.Y / 2f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -8),
            RaycastTarget = false,
        }).Place(anchor, position, size);
        p.AddChild(new UiImage(name + "Icon")
        {
            Color = Color.Clear,
            Icon = icon,
            IconColor = iconColor,
            IconScale = 0.95f,
            RaycastTarget = false,
        }).Place(new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(size.Y - 16, size.Y - 16));
        return p.AddChild(new UiLabel(textName)
        {
            Text = "0",
            FontSize = 76f,
            Bold = true,
            Color = Palette.TextLight,
            AutoShrink = true,
        }).Place(new Vector2(1f, 0.5f), new Vector2(-26, 0), new Vector2(size.X - size.Y - 30, size.Y - 12));
    }

    void SectionTitle(string name, string text, float y)
    {
        card.AddChild(new UiLabel(name)
        {
            Text = text,
            FontSize = 70f,
            Bold = true,
            Color = Palette.Navy,
            AutoShrink = true,
        }).Place(UiKit.TopCenter, new Vector2(0, y + 40), new Vector2(440, 80));
        foreach (float side in new[] { -1f, 1f })
        {
            card.AddChild(new UiImage(name + (side < 0 ? "LineLeft" : "LineRight"))
            {
                Color = Palette.Disabled.WithAlpha(0.6f),
                CornerRadius = 4f,
                RaycastTarget = false,
            }).Place(UiKit.TopCenter, new Vector2(side * 350, y + 4), new Vector2(220, 8));
        }
    }

    void BuildExchangeGrid(int count, float top, float bottom)
    {
        const float gap = 30f, width = 470f;
        int rows = Math.Max(1, (count + 1) / 2);
        float height = Math.Min(500f, (top - bottom - gap * (rows - 1)) / rows);
        var size = new Vector2(width, height);
        for (int i = 0; i < count; i++)
        {
            int row = i / 2;
            bool alone = i == count - 1 && count % 2 == 1;
            float x = alone ? 0f : (i % 2 == 0 ? -250f : 250f);
            var view = card.AddChild(new StoreBtnView("exchangeBtnView" + i, size, "coin", Palette.Gold, Palette.Diamond, "diamond", Palette.TextLight));
            view.Place(UiKit.TopCenter, new Vector2(x, top - row * (height + gap)), size);
            view.AddCoinPile(Math.Min(i, 3), Palette.Gold);
            if (count > 1 && i == count - 1) view.AddRibbon("BEST VALUE", Palette.Red);
            exchangeBtnViews.Add(view);
        }
    }
}
