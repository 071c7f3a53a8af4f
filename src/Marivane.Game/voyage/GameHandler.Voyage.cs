using System.Collections;
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine.Logging;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Match3D;
using Marivane.Narrative;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.Ship;
using Marivane.TileMatch;
using Marivane.WorldMap;

namespace Marivane.Voyage;

/// <summary>
/// The voyage cycle: boarding at a port, leaving it, choosing the destination on the globe,
/// sailing the route past its treasures, the final approach and docking.
/// </summary>
public sealed partial class GameHandler
{
    /// <summary>Remaining distance (world units) at which the arrival begins: 50 miles.</summary>
    public const float ArrivalDistance = 5f;

    /// <summary>The final approach ends this close to the boarding point.</summary>
    public const float DockedDistance = 0.1f;

    public const float ApproachSpeed = 0.5f;
    public const float StateChangeDelay = 3f;
    public const float DepartureDelay = 7f;
    public const float DoorSeconds = 2f;
    public const string PortArrivingMessage = "Port is arriving";

    /// <summary>From this ship level on the larger ship docks at <see cref="boardPoint2"/>.</summary>
    public const int SecondBoardPointLevel = 8;

    // ---- scene content of the voyage ----

    /// <summary>The globe's root and its manager.</summary>
    public GameObject? earthSystem;
    public EarthManager? earthManager;
    public PortManager? portManager;
    public CharacterGen? charGen;

    /// <summary>The node the voyage moves: it carries the ports towards the ship's boarding point.</summary>
    public Transform? portShipTR;

    /// <summary>Hidden while the globe shows.</summary>
    public readonly List<GameObject> shipObjectsToHide = new();

    public ZenGameIntegration? zenGameIntegration;
    public Match3GameIntegration? match3GameIntegration;
    public NarativeIntegration? narativeIntegration;

    /// <summary>The tile-match passenger button's hint (absent until that game is on the HUD).</summary>
    public ZenGameButton? zenGameButtonForPassengers;

    // ---- voyage state ----

    /// <summary>The boarding point the port is brought to.</summary>
    public Transform? xTr;

    /// <summary>The route being sailed.</summary>
    public PathBetweenCountries? pathBetweenCountries;

    /// <summary>A treasure was hit and its game is still to be opened.</summary>
    public TreasureData? treasureTriggerData;

    Coroutine? _sailing;
    Tween? _doorTween;
    Action? _pendingDocking;
    ScheduledCall? _pendingDockingCall;
    NarativeTutorial? _departureTutorial;

    bool PassengersFollowUpgrades => GameConfig.passengerModeConfig.isBasedOnUpgrade;

    PassangerInfo Passengers => gData.passangerInfo;

    bool ShipIsExactlyFull => Passengers.maxPassengers == Passengers.currentPassengers;

    public bool IsGlobeShown => earthSystem != null && earthSystem.ActiveSelf;

    bool ZenGameRunning => zenGameIntegration != null && zenGameIntegration.IsZengameRunning();

    // ---- boarding ----

    public bool CanAddMorePassengers() => Passengers.currentPassengers < Passengers.maxPassengers;

    public void OnPassangerUpgrade()
    {
        Passengers.UpgradePassanger();
        mUI?.UpdateHUD();
    }

    /// <summary>One passenger boards.</summary>
    public void AddPasanger()
    {
        bool followUpgrades = PassengersFollowUpgrades;
        OnPassangerUpgrade();
        charGen?.SpwanCharacter();
        bool beyond = GameConfig.passengersConfig.default_initial_passengers < Passengers.currentPassengers;
        if (!beyond) gData.isCanShipMoveAfterPassengersAdded = true;
        if (!followUpgrades)
        {
            if (!ShipIsExactlyFull) return;
            if (!gData.isCanShipMoveAfterPassengersAdded)
            {
                zenGameButtonForPassengers?.DisplayTutorialForce(this);
                return;
            }
        }
        ReadyToMoveAction();
    }

    /// <summary>The passenger button was pressed while the ship is full.</summary>
    public void OnPassengerIsFull()
    {
        if (PassengersFollowUpgrades || !ShipIsExactlyFull) return;
        if (!gData.isCanShipMoveAfterPassengersAdded)
        {
            zenGameButtonForPassengers?.DisplayTutorialForce(this);
            return;
        }
        if (cruiseInfo.shipStateInData != CruiseGeneratedInfo.ShipStateInData.ReadyToSelectPort) ReadyToMoveAction();
    }

    // ---- leaving the port ----

    public void ReadyToMoveAction()
    {
        if (!ShipIsExactlyFull) return;
        cruiseInfo.shipStateInData = CruiseGeneratedInfo.ShipStateInData.ReadyToSelectPort;
        mUI?.SetPassengerButtonInteractable(false);
        gData.isCanShipMoveAfterPassengersAdded = false;
        Invoke(() =>
        {
            gameState = GameState.ShipReadyToMove;
            if (!_isTutorialCompleted && Passengers.currentPassengers >= Passengers.maxPassengers)
            {
                SDK.Analytics.LogEvent("Game:tutorial_finished");
                OnTutorialDone();
            }
        }, StateChangeDelay);
        Invoke(OnAllPassengersReachedToShip, DepartureDelay);
        RequestSave();
    }

    public void OnAllPassengersReachedToShip()
    {
        gameState = GameState.ShipReadyToMoveButPortSelectionRemaining;
        DoReadyShipForJourney();
        portManager?.LoadPortSetup(portManager.nextPortIndexSeq);
    }

    /// <summary>The view goes to the ship camera and the door closes; then the destination is asked for.</summary>
    public void DoReadyShipForJourney()
    {
        if (door != null) TurnDoor(new Vector3(0f, 0f, 90f), null);
        if (passCamera != null && MainCam != null)
        {
            SmoothCameraSwitcher1.Switch(this, passCamera, MainCam, blendFieldOfView: false, OnDepartureViewReady);
            ZoomWith(MainCam);
        }
        else
            OnDepartureViewReady();
    }

    void OnDepartureViewReady()
    {
        SoundHandler.INSTANCE?.PlaySFX(SFX.SHIP_BOARD);
        OfferInterstitial("FS:fs_Leaving_port");
        RaiseShipReadyToDeparture();
    }

    /// <summary>An interstitial at a fixed placement, when the ad manager allows one and no tile-match game runs.</summary>
    void OfferInterstitial(string placement)
    {
        var ads = AdsManager.GetInstance();
        if (ads == null || !ads.CanDisplayInterstitialAd() || ZenGameRunning) return;
        SDK.Analytics.LogEvent(placement);
        ads.DisplayInterstitial();
    }

    void TurnDoor(Vector3 localEuler, Action? done)
    {
        var d = door!;
        var from = d.LocalRotation;
        var to = EulerMath.FromEuler(localEuler);
        _doorTween?.Kill();
        var tween = _doorTween = Runtime.Tweens.Value(0f, 1f, DoorSeconds, t => d.LocalRotation = Quaternion.Slerp(from, to, t))
            .SetEase(Ease.Linear)
            .SetOwner(this);
        if (done != null) tween.OnComplete(done);
    }

    public void OnShipReadyToDepartureCallback()
    {
        if (portManager == null || portManager.nextPortIndexSeq != 1)
        {
            SwitchToEarthView(gData.nextCountry);
            return;
        }
        // The very first departure explains the globe before it opens.
        var parent = mUI?.popupParentHigher ?? Runtime.Canvas.Root;
        _departureTutorial?.Destroy();
        var tutorial = NarativeTutorial.Create(parent, FirstDestinationExample(FirstCountry));
        _departureTutorial = tutorial;
        tutorial.onTutorialDone = () =>
        {
            tutorial.Destroy();
            if (_departureTutorial == tutorial) _departureTutorial = null;
            SwitchToEarthView(FirstCountry);
        };
        tutorial.Display(0);
    }

    const CountryNameEnum FirstCountry = 0;

    /// <summary>
    /// The choice the first departure's tutorial shows: the nearest port by route from
    /// <paramref name="from"/>, the one the globe's hand points the player to; none without a globe.
    /// </summary>
    public TutorialDestination? FirstDestinationExample(CountryNameEnum from)
    {
        if (earthManager == null) return null;
        earthManager.Init();
        var current = earthManager.GetCountryPoint(from);
        if (current == null) return null;
        PathBetweenCountries? nearest = null;
        foreach (var path in current.pathBetweenCountries)
            if (path.GetOtherPoint(current) != null && (nearest == null || path.distance < nearest.distance)) nearest = path;
        var next = nearest?.GetOtherPoint(current);
        if (nearest == null || next == null) return null;
        var country = next.country;
        return new TutorialDestination(CountryPoint.CountryName(country), nearest.distance, () => CountryFlags.CreatePicture(country));
    }

    // ---- the destination ----

    void ShowGlobe(bool show)
    {
        earthSystem?.SetActive(show);
        foreach (var o in shipObjectsToHide) o.SetActive(!show);
    }

    void ShowGlobePanel(bool show, bool closeButton, bool infoMessage)
    {
        var ui = earthManager?.earthUI;
        if (ui == null) return;
        ui.panel.SetActive(show);
        ui.closeBtn.SetActive(closeButton);
        ui.infoMessage.SetActive(infoMessage);
    }

    public void SwitchToEarthView(CountryNameEnum countryName)
    {
        if (earthManager == null) return;
        earthManager.isTutorial = portManager != null && portManager.nextPortIndexSeq == 1;
        ShowGlobe(true);
        earthManager.DoPortSelection(countryName);
        ShowGlobePanel(true, closeButton: false, infoMessage: true);
        earthManager.onPathSelected -= OnPortSelected;
        earthManager.onPathSelected += OnPortSelected;
    }

    /// <summary>The globe's choice: the route and its two ends.</summary>
    public void OnPortSelected(PathBetweenCountries nextTargetCountry, CountryPoint current, CountryPoint next)
    {
        if (earthManager != null) earthManager.onPathSelected -= OnPortSelected;
        ShowGlobePanel(false, false, false);
        ShowGlobe(false);

        cruiseInfo.shipStateInData = CruiseGeneratedInfo.ShipStateInData.Moving;
        gData.lastCountry = current.country;
        gData.nextCountry = next.country;
        portManager?.UpdateNextPortPosition(nextTargetCountry.distance);
        gameState = GameState.ShipReadyToMove;
        SetDestinationLabel(CountryNames.DisplayName(next.country));
        if (portManager != null)
        {
            portManager.SetPortAsTarget();
            if (portManager.nextPort != null) portManager.SetFlag(next.flag, portManager.nextPort);
            nextPortActualDistance = portManager.GetDistanceBetweenPort();
        }
        pathBetweenCountries = earthManager?.GetPath(gData.lastCountry, gData.nextCountry);
        StartSailing();
        RequestSave();
    }

    /// <summary>The map button: the globe for watching the voyage; no destination can be chosen.</summary>
    public void OnMapBtnClicked()
    {
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        if (earthManager == null) return;
        earthManager.isTutorial = false;
        ShowGlobe(true);
        ShowGlobePanel(true, closeButton: true, infoMessage: false);
        var close = earthManager.earthUI?.closeBtn;
        if (close != null)
        {
            close.OnClick.RemoveAllListeners();
            close.OnClick.AddListener(() =>
            {
                SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
                ShowGlobe(false);
                ShowGlobePanel(false, false, false);
            });
        }
        if (portManager != null) nextPortActualDistance = portManager.GetDistanceBetweenPort();
        earthManager.DisplaySimpleEarthView();
    }

    // ---- sailing ----

    /// <summary>The boarding point the port is brought to: the larger ship docks further out.</summary>
    public Transform? getXtrPOs() => gData.cruiseInfo.currentLevel < SecondBoardPointLevel ? boardPoint : boardPoint2;

    void StartSailing()
    {
        StopCoroutine(_sailing);
        _sailing = StartCoroutine(BoardShip());
    }

    static bool HasTreasures(PathBetweenCountries? route) =>
        route != null && route.hasTreasure && route.treasurePathData is { Length: > 0 };

    bool TreasureGameOpen => match3GameIntegration != null && match3GameIntegration.IsOpen;

    bool HoldShip => GameRuntimeState.canShipRunState == CanShipRunState.CantNotRun || TreasureGameOpen;

    /// <summary>The sailing routine: one step a frame until the arrival, then the approach and the docking.</summary>
    public IEnumerator BoardShip()
    {
        UIHandler.Instance?.upgradeUI?.DisplayCruisePanel();
        yield return new WaitForSeconds(1f);
        portManager?.SetPortAsTarget();

        var route = pathBetweenCountries;
        if (HasTreasures(route))
        {
            foreach (var t in route!.treasurePathData) t.LoadData();
            current = 0;
            while (current < route.treasurePathData.Length && route.treasurePathData[current].isDone) current++;
            route.doneAllTreasure = current >= route.totalTreasure;
        }

        var narrative = GameConfig.narrativeConfig;
        if (narrative.isActive && portManager != null && narrative.activeAfterPort < portManager.nextPortIndexSeq)
            narativeIntegration?.ActivateNarativeGameIndex();

        while (true)
        {
            if (!SailingFrameStep(route)) yield break;
            while (HoldShip) yield return null;
            if (nextPortDist <= ArrivalDistance)
            {
                gameState = GameState.ShipReadyToStop;
                mUI?.PostMessage(PortArrivingMessage, 1f, 4f);
                yield return StopCruiseAtPort();
                Dock(route);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>One frame of sailing; false when the voyage is no longer sailing.</summary>
    bool SailingFrameStep(PathBetweenCountries? route)
    {
        if (cruiseInfo.shipStateInData != CruiseGeneratedInfo.ShipStateInData.Moving) return false;
        if (gameState is not (GameState.ShipMoving or GameState.ShipReadyToMove or GameState.ShipReadyToStop)) return false;

        xTr = getXtrPOs();
        if (SpeedViewRV.speedMul < 1f) SpeedViewRV.speedMul = 1f;
        float dt = Runtime.Clock.DeltaTime;
        sppedLerpTemp += (speed * SpeedViewRV.speedMul - sppedLerpTemp) * Math.Clamp(dt, 0f, 1f);
        if (portShipTR != null && xTr != null)
        {
            portShipTR.Position = MoveTowards(portShipTR.Position, xTr.Position, sppedLerpTemp * dt);
            nextPortDist = Vector3.Distance(portShipTR.Position, xTr.Position);
        }
        gameState = GameState.ShipMoving;
        cruiseInfo.shipStateInData = CruiseGeneratedInfo.ShipStateInData.Moving;

        if (HasTreasures(route) && !route!.doneAllTreasure)
        {
            float progress = VoyageProgress();
            if (current < route.treasurePathData.Length)
            {
                var treasure = route.treasurePathData[current];
                if (!treasure.isDone && progress > treasure.value)
                {
                    treasure.isDone = true;
                    treasure.SaveData();
                    Log.Info("Treasure hit");
                    current++;
                    treasureTriggerData = treasure;
                }
            }
            route.doneAllTreasure = current >= route.totalTreasure;
        }

        if (treasureTriggerData != null && !IsGlobeShown && !TreasureGameOpen && !ZenGameRunning && !PopupOpen())
        {
            treasureTriggerData = null;
            match3GameIntegration?.OnTreasureTriggered();
        }
        return true;
    }

    /// <summary>How far along the current route the ship is: 0 at its start, 1 at the port.</summary>
    public float VoyageProgress() => RouteProgress(nextPortDist, nextPortActualDistance);

    /// <summary>The share of a route of length <paramref name="full"/> done with <paramref name="remaining"/> to go; 0 without a length.</summary>
    public static float RouteProgress(float remaining, float full) =>
        full == 0f ? 0f : Math.Clamp((remaining - full) / (0f - full), 0f, 1f);

    bool PopupOpen()
    {
        var layer = mUI?.popupParent;
        if (layer == null) return false;
        foreach (var child in layer.Children)
            if (child.Active) return true;
        return false;
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var gap = to - from;
        float d = gap.Length();
        if (d <= maxStep || d == 0f) return to;
        return from + gap / d * MathF.Max(0f, maxStep);
    }

    /// <summary>The final approach at half a unit a second.</summary>
    public IEnumerator StopCruiseAtPort()
    {
        while (nextPortDist > DockedDistance)
        {
            speed = ApproachSpeed;
            float dt = Runtime.Clock.DeltaTime;
            sppedLerpTemp += (speed - sppedLerpTemp) * Math.Clamp(dt, 0f, 1f);
            if (portShipTR == null || xTr == null) break;
            nextPortDist = Vector3.Distance(portShipTR.Position, xTr.Position);
            portShipTR.Position = MoveTowards(portShipTR.Position, xTr.Position, sppedLerpTemp * dt);
            yield return null;
        }
    }

    void Dock(PathBetweenCountries? route)
    {
        gameState = GameState.ShipAtPort;
        cruiseInfo.shipStateInData = CruiseGeneratedInfo.ShipStateInData.ReadyForPasengers;
        // The port reached is no destination any more; a restart here reads the same.
        SetDestinationLabel(Next_Destinatipon);
        DoReadyForPasengers();
        speed = 0f;
        sppedLerpTemp = 0f;
        if (portShipTR != null && xTr != null) portShipTR.Position = xTr.Position;
        if (door != null) TurnDoor(Vector3.Zero, () => OfferInterstitial("FS:fs_approaching_port"));
        _pendingDocking = () =>
        {
            _pendingDocking = null;
            if (xTr != null && portShipTR != null)
                Log.Info($"{xTr.GameObject.Name} {Vector3.Distance(xTr.Position, portShipTR.Position)}");
            SetForNextPort();
            if (HasTreasures(route))
                foreach (var t in route!.treasurePathData) t.DelateData();
        };
        _pendingDockingCall = Invoke(() => _pendingDocking?.Invoke(), 0.1f);
        mUI?.UpdateHUD();
    }

    /// <summary>
    /// A save in the tenth of a second between docking and the reached port becoming the current
    /// one would store a docked ship with the old port; the docking is finished first.
    /// </summary>
    void FinishPendingDocking()
    {
        if (_pendingDocking == null) return;
        _pendingDockingCall?.Cancel();
        _pendingDocking();
    }

    /// <summary>Back to the boarding camera at the port.</summary>
    public void DoReadyForPasengers()
    {
        if (passCamera == null || MainCam == null) return;
        if (portShipTR != null) passCamera.Transform.LookAt(portShipTR.Position);
        SmoothCameraSwitcher1.Switch(this, MainCam, passCamera, blendFieldOfView: true);
        ZoomWith(passCamera);
    }

    /// <summary>The wheel (the pinch) zooms whichever camera the player is looking through.</summary>
    void ZoomWith(Camera camera)
    {
        if (camMove is CameraPan pan) pan.cam = camera;
    }

    /// <summary>The reached port becomes the current one.</summary>
    public void SetForNextPort()
    {
        SoundHandler.INSTANCE?.PlaySFX(SFX.SHIP_BOARD);
        portManager?.SetForNextPort();
        speed = gData.cruiseInfo.speed;
        if (portShipTR != null)
        {
            foreach (var child in portShipTR.Children.ToArray()) child.SetParent(null, worldPositionStays: true);
            portShipTR.Position = Vector3.Zero;
        }
        if (PassengersFollowUpgrades) Passengers.boardTimeUpgrade();
        mUI?.UpdateHUD();
        RequestSave();
    }

    /// <summary>After a restart while sailing: the view goes to the ship camera, then sailing resumes.</summary>
    public void CamerMovementOnGameStart()
    {
        if (passCamera == null || MainCam == null)
        {
            StartSailing();
            return;
        }
        var ship = MainCam;
        float own = ship.FieldOfView;
        SmoothCameraSwitcher1.Switch(this, passCamera, ship, blendFieldOfView: true, () =>
        {
            ship.FieldOfView = own;
            StartSailing();
        });
        ZoomWith(ship);
    }

    // ---- start-up and saving of the voyage ----

    /// <summary>The saved port positions go back to the port manager (the ship builder's share of loading).</summary>
    /// <summary>Hands the saved port positions to the port manager, when the ship file was read (zeros would put a port inside the ship).</summary>
    public void RestorePortPositions()
    {
        if (_cruiseFileLoaded)
            portManager?.UpdatePortPosition(cruiseInfo.positionPort, cruiseInfo.positionCurrentPort, cruiseInfo.positionOfNextPort);
    }

    void PutFlag(CountryNameEnum country, PortView? port)
    {
        if (portManager == null || port == null) return;
        portManager.SetFlag(earthManager?.GetCountryPoint(country)?.flag, port);
    }

    void RecordPortsForSave()
    {
        if (portManager == null) return;
        cruiseInfo.nextPort = portManager.nextPortIndexSeq;
        cruiseInfo.positionPort = portManager.Transform.Position;
        if (portManager.currentPort != null) cruiseInfo.positionCurrentPort = portManager.currentPort.Transform.LocalPosition;
        if (portManager.nextPort != null) cruiseInfo.positionOfNextPort = portManager.nextPort.Transform.LocalPosition;
    }
}
