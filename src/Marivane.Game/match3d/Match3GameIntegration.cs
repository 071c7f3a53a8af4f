using System.Globalization;
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.Match3D;

/// <summary>
/// The way from the voyage into the treasure game and back: a treasure found on the route opens
/// the offer; accepting hides the voyage and opens the game; leaving restores the voyage and
/// pays the win. While the game or its offer is open the voyage holds the ship.
/// </summary>
public sealed class Match3GameIntegration : Component, ITreasureRewardHost
{
    /// <summary>The running treasure game, or null.</summary>
    public GameObject? gameInstance;

    /// <summary>The open treasure offer, or null.</summary>
    public TreasurePopupView? treasurePopupViewInstance;

    /// <summary>Where the game's screens go (made on first use, above the HUD).</summary>
    public UiNode? match3UIParent;

    /// <summary>Hides these while the game runs; the voyage's cameras and lights unless set.</summary>
    public readonly List<GameObject> objectsToHide = new();
    /// <summary>The hidden objects and whether each was active.</summary>
    public List<(GameObject obj, bool active)> hiddenState = new();
    /// <summary>The voyage's screens hidden while the game runs, and whether each was shown.</summary>
    public List<(UiNode node, bool active)> hiddenScreens = new();

    /// <summary>Makes the game scene; the packaged one unless a test sets it.</summary>
    public Func<Match3GameIntegration, GameObject>? gameTemplate;

    public Match3DGameController? match3DGameController;

    /// <summary>How many treasures have reached the treasure game this run.</summary>
    public int triggeredCount { get; private set; }

    /// <summary>Either the game or its offer is open: the ship waits.</summary>
    public bool IsOpen => gameInstance != null || (treasurePopupViewInstance != null && !treasurePopupViewInstance.IsDestroyed);

    bool _opening;

    public void OnTreasureTriggered()
    {
        triggeredCount++;
        SDK.Analytics.LogEvent("Treasure:treasure_triggered");
        var hud = GameHandler.Instance?.mUI;
        var layer = hud?.popupParent ?? Runtime.Canvas.Root;
        var popup = layer.AddChild(new TreasurePopupView());
        popup.owner = this;
        popup.onOkClicked = OnOkClicked;
        popup.onClosed = OnPopupClosed;
        treasurePopupViewInstance = popup;
        popup.Show();
    }

    void OnPopupClosed()
    {
        treasurePopupViewInstance = null;
        SDK.Analytics.LogEvent("Treasure:treasure_no_thnx");
        var ads = AdsManager.GetInstance();
        if (ads != null && ads.CanDisplayInterstitialAd())
        {
            SDK.Analytics.LogEvent("FS:fs_treasure_no_thnx");
            ads.DisplayInterstitial();
        }
    }

    /// <summary>Switches to the treasure game. A second press while it is being made does nothing.</summary>
    public void OnOkClicked()
    {
        if (_opening || gameInstance != null) return;
        _opening = true;
        try
        {
            treasurePopupViewInstance = null;
            hiddenState = new List<(GameObject, bool)>();
            foreach (var obj in HideList())
            {
                hiddenState.Add((obj, obj.ActiveSelf));
                obj.SetActive(false);
            }
            var ui = EnsureUiParent();
            hiddenScreens = new List<(UiNode, bool)>();
            foreach (var node in Runtime.Canvas.Root.Children.ToArray())
            {
                if (node == ui) continue;
                hiddenScreens.Add((node, node.Active));
                node.SetActive(false);
            }
            gameInstance = (gameTemplate ?? (_ => Match3DScene.Create(Runtime)))(this);
            match3DGameController = gameInstance.GetComponentInChildren<Match3DGameController>(includeInactive: true);
            if (match3DGameController == null)
            {
                Log.Error("Match3GameIntegration: the treasure game has no controller");
                GameObject.Destroy(gameInstance);
                gameInstance = null;
                Restore();
                return;
            }
            match3DGameController.rewardHost = this;
            match3DGameController.OnGameInitialize += OnGameInitialize;
            match3DGameController.OnBackToMainGameBtnClicked += OnBackToMainGameBtnClicked;
            gameInstance.SetActive(true);
        }
        finally
        {
            _opening = false;
        }
    }

    IEnumerable<GameObject> HideList()
    {
        if (objectsToHide.Count > 0) return objectsToHide;
        // The voyage is drawn through its cameras and lit by its sun: without them it is out of sight.
        return Runtime.Scenes.ActiveScene.Roots
            .Where(r => !r.IsDestroyed && r.ActiveSelf
                && (r.GetComponentsInChildren<Camera>(true).Count > 0 || r.GetComponentsInChildren<DirectionalLight>(true).Count > 0))
            .ToList();
    }

    UiNode EnsureUiParent()
    {
        if (match3UIParent == null || match3UIParent.IsDestroyed)
        {
            match3UIParent = Runtime.Canvas.Root.CreateChild("match3UIParent");
            match3UIParent.StretchToParent();
        }
        match3UIParent.SetActive(true);
        // Above the HUD, under the HUD's popups (the no-ad popup opens over it by its own layer).
        match3UIParent.SetAsLastSibling();
        return match3UIParent;
    }

    void OnGameInitialize()
    {
        var c = match3DGameController!;
        c.SetUIParent(EnsureUiParent());
        c.StartLevel();
        SDK.Analytics.LogEvent("Treasure:Game_start:" + c.userData.levelIndex.ToString("000", CultureInfo.InvariantCulture));
    }

    void OnBackToMainGameBtnClicked(GameStateData state)
    {
        if (gameInstance == null) return;
        if (match3DGameController != null)
        {
            match3DGameController.OnGameInitialize -= OnGameInitialize;
            match3DGameController.OnBackToMainGameBtnClicked -= OnBackToMainGameBtnClicked;
        }
        Restore();
        GameObject.Destroy(gameInstance);
        gameInstance = null;
        match3DGameController = null;
        if (match3UIParent != null)
            foreach (var child in match3UIParent.Children.ToArray()) child.Destroy();
        SDK.Analytics.LogEvent(state.gameWinState == GameWinState.Win ? "Treasure:Game_win" : "Treasure:Game_left");
    }

    void Restore()
    {
        foreach (var (obj, active) in hiddenState)
            if (!obj.IsDestroyed) obj.SetActive(active);
        hiddenState.Clear();
        foreach (var (node, active) in hiddenScreens)
            if (!node.IsDestroyed) node.SetActive(active);
        hiddenScreens.Clear();
    }

    // ---- the reward ----

    public IdleCurrency EarningPerSecond() =>
        GameHandler.Instance?.gData.passangerInfo.GetEarningPerSec() ?? new IdleCurrency(0);

    public void AddMoney(IdleCurrency amount)
    {
        var game = GameHandler.Instance;
        if (game == null) return;
        game.cruiseMoney = game.cruiseMoney + amount;
        game.mUI?.UpdateHUD();
    }

    public void DisplayCoinCollectFx() => GameHandler.Instance?.DisplayCoinCollectFx();

    /// <summary>The dump's view of the treasure game: null while none is open.</summary>
    public object? DumpState() => match3DGameController is { IsDestroyed: false } c ? c.DumpState() : null;

    protected override void Start() => Runtime.DumpSections["match3d"] = DumpState;
}
