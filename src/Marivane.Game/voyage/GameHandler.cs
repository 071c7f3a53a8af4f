using System.Numerics;
using System.Text.Json;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Storage;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.Ship;
using Marivane.TileMatch;
using Marivane.WorldMap;

namespace Marivane.Voyage;

/// <summary>
/// The voyage game's controller: loads or starts the game, pays the passengers' earnings every
/// second, saves both files on pause and quit, and offers the shared services (rewarded ads,
/// the one-button popup, view switches).
/// </summary>
public sealed partial class GameHandler : SingletonComponent<GameHandler>
{
    public const string Next_Destinatipon = "next destination";
    public const string GameDataFile = "/gameData.dat";
    public const string CruiseFile = "/cruise.dat";

    /// <summary>Field of view of the boarding camera once the entry animation has run.</summary>
    public const float BoardingFieldOfView = 13f;

    /// <summary>The loaded or fresh main record.</summary>
    public GameData gData = new();

    /// <summary>The ship-and-voyage record: the configured one until "/cruise.dat" replaces it.</summary>
    public CruiseGeneratedInfo cruiseInfo = new();

    public GameState gameState = GameState.ShipAtPort;
    public bool dataLoaded;
    /// <summary>Target sailing speed (units a second) until the first docking or speed upgrade sets the ship's own.</summary>
    public float speed = 1f;
    public float sppedLerpTemp;
    public float nextPortDist;
    public float nextPortActualDistance;
    public int current;
    public int isspawingsecs;
    bool _isTutorialCompleted;
    bool _cruiseFileLoaded;

    static readonly ScopedStatic<bool> s_BETTER_ONBOARDING = new(default(bool));
    /// <summary>Set at the end of start-up.</summary>
    public static bool BETTER_ONBOARDING { get => s_BETTER_ONBOARDING.Value; set => s_BETTER_ONBOARDING.Value = value; }

    // ---- scene content ----

    /// <summary>The heads-up display.</summary>
    public HUD_UI? mUI;

    /// <summary>The ship camera and the boarding camera.</summary>
    public Camera? MainCam;
    public Camera? passCamera;

    /// <summary>The UI layer; hidden until the entry animation has run.</summary>
    public UiNode? uiCamera;

    /// <summary>The rig the ship camera pans on.</summary>
    public Transform? camRig;

    /// <summary>The camera pan controller (switched off during the entry animation).</summary>
    public Component? camMove;

    public Tutorial? tut;

    /// <summary>The flying rewards.</summary>
    public VirusManager? virusManager;

    /// <summary>The ship builder.</summary>
    public ShipGenerator2? newShip;

    /// <summary>Where boarding passengers step onto the ship.</summary>
    public Transform? passPoint;
    public Transform? boardPoint;
    public Transform? boardPoint2;
    public Transform? door;

    /// <summary>The tile-match entry buttons on the HUD (absent until that game is part of the scene).</summary>
    public UiNode? zenGameBtn;
    public UiNode? zenGameBtnForPassengers;

    /// <summary>Factories of the passenger models; one is chosen at random for each passenger.</summary>
    public readonly List<Func<Transform, GameObject>> humanTemplates = new();

    /// <summary>The construction sparkles and the coin burst.</summary>
    public ParticleEffect? spawnParticles;
    public ParticleEffect? coinCollectFx;

    // ---- notifications ----

    public event Action? onShipReadyToDeparture;
    public event Action? onTutorialCompletedEvent;
    public event Action<bool>? ToggleCharView;
    public event Action<bool>? ToggleRestView;
    public event Action<bool>? ToggleCruiseView;
    public event Action<bool>? ToggleGymView;
    public event Action<bool>? ToggleMallView;
    public event Action<bool>? ToggleRoomView;
    public event Action<bool>? TogglePoolView;
    public event Action<bool>? ToggleMakeEngineView;
    public event Action<UpgradeType>? OnViewSwitched;

    public bool isTutorialCompleted => _isTutorialCompleted;

    /// <summary>The player's money; rewards from everywhere add to it here.</summary>
    public IdleCurrency cruiseMoney
    {
        get => gData.money;
        set => gData.money = value;
    }

    // ---- start-up ----

    protected override void OnSingletonAwake()
    {
        _isTutorialCompleted = false;
        uiCamera?.SetActive(false);
        Runtime.TargetFrameRate = 30;
        foreach (var (key, section) in DumpSections()) Runtime.DumpSections[key] = section;
    }

    protected override void Start()
    {
        InitGame();
        InvokeRepeating(GameLoopNew, 1f, 1f);
        InvokeRepeating(SaveInPlay, AutosaveSeconds, AutosaveSeconds);
        virusManager?.Init();
        SoundHandler.INSTANCE?.UpdateBackgroundSound();
        ConfigureAds();
        BETTER_ONBOARDING = true;
    }

    /// <summary>The main game's ad settings: banner and interstitials off for the run, rewarded videos on.</summary>
    void ConfigureAds()
    {
        var ads = AdsManager.GetInstance();
        if (ads == null)
        {
            Log.Warning("GameHandler: no ad manager; rewarded offers will say no ad is available");
            return;
        }
        if (ads is IS_AdsManager production) ads.onReadyToDisplayInterstitial = production.DisplayInterstitialActual;
        ads.UpdateAdsConfig(GameConfig.adsSettings);
        var config = ads.adsConfigValues;
        config.isBannerAdActive = false;
        config.isInterstitialAdActive = false;
        ads.UpdateAdsConfig(config);
        ads.HideBanner();
        config = ads.adsConfigValues;
        config.minTimeGapForBannerAfterGameBoot = 40;
        config.timeGapBetweenTwoInterstitial = 60;
        config.timeGapBetweenInterstitialAndRV = 0;
        ads.UpdateAdsConfig(config);
    }

    public void InitGame()
    {
        onShipReadyToDeparture -= OnShipReadyToDepartureCallback;
        onShipReadyToDeparture += OnShipReadyToDepartureCallback;
        portManager?.GeneratePort();
        bool loaded = false;
        if (Runtime.Data.Exists(GameDataFile))
        {
            try
            {
                LoadSavedGame();
                loaded = true;
            }
            catch (Exception e)
            {
                // The fresh game replaces the file at the next save: keep the old one beside it.
                Log.Error($"GameHandler: the saved game {GameDataFile} could not be loaded, starting a fresh game: {e.Message}");
                KeepAside(GameDataFile);
            }
        }
        if (!loaded) StartFreshGame();
        dataLoaded = true;
        mUI?.UpdateHUD();
        if (mUI?.mapBtn != null)
        {
            mUI.mapBtn.OnClick.RemoveListener(OnMapBtnClicked);
            mUI.mapBtn.OnClick.AddListener(OnMapBtnClicked);
        }
    }

    void LoadSavedGame()
    {
        string text = Runtime.Data.ReadText(GameDataFile) ?? throw new IOException("the file could not be read");
        if (!SaveRepair.HoldsAnyMember<GameData>(text)) throw new JsonException("the file holds none of the game's members");
        var data = JsonRecords.Deserialize<GameData>(text);
        data.Repair();
        SaveRepair.Clamp(data);
        data.FormatCurrency();
        gData = data;

        SetPanning(true);
        if (camRig != null) camRig.LocalPosition = new Vector3(0, 0, -2);
        if (passCamera != null) passCamera.FieldOfView = BoardingFieldOfView;
        ZenGameBtnActive(false);

        if (gData.passangerInfo.IsInitialPassengersCapacityReached())
        {
            _isTutorialCompleted = true;
            SetPanning(true);
            uiCamera?.SetActive(true);
            OnTutorialDone();
            SetDestinationLabel(CountryNames.DisplayName(gData.nextCountry));
        }
        else
        {
            SetDestinationLabel(Next_Destinatipon);
            _isTutorialCompleted = false;
            ZenGameBtnActive(true);
            EntryCameraAnimation();
        }
        tut?.Disable();

        LoadShipData();
        foreach (var change in SaveRepair.Reconcile(gData, cruiseInfo, TileMatchAvailable))
            Log.Warning($"GameHandler: the saved records disagreed: {change}");
        if (newShip != null) newShip.LoadAllCruiseItems();
        else RestorePortPositions();
        earthManager?.Init();
        charGen?.SeatAtOnce(gData.passangerInfo.currentPassengers);

        switch (cruiseInfo.shipStateInData)
        {
            case CruiseGeneratedInfo.ShipStateInData.Moving:
                gData.isCanShipMoveAfterPassengersAdded = false;
                portManager?.LoadPortNumberFromSavedData(true);
                gameState = GameState.ShipMoving;
                SetDestinationLabel(CountryNames.DisplayName(gData.nextCountry));
                PutFlag(gData.lastCountry, portManager?.currentPort);
                PutFlag(gData.nextCountry, portManager?.nextPort);
                pathBetweenCountries = earthManager?.GetPath(gData.lastCountry, gData.nextCountry);
                if (portManager != null) nextPortActualDistance = portManager.GetDistanceBetweenPort();
                CamerMovementOnGameStart();
                break;
            case CruiseGeneratedInfo.ShipStateInData.ReadyToSelectPort:
                SetDestinationLabel(Next_Destinatipon);
                gameState = GameState.ShipReadyToMoveButPortSelectionRemaining;
                portManager?.LoadPortNumberFromSavedData(true);
                DoReadyShipForJourney();
                PutFlag(gData.nextCountry, portManager?.currentPort);
                break;
            default:
                SetDestinationLabel(Next_Destinatipon);
                gameState = GameState.ShipAtPort;
                portManager?.LoadPortNumberFromSavedData(false);
                if (door != null) door.LocalRotation = Quaternion.Identity;
                var look = getXtrPOs();
                if (passCamera != null && look != null) passCamera.Transform.LookAt(look.Position);
                PutFlag(gData.nextCountry, portManager?.currentPort);
                break;
        }
    }

    void StartFreshGame()
    {
        _isTutorialCompleted = false;
        gData = new GameData();
        gData.FormatCurrency();
        EntryCameraAnimation();
        SetDestinationLabel(Next_Destinatipon);
        gameState = GameState.ShipAtPort;
        portManager?.OnFreshInstall();
        ZenGameBtnActive(false);
        if (earthManager is { countryPoints.Length: > 0 }) PutFlag(earthManager.countryPoints[0].country, portManager?.currentPort);
    }

    /// <summary>The boarding camera zooms in from a wide view; the HUD and panning come on at its end.</summary>
    void EntryCameraAnimation()
    {
        SetPanning(false);
        if (camRig != null) camRig.LocalPosition = new Vector3(0, 0, -2);
        if (passCamera == null)
        {
            uiCamera?.SetActive(true);
            SetPanning(true);
            return;
        }
        var cam = passCamera;
        cam.FieldOfView = 100f;
        Runtime.Tweens.Value(100f, BoardingFieldOfView, 5f, v => cam.FieldOfView = v)
            .SetEase(Ease.InCirc)
            .SetDelay(3f)
            .SetOwner(this)
            .OnComplete(() =>
            {
                uiCamera?.SetActive(true);
                SetPanning(true);
            });
    }

    void SetPanning(bool on)
    {
        if (camMove != null) camMove.Enabled = on;
    }

    void SetDestinationLabel(string text) => mUI?.SetNextDestination(text);

    /// <summary>Whether "/cruise.dat" was read at start (its port positions are then the ones to restore).</summary>
    public bool CruiseFileLoaded => _cruiseFileLoaded;

    /// <summary>Reads "/cruise.dat" when it exists; a damaged file is logged and kept aside, the configured record stays.</summary>
    public void LoadShipData()
    {
        if (!Runtime.Data.Exists(CruiseFile)) return;
        try
        {
            string text = Runtime.Data.ReadText(CruiseFile) ?? throw new IOException("the file could not be read");
            Log.Debug(text);
            if (!SaveRepair.HoldsAnyMember<CruiseGeneratedInfo>(text)) throw new JsonException("the file holds none of the ship's members");
            var loaded = JsonRecords.Deserialize<CruiseGeneratedInfo>(text);
            SaveRepair.Clamp(loaded);
            cruiseInfo = loaded;
            _cruiseFileLoaded = true;
        }
        catch (Exception e)
        {
            Log.Error($"GameHandler: {CruiseFile} could not be read: {e}");
            KeepAside(CruiseFile);
        }
    }

    bool TileMatchAvailable => ZenGameConfigManager.Config.isGameEnable && (zenGameIntegration?.HasLevels ?? true);

    void KeepAside(string file)
    {
        try
        {
            if (Runtime.Data.KeepAside(file)) Log.Warning($"GameHandler: the unreadable {file} is kept as {file}.corrupt");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"GameHandler: could not keep {file} aside: {e.Message}");
        }
    }

    // ---- the main loop ----

    /// <summary>Once a second: pay the passengers' earnings and refresh the HUD.</summary>
    public void GameLoopNew()
    {
        if (SpeedView.earningMul < 1f) SpeedView.earningMul = 1f;
        Earn(gData, SpeedView.earningMul);
        mUI?.UpdateHUD();
        UIHandler.Instance?.upgradeUI?.UpgradeDisp();
        // A construction step that never reported its end stops counting as one after ten seconds.
        if (newShip != null && newShip.isSpawning)
        {
            isspawingsecs++;
            if (isspawingsecs > 10) newShip.isSpawning = false;
        }
        else
        {
            isspawingsecs = 0;
        }
    }

    /// <summary>One second of earnings: money + (earning per passenger × passengers) × multiplier.</summary>
    public static void Earn(GameData data, float earningMul)
    {
        var info = data.passangerInfo;
        data.money = data.money + info.EarningPP * info.currentPassengers * earningMul;
    }

    // ---- saving ----

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveAll();
    }

    protected override void OnApplicationQuit()
    {
        // A reward paid for with a video but not yet taken from its popup is kept.
        virusManager?.GrantPendingReward();
        SaveAll();
    }

    /// <summary>Seconds of play between autosaves (the game clock stands still while paused).</summary>
    public const float AutosaveSeconds = 30f;

    bool _saveRequested;

    /// <summary>Saves both files at the end of this frame; several requests in one frame make one save.</summary>
    public void RequestSave()
    {
        if (_saveRequested || !dataLoaded) return;
        _saveRequested = true;
        Invoke(() =>
        {
            _saveRequested = false;
            SaveInPlay();
        }, 0f);
    }

    SaveWriter? _writer;
    SaveWriter Writer => _writer ??= new SaveWriter(Runtime.Data);

    /// <summary>Waits until the saves made during play are on disk.</summary>
    public void WaitForSaves() => _writer?.Wait();

    // A save during play: the texts are taken now, the files written off the main thread.
    void SaveInPlay() => SaveAll(inBackground: true);

    void SaveAll() => SaveAll(inBackground: false);

    void SaveAll(bool inBackground)
    {
        if (!dataLoaded) return;
        FinishPendingDocking();
        // A save at pause or quit must not be overtaken by an older one still on its way.
        if (!inBackground) WaitForSaves();
        SaveGameData(inBackground);
        SaveGeneratedCruise(inBackground);
    }

    public void SaveGameData() => SaveGameData(false);

    void SaveGameData(bool inBackground) => Save(GameDataFile, () => JsonRecords.Serialize(gData), () => SaveRepair.Clamp(gData), inBackground);

    public void SaveGeneratedCruise() => SaveGeneratedCruise(false);

    void SaveGeneratedCruise(bool inBackground)
    {
        try
        {
            RecordPortsForSave();
        }
        catch (Exception e)
        {
            Log.Error($"GameHandler: the port positions could not be taken for {CruiseFile}: {e.Message}");
        }
        Save(CruiseFile, () => JsonRecords.Serialize(cruiseInfo, indented: true), () => SaveRepair.Clamp(cruiseInfo), inBackground);
    }

    /// <summary>
    /// Writes one file; nothing in it stops the other file or a later save. A value that cannot be
    /// written (an infinity reached in play) is brought into range and the write tried once more.
    /// </summary>
    void Save(string file, Func<string> serialize, Func<int> repair, bool inBackground)
    {
        string text;
        try
        {
            text = serialize();
        }
        catch (Exception first)
        {
            try
            {
                Log.Error($"GameHandler: {file} could not be written as it stood ({first.Message}); repairing {repair()} values");
                text = serialize();
            }
            catch (Exception e)
            {
                Log.Error($"GameHandler: could not save {file}: {e.Message}");
                return;
            }
        }
        Log.Debug(text);
        if (inBackground)
        {
            Writer.Write(file, text);
            SavesWritten++;
            return;
        }
        if (_writer != null) WaitForSaves();
        try
        {
            Runtime.Data.WriteText(file, text);
            SavesWritten++;
        }
        catch (Exception e)
        {
            // The previous file stays whole (writes are atomic); the next save tries again.
            Log.Error($"GameHandler: could not save {file}: {e.Message}");
        }
    }

    /// <summary>Files saved since start, written or queued for writing (both files of a save count two).</summary>
    public int SavesWritten { get; private set; }

    // ---- shared services ----

    /// <summary>
    /// Shows a rewarded ad and runs <paramref name="action"/> once the ad has rewarded the player.
    /// Without one the no-ad popup opens under <paramref name="popupLayer"/> (the HUD's popup layer by default).
    /// </summary>
    public void DisplayAd(Action action, UiNode? popupLayer = null)
    {
        var ads = AdsManager.GetInstance();
        if (ads == null || !ads.HasRewardAdAvailable())
        {
            DisplayNOAdPopup(popupLayer);
            return;
        }
        ads.onRewardDone = _ =>
        {
            ads.onRewardDone = null;
            action();
        };
        ads.DisplayRewardAd();
    }

    /// <summary>
    /// A one-button popup to be filled and shown by the caller, under the HUD's popup layer, or under
    /// <paramref name="layer"/> for a screen that lies above that layer.
    /// </summary>
    public PopupWithOkBtn GetPopupWithOkBtn(UiNode? layer = null)
    {
        var parent = layer is { IsDestroyed: false } ? layer : mUI?.popupParent ?? Runtime.Canvas.Root;
        var popup = parent.AddChild(new PopupWithOkBtn());
        popup.Scale = Vector2.One;
        popup.StretchToParent();
        return popup;
    }

    public void DisplayNOAdPopup(UiNode? layer = null)
    {
        var popup = GetPopupWithOkBtn(layer);
        popup.Title = GameConstants.APPLICATION_NAME;
        popup.Message = GameConstants.NO_AD_MESSAGE;
        popup.Show();
    }

    /// <summary>Counts an upgrade and reports the new total as ship-level progress.</summary>
    public void IncreaseShipUpgradeNumber()
    {
        gData.allOverShipUpgrade++;
        SDK.Analytics.LogLevelEvent(gData.allOverShipUpgrade);
    }

    public void DisplayCoinCollectFx()
    {
        coinCollectFx?.Burst(40);
        var sound = SoundHandler.INSTANCE;
        if (sound?.coins != null) sound.PlaySFX(sound.coins);
    }

    public void PlaySpawnParticles() => spawnParticles?.Burst(60);

    /// <summary>The tutorial's pointing hand under the popup layer.</summary>
    public UiImage GetTutorialHandInstance()
    {
        var parent = mUI?.popupParent ?? Runtime.Canvas.Root;
        return parent.AddChild(TutorialHand.Create());
    }

    /// <summary>One passenger model, chosen at random among the templates, under <paramref name="parent"/>.</summary>
    public GameObject? GetHumanModelInstance(Transform parent)
    {
        if (humanTemplates.Count == 0) return null;
        return humanTemplates[Runtime.Random.Range(0, humanTemplates.Count)](parent);
    }

    /// <summary>Shows the tile-match buttons when asked and the game is on; the passenger one only when passengers do not follow upgrades.</summary>
    public void ZenGameBtnActive(bool display)
    {
        bool show = display && ZenGameConfigManager.Config.isGameEnable && (zenGameIntegration?.HasLevels ?? true);
        zenGameBtn?.SetActive(show);
        zenGameBtnForPassengers?.SetActive(show && !GameConfig.passengerModeConfig.isBasedOnUpgrade);
    }

    public void OnTutorialDone()
    {
        SetPanning(true);
        _isTutorialCompleted = true;
        ZenGameBtnActive(true);
        onTutorialCompletedEvent?.Invoke();
    }

    public bool IsShipReadyToUpgrade() => gameState == GameState.ShipMoving;

    public bool IsCruseUpgradeble() => IsShipReadyToUpgrade() && gData.money >= gData.cruiseInfo.UpgradeCost;

    public void CruiseView(bool toggle) => ToggleCruiseView?.Invoke(toggle);
    public void CharacterView(bool toggle) => ToggleCharView?.Invoke(toggle);
    public void RestaurantView(bool toggle) => ToggleRestView?.Invoke(toggle);
    public void GymView(bool toggle) => ToggleGymView?.Invoke(toggle);
    public void MallView(bool toggle) => ToggleMallView?.Invoke(toggle);
    public void RoomView(bool toggle) => ToggleRoomView?.Invoke(toggle);
    public void PoolView(bool toggle) => TogglePoolView?.Invoke(toggle);
    public void MakeEngine(bool toggle) => ToggleMakeEngineView?.Invoke(toggle);
    public void ViewSwitched(UpgradeType type) => OnViewSwitched?.Invoke(type);

    /// <summary>Raised by the voyage when the full ship is ready to leave.</summary>
    public void RaiseShipReadyToDeparture() => onShipReadyToDeparture?.Invoke();

    /// <summary>What the state dump shows of the voyage.</summary>
    IEnumerable<(string key, Func<object?> section)> DumpSections()
    {
        yield return ("gameData", () => JsonDocument.Parse(JsonRecords.Serialize(gData)).RootElement.Clone());
        yield return ("cruise", () => JsonDocument.Parse(JsonRecords.Serialize(cruiseInfo, true)).RootElement.Clone());
        yield return ("gameState", () => gameState.ToString());
        yield return ("nextPortDist", () => nextPortDist);
        yield return ("nextPortActualDistance", () => nextPortActualDistance);
        yield return ("speed", () => speed);
        yield return ("sppedLerpTemp", () => sppedLerpTemp);
        yield return ("earningMul", () => SpeedView.earningMul);
        yield return ("speedMul", () => SpeedViewRV.speedMul);
        yield return ("canShipRunState", () => GameRuntimeState.canShipRunState.ToString());
        yield return ("canDisplayAdState", () => GameRuntimeState.canDisplayAdState.ToString());
        yield return ("dataLoaded", () => dataLoaded);
        yield return ("isTutorialCompleted", () => _isTutorialCompleted);
        yield return ("nextPortIndexSeq", () => portManager?.nextPortIndexSeq);
        yield return ("globeShown", () => IsGlobeShown);
        yield return ("route", () => pathBetweenCountries?.uniqueKey);
        yield return ("treasureCursor", () => current);
    }

    protected override void OnDestroy()
    {
        // What is on its way to disk gets there before the game that made it goes.
        try
        {
            WaitForSaves();
        }
        catch (AggregateException e)
        {
            Log.Error($"GameHandler: a save on its way failed: {e.InnerException?.Message}");
        }
        base.OnDestroy();
        foreach (var (key, _) in DumpSections()) Runtime.DumpSections.Remove(key);
    }
}
