using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.WorldMap;

/// <summary>
/// The globe's country graph and its two modes: selection (the ship is ready to leave and a
/// neighbour of the current country is chosen and confirmed) and view-only (the ship's
/// progress along its route). Routes once sailed stay drawn, across restarts too.
/// </summary>
public sealed class EarthManager : Component
{
    public const string DumpKey = "globe";
    public const string TutorialDoneEvent = "Game:tutorial_country_done";
    public const float TutorialYaw = -188f;
    public static readonly Vector2 TutorialHandPosition = new(-23.5f, 268.4f);

    public EarthRotation? earthRotation;
    public Camera? camera;
    public EarthPanZoom? panZoom;

    /// <summary>Makes a route line under the globe (the line template).</summary>
    public Func<Transform, LineView>? lineTemplate;

    public CountryPoint[] countryPoints = Array.Empty<CountryPoint>();
    public PathBetweenCountries[] pathsBetweenCountry = Array.Empty<PathBetweenCountries>();
    public ParticleEffect? clickEffect;
    public CountryNameEnum focus;
    public Action? myUpdate;
    public List<LineView>? lineViews;
    public BoatView? boatView;
    public Dictionary<CountryNameEnum, CountryPoint>? map;
    public Dictionary<CountryPathKey, LineView>? lineMap;
    public bool isTutorial;
    public UiNode? handInstance;
    public event Action<PathBetweenCountries, CountryPoint, CountryPoint>? onPathSelected;
    public float trreasureDistanceFromEarthCenter = 1f;

    /// <summary>Makes a treasure marker under the globe (the treasure template).</summary>
    public Func<Transform, GameObject>? treasureTemplate;

    public EarthUI? earthUI;

    /// <summary>The object the country points, lines, boat and treasures hang on (local space of the sphere).</summary>
    public Transform? globe;

    /// <summary>Where the confirmation popup opens (the HUD's popup layer).</summary>
    public UiNode? popupParent;

    /// <summary>The country the current selection leaves from (the arrow keys start there).</summary>
    public CountryPoint? selectionOrigin;

    /// <summary>The open confirmation popup, if any.</summary>
    public PortSelectionPopup? popup;

    // The pending turn of the last mode shown; a newer mode replaces it.
    ScheduledCall? _focusCall;

    readonly Func<object?> _dump;

    public EarthManager() => _dump = Dump;

    /// <summary>Adds the "globe" section to the state dump (the globe may stay hidden, so not on wake).</summary>
    public void RegisterDump() => Runtime.DumpSections[DumpKey] = _dump;

    protected override void Update() => myUpdate?.Invoke();

    protected override void OnDestroy()
    {
        if (Runtime.DumpSections.TryGetValue(DumpKey, out var section) && section == _dump)
            Runtime.DumpSections.Remove(DumpKey);
        popup?.CloseNow();
        RemoveHand();
    }

    // ---- graph ----

    /// <summary>Builds the dictionaries, the routes' ends and treasures, and draws every route already sailed. Runs once.</summary>
    public void Init()
    {
        if (map != null) return;
        lineViews = new List<LineView>();
        map = new Dictionary<CountryNameEnum, CountryPoint>();
        lineMap = new Dictionary<CountryPathKey, LineView>();
        foreach (var point in countryPoints) map[point.country] = point;

        foreach (var point in countryPoints)
        {
            point.pathBetweenCountries.Clear();
            foreach (var next in point.nextTargetCountries)
            {
                var path = pathsBetweenCountry.FirstOrDefault(p => p.uniqueKey == next.uniqueKey);
                if (path != null) point.pathBetweenCountries.Add(path);
            }
        }
        foreach (var path in pathsBetweenCountry)
        {
            path.countryPoint1 = map.GetValueOrDefault(path.country1);
            path.countryPoint2 = map.GetValueOrDefault(path.country2);
        }
        foreach (var path in pathsBetweenCountry)
        {
            path.Init();
            if (!IsCountryCrossed(path) || path.countryPoint1 == null || path.countryPoint2 == null) continue;
            var line = NewLine(path);
            line.SetPoints(path.countryPoint1.Transform.LocalPosition, path.countryPoint2.Transform.LocalPosition);
            line.UpdatePath();
            line.Show(true);
            if (path.hasTreasure) GenerateTreasureView(path);
        }
    }

    /// <summary>The route between two countries (through the first one's neighbour list), or null.</summary>
    public PathBetweenCountries? GetPath(CountryNameEnum country1, CountryNameEnum country2)
    {
        var point = GetCountryPoint(country1);
        var next = point?.nextTargetCountries.FirstOrDefault(n => n.country == country2);
        if (next == null) return null;
        return pathsBetweenCountry.FirstOrDefault(p => p.uniqueKey == next.uniqueKey);
    }

    public CountryPoint? GetCountryPoint(CountryNameEnum c)
    {
        if (map != null) return map.GetValueOrDefault(c);
        return countryPoints.FirstOrDefault(p => p.country == c);
    }

    public bool IsCountryCrossed(PathBetweenCountries path) => DataManager.GetBool(path.uniqueKey);

    public void SetCountryCrossed(PathBetweenCountries path, bool value) => DataManager.SetBool(path.uniqueKey, value);

    LineView NewLine(PathBetweenCountries path)
    {
        var parent = globe ?? Transform;
        var line = lineTemplate != null ? lineTemplate(parent) : LineView.Create(parent, Color.White, Palette.Gold.WithAlpha(0.45f));
        line.GameObject.Name = "LineView_" + path.uniqueKey;
        line.lineID = path.uniqueKey;
        path.lineView = line;
        lineViews!.Add(line);
        lineMap![new CountryPathKey(path.country1, path.country2)] = line;
        lineMap[new CountryPathKey(path.country2, path.country1)] = line;
        return line;
    }

    // ---- selection mode ----

    /// <summary>Selection mode from <paramref name="countryNameEnum"/>: only its neighbours can be tapped.</summary>
    public void DoPortSelection(CountryNameEnum countryNameEnum)
    {
        myUpdate = null;
        Init();
        SetDragging(true);
        var current = GetCountryPoint(countryNameEnum);
        if (current == null)
        {
            Log.Error("EarthManager: no country point for " + countryNameEnum);
            return;
        }
        boatView?.PlaceAtPoint(current.Transform.LocalPosition);
        selectionOrigin = current;
        HideAllLocationButtons();
        foreach (var path in current.pathBetweenCountries)
        {
            var next = path.GetOtherPoint(current);
            var button = next?.earthLocationButton;
            if (next == null || button == null) continue;
            button.GameObject.SetActive(true);
            button.Interaction = true;
            button.onClicked.Add(() => OnPortSelect(path, current, next));
        }
        _focusCall?.Cancel();
        _focusCall = Invoke(() =>
        {
            if (isTutorial) DisplayTutorial();
            else FocusOn((current.earthLocationButton?.Transform ?? current.Transform).Position);
        }, 0.4f);
    }

    /// <summary>A neighbour was tapped: the confirmation popup opens.</summary>
    public void OnPortSelect(PathBetweenCountries pathBetweenCountries, CountryPoint current, CountryPoint next)
    {
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        clickEffect?.Burst(24);
        RemoveHand();
        earthUI?.infoMessage.SetActive(false);
        popup?.CloseNow();

        var parent = popupParent ?? Runtime.Canvas.Root;
        var opened = parent.AddChild(new PortSelectionPopup());
        popup = opened;
        var picture = next.map != null ? next.map() : CountryFlags.CreatePicture(next.country);
        opened.onOk = () =>
        {
            OnCountryClicked(pathBetweenCountries, current, next);
            SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
            earthUI?.infoMessage.SetActive(false);
        };
        opened.onChange = () =>
        {
            SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
            earthUI?.infoMessage.SetActive(true);
        };
        opened.Show(CountryPoint.CountryName(next.country), pathBetweenCountries.distance, picture, showChange: !isTutorial, port: next.portName);
    }

    /// <summary>The destination was confirmed: the route is sailed, drawn, and reported after a second.</summary>
    public void OnCountryClicked(PathBetweenCountries pathBetweenCountries, CountryPoint current, CountryPoint next)
    {
        Init();
        HideAllLocationButtons();
        if (next.earthLocationButton != null) next.earthLocationButton.Interaction = false;
        if (current.earthLocationButton != null) current.earthLocationButton.Interaction = false;
        SetCountryCrossed(pathBetweenCountries, true);

        if (!lineMap!.TryGetValue(new CountryPathKey(current.country, next.country), out var line))
            line = NewLine(pathBetweenCountries);
        line.SetPoints(current.Transform.LocalPosition, next.Transform.LocalPosition);
        line.UpdatePath();
        line.Show(true);
        boatView?.SetLine(line, 0f);

        Invoke(() => onPathSelected?.Invoke(pathBetweenCountries, current, next), 1f);
        RemoveHand();
        if (isTutorial) SDK.Analytics.LogEvent(TutorialDoneEvent);
        if (pathBetweenCountries.hasTreasure) GenerateTreasureView(pathBetweenCountries);
    }

    void HideAllLocationButtons()
    {
        foreach (var point in countryPoints)
        {
            var button = point.earthLocationButton;
            if (button == null) continue;
            button.onClicked.Clear();
            button.Highlighted = false;
            button.GameObject.SetActive(false);
        }
    }

    // ---- view-only mode ----

    /// <summary>View-only mode: the ship's marker where the saved voyage has it, moving with the voyage's progress.</summary>
    public void DisplaySimpleEarthView()
    {
        myUpdate = null;
        Init();
        SetDragging(true);
        HideAllLocationButtons();

        var game = GameHandler.Instance;
        if (game != null)
        {
            var last = game.gData.lastCountry;
            var next = game.gData.nextCountry;
            switch (game.cruiseInfo.shipStateInData)
            {
                case CruiseGeneratedInfo.ShipStateInData.Moving:
                    if (lineMap!.TryGetValue(new CountryPathKey(last, next), out var line))
                    {
                        // A line drawn at start-up runs from the route's first country; the voyage may run the other way.
                        var from = GetCountryPoint(last);
                        var to = GetCountryPoint(next);
                        if (from != null && to != null)
                        {
                            line.SetPoints(from.Transform.LocalPosition, to.Transform.LocalPosition);
                            line.UpdatePath();
                        }
                        boatView?.SetLine(line, game.VoyageProgress());
                        myUpdate = () => boatView?.SetPosition(game.VoyageProgress());
                    }
                    else Log.Error("Key not found for " + last + " -> " + next);
                    break;
                default:
                    var at = GetCountryPoint(last);
                    if (at != null) boatView?.PlaceAtPoint(at.Transform.LocalPosition);
                    break;
            }
        }
        _focusCall?.Cancel();
        _focusCall = Invoke(() =>
        {
            if (boatView != null) FocusOn(boatView.Transform.Position);
        }, 0.2f);
    }

    // ---- tutorial ----

    /// <summary>The first-time guidance: the globe turned to the start, no dragging, a pointing hand.</summary>
    public void DisplayTutorial()
    {
        Init();
        isTutorial = true;
        SetDragging(false);
        if (earthRotation != null)
        {
            earthRotation.pivotTargetRotation = Quaternion.Identity;
            earthRotation.targetRotation = EulerMath.FromEuler(new Vector3(0f, TutorialYaw, 0f));
        }
        var game = GameHandler.Instance;
        if (game == null) return;
        RemoveHand();
        var hand = game.GetTutorialHandInstance();
        hand.SetAnchors(UiKit.Center, UiKit.Center);
        hand.AnchoredPosition = TutorialHandPosition;
        handInstance = hand;
    }

    void RemoveHand()
    {
        if (handInstance == null) return;
        if (!handInstance.IsDestroyed) handInstance.Destroy();
        handInstance = null;
    }

    // ---- globe motion ----

    /// <summary>Turns the globe so that the <see cref="focus"/> country faces the camera.</summary>
    public void FocusOn()
    {
        var point = GetCountryPoint(focus);
        if (point != null) FocusOn(point.Transform.Position);
    }

    /// <summary>Turns the globe so that a world point faces the camera.</summary>
    public void FocusOn(Vector3 point)
    {
        if (earthRotation == null) return;
        var eye = camera?.Transform.Position ?? Transform.Position + new Vector3(0, 0, -3.2f);
        earthRotation.FocusOn(point, eye);
    }

    void SetDragging(bool on)
    {
        if (panZoom == null) return;
        panZoom.dragEnabled = on;
        if (on && earthRotation != null) earthRotation.Register(panZoom);
        else earthRotation?.Unregister();
    }

    // ---- treasures ----

    /// <summary>Makes the missing treasure markers of a route, at their fraction of its line.</summary>
    public void GenerateTreasureView(PathBetweenCountries pathBetweenCountries)
    {
        var line = pathBetweenCountries.lineView;
        if (line == null) return;
        var parent = globe ?? Transform;
        foreach (var treasure in pathBetweenCountries.treasurePathData)
        {
            if (treasure.view != null && !treasure.view.IsDestroyed) continue;
            var view = treasureTemplate != null ? treasureTemplate(parent) : DefaultTreasure(parent);
            view.Name = "Treasure_" + pathBetweenCountries.uniqueKey + "_" + treasure.index;
            EarthExtension.PlaceOnLine(view.Transform, line.start, line.end, treasure.value, trreasureDistanceFromEarthCenter);
            treasure.view = view;
        }
    }

    static GameObject DefaultTreasure(Transform parent)
    {
        var go = parent.GameObject.CreateChild("Treasure");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = GlobeModels.Treasure();
        r.Layer = WorldLayers.Globe;
        return go;
    }

    // ---- dump ----

    /// <summary>What the state dump shows of the globe.</summary>
    public object Dump()
    {
        var selectable = countryPoints
            .Where(p => p.earthLocationButton is { } b && b.GameObject.ActiveInHierarchy && b.Interaction)
            .Select(p => p.country.ToString())
            .ToList();
        var sailed = DataManager.IsBound
            ? pathsBetweenCountry.Where(IsCountryCrossed).Select(p => p.uniqueKey).ToList()
            : new List<string>();
        return new Dictionary<string, object?>
        {
            ["isTutorial"] = isTutorial,
            ["shown"] = GameObject.ActiveInHierarchy,
            ["selectable"] = selectable,
            ["sailed"] = sailed,
            ["popupOpen"] = popup is { IsOpen: true },
            // The port the arrow keys picked, or null.
            ["highlighted"] = countryPoints.FirstOrDefault(p => p.earthLocationButton is { Highlighted: true })?.country.ToString(),
        };
    }
}
