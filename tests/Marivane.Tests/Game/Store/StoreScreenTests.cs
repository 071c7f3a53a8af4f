/*
 * Drives the store screen in a running game and checks its texts, its buttons and what it does to
 * the purse. StartAndOpen starts the game, sets passengers, diamonds and money, then clicks the
 * HUD's store button; the tests act through clicks or by calling the store's methods. The store
 * works out its money amounts when it opens and keeps them, so passengers must be set before
 * opening, and several tests set them to zero afterwards to stop the purse from growing. Frames or
 * seconds are then run so that popups and texts catch up. While open, the store also holds the
 * ship and the ads through the static GameRuntimeState.
 */
using Marivane.Economy;
using Marivane.Engine.Platform;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.Tests.Game.Panel;
using Marivane.Voyage;

namespace Marivane.Tests.Game;

/// <summary>The store over the real main scene: opened from the HUD's store button.</summary>
[IsolatedGame]
public sealed class StoreScreenTests : IDisposable
{
    readonly PanelGame _p = new();

    public void Dispose() => _p.Dispose();

    GameData Data => _p.Data;

    /// <summary>Starts the game at port with the purse and passengers given, and opens the store from the HUD.</summary>
    StoreScreen StartAndOpen(int passengers = 10, int diamonds = 20, double money = 500, Action<TestAdsNetwork>? ads = null)
    {
        // The game has to run first, since the purse and the passengers set below belong to it.
        _p.Start();
        // The ad network is set up before the click, so the store never opens with other ad
        // settings.
        ads?.Invoke(_p.F.Ads);
        Data.passangerInfo.currentPassengers = passengers;
        Data.diamonds = diamonds;
        Data.money = (IdleCurrency)money;
        _p.F.Click("storeBtn");
        return Store();
    }

    /// <summary>
    /// Single also serves as a check: it throws when no live store exists or when a second one
    /// does.
    /// </summary>
    StoreScreen Store() => _p.Canvas.Root.SelfAndDescendants().OfType<StoreScreen>().Single(s => !s.IsDestroyed);

    string Text(string target) => _p.Node<UiLabel>(target).Text;

    List<IOpenPopup> Popups() => _p.OpenPopups().ToList();

    /// <summary>The one open one-button popup: its message, and proof that its OK button can be pressed over the store.</summary>
    string OnlyPopupMessage()
    {
        // Assert.Single fails on no popup as well as on several, so callers need no separate
        // count.
        var popup = Assert.Single(Popups());
        Assert.Equal("Idle Marivane", popup.Title);
        var ok = ((UiNode)popup).SelfAndDescendants().OfType<UiButton>().Single(b => b.Name == "okBtn");
        // CanClick gives the reason a click would not get through, and that becomes the failure
        // message.
        Assert.True(_p.Canvas.CanClick(ok, out var reason), reason);
        return popup.Message;
    }

    [Fact]
    public void The_store_shows_the_offers_worked_out_from_the_current_earning()
    {
        // 10 passengers at 20 a second each: 200 a second.
        StartAndOpen(passengers: 10, diamonds: 37, money: 1500);
        Assert.Equal("STORE", Text("StoreScreen/titleText"));
        Assert.Equal("1.5K", Text("StoreScreen/storeMoneyText"));
        Assert.Equal("37", Text("StoreScreen/storeDiamondText"));
        Assert.Equal("+10 Diamonds", Text("freeDiamondsBtnView/description1"));
        Assert.Equal("Claim", Text("freeDiamondsBtnView/btnText"));
        // 200 a second for 180 seconds is 36,000.
        Assert.Equal("+36K", Text("freeMoneyBtnView/description1"));
        Assert.Equal("Claim", Text("freeMoneyBtnView/btnText"));
        // Money text and diamond price of each pack. At 200 a second the amounts stand for 300,
        // 1200, 3600 and 10800 seconds: 200 × 300 = 60K, and 200 × 10800 = 2.16M.
        var expected = new[] { ("+60K", "10"), ("+240K", "30"), ("+720K", "80"), ("+2.16M", "200") };
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, Text($"exchangeBtnView{i}/description1"));
            Assert.Equal(expected[i].Item2, Text($"exchangeBtnView{i}/btnText"));
            Assert.True(_p.Pressable($"exchangeBtnView{i}/button"));
        }
        Assert.True(_p.Pressable("freeDiamondsBtnView/button"));
        Assert.True(_p.Pressable("freeMoneyBtnView/button"));
        Assert.True(_p.Pressable("StoreScreen/closeBtn"));
        // The store covers the HUD: its buttons cannot be reached.
        Assert.False(_p.Pressable("storeBtn"));
    }

    [Fact]
    public void With_no_passengers_the_time_offers_are_greyed_and_spend_nothing()
    {
        // Videos would complete at once here, so a video started for the worthless offer would
        // show up in the count or the purse below.
        StartAndOpen(passengers: 0, diamonds: 100, money: 500, ads: a => a.AutoComplete = true);
        var store = Store();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal("+0", Text($"exchangeBtnView{i}/description1"));
            Assert.False(_p.Pressable($"exchangeBtnView{i}/button"));
            Assert.False(store.exchangeBtnViews[i].IsWorthSomething);
            // Greyed: the tile's button no longer wears its diamond colour.
            Assert.Equal(Palette.Disabled, _p.Button($"exchangeBtnView{i}/button").DisplayColor);
            // And a lock, for who cannot tell the grey from the live colour.
            Assert.True(_p.Shown($"exchangeBtnView{i}/button/{UiKit.LockBadgeDefaultName}"));
        }
        Assert.False(_p.Shown($"freeDiamondsBtnView/button/{UiKit.LockBadgeDefaultName}"));
        Assert.Equal("+0", Text("freeMoneyBtnView/description1"));
        Assert.False(_p.Pressable("freeMoneyBtnView/button"));
        // Free diamonds are worth the same with or without passengers.
        Assert.True(_p.Pressable("freeDiamondsBtnView/button"));

        // Taken before the direct calls, so that only shows caused by them can change the
        // comparison.
        int shown = _p.F.Ads.RewardedShows.Count;
        // Even reached from code, an offer of nothing takes neither diamonds nor a video.
        store.ExchangeDiamonds(store.inAppData.diamondsExchangeWithMoney[1]);
        // The amount is zero, as the +0 on the tile says, so the method itself has to refuse and
        // not just the greyed button.
        store.GetFreeMoneyWithAd(store.freeMoneyAmount);
        // Gives a late payment or popup the chance to appear before the checks that nothing
        // happened.
        _p.F.Frames(2);
        Assert.Equal(100, Data.diamonds);
        Assert.Equal("500", Data.money.ToString());
        Assert.Equal(shown, _p.F.Ads.RewardedShows.Count);
        Assert.Empty(Popups());
    }

    [Fact]
    public void A_greyed_offer_is_sold_again_once_the_store_opens_with_passengers_aboard()
    {
        StartAndOpen(passengers: 0, diamonds: 100, money: 500);
        Assert.False(_p.Pressable("exchangeBtnView0/button"));
        // Keeps the greyed colour to compare with the live one after the store is reopened.
        var tint = _p.Button("exchangeBtnView0/button").DisplayColor;
        _p.F.Click("StoreScreen/closeBtn");

        // Changed while the store is closed: the amounts are worked out at the next opening, 10 ×
        // 20 × 300 = 60K.
        Data.passangerInfo.currentPassengers = 10;
        _p.F.Click("storeBtn");
        Assert.Equal("+60K", Text("exchangeBtnView0/description1"));
        Assert.True(_p.Pressable("exchangeBtnView0/button"));
        Assert.True(_p.Pressable("freeMoneyBtnView/button"));
        Assert.NotEqual(tint, _p.Button("exchangeBtnView0/button").DisplayColor);
        Assert.False(_p.Shown($"exchangeBtnView0/button/{UiKit.LockBadgeDefaultName}"));
        _p.F.Click("exchangeBtnView0/button");
        Assert.Equal(90, Data.diamonds);
        // The 500 from before plus the 60,000 of the first pack.
        Assert.Equal("60.5K", Data.money.ToString());
    }

    /// <summary>
    /// The boundary is inclusive: 10 diamonds buy the 10-diamond pack and leave 0, while 9 buy
    /// nothing. 199 against 200 checks the same edge on the dearest pack.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, true)]
    [InlineData(30, 1, 0, true)]
    [InlineData(200, 3, 0, true)]
    [InlineData(45, 1, 15, true)]
    [InlineData(9, 0, 9, false)]
    [InlineData(0, 0, 0, false)]
    [InlineData(199, 3, 199, false)]
    public void An_exchange_takes_the_price_and_pays_or_says_there_are_too_few_diamonds(int stock, int offer, int diamondsAfter, bool pays)
    {
        var store = StartAndOpen(passengers: 10, diamonds: stock, money: 500);
        // The offers are fixed now; no earning may blur the purse from here on.
        Data.passangerInfo.currentPassengers = 0;
        var entry = store.inAppData.diamondsExchangeWithMoney[offer];
        // Read after the passengers are gone, so the expected sum is exactly this plus the pack's
        // amount.
        var before = Data.money;
        // Called directly, without the tile's button, so the check for enough diamonds is tested
        // in the exchange itself.
        store.ExchangeDiamonds(entry);
        _p.F.Frames(1);

        Assert.Equal(diamondsAfter, Data.diamonds);
        Assert.Equal((pays ? before + entry.calculatedMoney : before).ToString(), Data.money.ToString());
        if (pays)
        {
            Assert.Empty(Popups());
            Assert.Equal(diamondsAfter.ToString(), Text("StoreScreen/storeDiamondText"));
        }
        else
        {
            Assert.Equal("Not enough diamonds", OnlyPopupMessage());
            // A refusal must leave the store usable: once the popup is dismissed and has had ten
            // frames to go, the close button can be reached again.
            _p.F.Click("okBtn");
            _p.F.Frames(10);
            Assert.Empty(Popups());
            Assert.True(_p.Pressable("StoreScreen/closeBtn"));
        }
    }

    [Fact]
    public void Two_exchanges_pay_the_same_even_when_the_earning_changed_between()
    {
        var store = StartAndOpen(passengers: 10, diamonds: 100, money: 0);
        var entry = store.inAppData.diamondsExchangeWithMoney[0];

        // Purse before and after are read with no frame run between them, so the difference is the
        // payment alone although the passengers are still earning.
        var first = Data.money;
        store.ExchangeDiamonds(entry);
        var paidFirst = Data.money - first;

        // The earning rises from 200 to 40 × 75 = 3,000 a second. A pack worked out afresh would
        // pay 900K instead of 60K.
        Data.passangerInfo.currentPassengers = 40;
        Data.passangerInfo.EarningPP = new IdleCurrency(75);
        // Long enough for the store's texts to refresh at least twice, so amounts recomputed on a
        // refresh would be caught as well.
        _p.F.Seconds(2.5f);

        var second = Data.money;
        store.ExchangeDiamonds(entry);
        var paidSecond = Data.money - second;

        Assert.Equal("60K", paidFirst.ToString());
        Assert.Equal(paidFirst.ToString(), paidSecond.ToString());
        // Two purchases at 10 diamonds each, out of 100.
        Assert.Equal(80, Data.diamonds);
        Assert.Equal("+60K", Text("exchangeBtnView0/description1"));
        Assert.Equal("+36K", Text("freeMoneyBtnView/description1"));
    }

    [Fact]
    public void The_money_and_diamond_texts_follow_the_purse_every_second()
    {
        // Without passengers nothing is earned, so the text can show exactly the money set below.
        StartAndOpen(passengers: 0, diamonds: 5, money: 500);
        Data.diamonds = 64;
        Data.money = (IdleCurrency)2_500_000;
        // Slightly more than the one-second refresh, so one refresh falls within the wait.
        _p.F.Seconds(1.2f);
        Assert.Equal("64", Text("StoreScreen/storeDiamondText"));
        Assert.Equal("2.5M", Text("StoreScreen/storeMoneyText"));
    }

    /// <summary>
    /// The ways a request for a rewarded video can end in these tests; only Completed may pay.
    /// </summary>
    public enum AdOutcome { Completed, Unavailable, ClosedEarly }

    [Theory]
    [InlineData(true, AdOutcome.Completed)]
    [InlineData(true, AdOutcome.Unavailable)]
    [InlineData(true, AdOutcome.ClosedEarly)]
    [InlineData(false, AdOutcome.Completed)]
    [InlineData(false, AdOutcome.Unavailable)]
    [InlineData(false, AdOutcome.ClosedEarly)]
    public void A_free_offer_pays_only_after_a_completed_video(bool diamondsOffer, AdOutcome outcome)
    {
        StartAndOpen(passengers: 10, diamonds: 20, money: 500, ads: a =>
        {
            // The two switches tell the outcomes apart. ClosedEarly has a video available that
            // does not complete by itself, so it stays on screen until CloseAd is called.
            a.AutoComplete = outcome == AdOutcome.Completed;
            a.SetRewardedAvailable(outcome != AdOutcome.Unavailable);
        });
        // The free money is fixed now; no earning may blur the purse from here on.
        Data.passangerInfo.currentPassengers = 0;
        // Start-up and opening may have logged events already; skipping this many leaves only
        // those that follow the click.
        int events = _p.F.Analytics.Names.Count;

        _p.F.Click(diamondsOffer ? "freeDiamondsBtnView/button" : "freeMoneyBtnView/button");
        // CloseAd must return true, or the row would pass without a video ever having been shown.
        if (outcome == AdOutcome.ClosedEarly) Assert.True(_p.F.Ads.CloseAd(), "a video was on screen");
        _p.F.Frames(3);

        var newEvents = _p.F.Analytics.Names.Skip(events).ToList();
        switch (outcome)
        {
            // The guarded case has to stand before the plain Completed case, which then receives
            // only the money offer. Here 20 + 10 gives 30.
            case AdOutcome.Completed when diamondsOffer:
                Assert.Equal(30, Data.diamonds);
                Assert.Equal("You got 10 free diamonds", OnlyPopupMessage());
                Assert.Contains("RV:rv_free_diamonds", newEvents);
                Assert.Equal("30", Text("StoreScreen/storeDiamondText"));
                break;
            case AdOutcome.Completed:
                // 200 a second for 180 seconds, on top of the 500.
                Assert.Equal("36.5K", Data.money.ToString());
                Assert.Equal("You got 36K free money", OnlyPopupMessage());
                Assert.Contains("RV:rv_free_money", newEvents);
                break;
            // Unavailable and ClosedEarly share the rule that nothing is paid and no reward event
            // is sent. They differ in the message: the first tells the player, the second stays
            // silent.
            default:
                Assert.Equal(20, Data.diamonds);
                Assert.Equal("500", Data.money.ToString());
                Assert.DoesNotContain(newEvents, e => e.StartsWith("RV:rv_free", StringComparison.Ordinal));
                if (outcome == AdOutcome.Unavailable) Assert.Equal("Ad not available, please try again", OnlyPopupMessage());
                else Assert.Empty(Popups());
                break;
        }
    }

    /// <summary>
    /// Builds the full product of run states, ad states and ways out. The values are read from the
    /// enums, so a state added later is tested without a change here.
    /// </summary>
    public static TheoryData<CanShipRunState, CanDisplayAdState, bool> StatesAndWaysOut()
    {
        var data = new TheoryData<CanShipRunState, CanDisplayAdState, bool>();
        foreach (var run in Enum.GetValues<CanShipRunState>())
            foreach (var ad in Enum.GetValues<CanDisplayAdState>())
                foreach (bool byButton in new[] { true, false })
                    data.Add(run, ad, byButton);
        return data;
    }

    [Theory]
    [MemberData(nameof(StatesAndWaysOut))]
    public void Closing_puts_back_the_run_and_ad_states_that_were_there_before(CanShipRunState run, CanDisplayAdState ad, bool byButton)
    {
        _p.Start();
        // Set before the store opens, because the store remembers the states it finds at that
        // moment.
        GameRuntimeState.ChangeShipRunState(run);
        GameRuntimeState.ChangeAdState(ad);
        _p.F.Click("storeBtn");
        var store = Store();
        Assert.Equal(CanShipRunState.CantNotRun, GameRuntimeState.canShipRunState);
        Assert.Equal(CanDisplayAdState.NoAd, GameRuntimeState.canDisplayAdState);

        // A second press on the way in neither opens a second store nor loses the saved states.
        Assert.Same(store, StoreScreen.Open(store.Parent!));

        if (byButton) _p.F.Click("StoreScreen/closeBtn");
        else store.Parent!.Destroy();
        _p.F.Frames(1);

        Assert.True(store.IsDestroyed);
        Assert.Equal(run, GameRuntimeState.canShipRunState);
        Assert.Equal(ad, GameRuntimeState.canDisplayAdState);
        if (byButton) Assert.Empty(_p.Canvas.FindAll("StoreScreen", includeHidden: true));
    }

    [Fact]
    public void A_fixed_pack_pays_its_own_amount_whatever_the_earning()
    {
        _p.Start();
        Data.passangerInfo.currentPassengers = 10;
        Data.diamonds = 50;
        Data.money = (IdleCurrency)0;
        // Starts from the built-in record so that the remaining fields hold usable values; only
        // the packs are replaced.
        var offers = InAppDataWrapper.BuiltIn();
        offers.diamondsExchangeWithMoney =
        [
            new() { diamonds = 25, directMoney = true, money = new IdleCurrency(7.5, 6), time = 999 },
            new() { diamonds = 5, time = 60 },
            new() { diamonds = 15, time = 0 },
        ];
        // Opened directly, because the HUD's button offers no way to pass in other offers.
        var store = StoreScreen.Open(_p.Hud.popupParentHigher!, offers);
        _p.F.Frames(10);

        // The fixed pack ignores its time of 999, which at 200 a second would have given 199.8K.
        // The next pack is a timed one: 200 × 60 = 12K.
        Assert.Equal("+7.5M", Text("exchangeBtnView0/description1"));
        Assert.Equal("+12K", Text("exchangeBtnView1/description1"));
        Assert.Equal("+0", Text("exchangeBtnView2/description1"));
        Assert.False(_p.Pressable("exchangeBtnView2/button"), "a pack of no time buys nothing");
        Assert.True(_p.Shown("exchangeBtnView2/button"), "an odd last pack has its own row");
        // Three packs fill the tiles 0 to 2, so no tile with index 3 may exist, not even a hidden
        // one.
        Assert.Empty(_p.Canvas.FindAll("exchangeBtnView3", includeHidden: true));

        _p.F.Click("exchangeBtnView0/button");
        // 50 diamonds less the price of 25.
        Assert.Equal(25, Data.diamonds);
        Assert.Equal("7.5M", Data.money.ToString());
        // The store works on its own copy: the caller's record is not written to.
        Assert.Equal("0", offers.diamondsExchangeWithMoney[0].calculatedMoney.ToString());
        // The worked-out amount is written to the store's copy, which is also the record an
        // exchange has to be given.
        Assert.Equal("7.5M", store.inAppData.diamondsExchangeWithMoney[0].calculatedMoney.ToString());
    }
}
