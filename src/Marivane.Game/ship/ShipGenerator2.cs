using System.Numerics;
using Marivane.Engine.Logging;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Services;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>The interior space of one floor, in frame units.</summary>
public readonly record struct FloorFrame(int Floor, float BaseY, float Height, float MinX, float MaxX, float MinZ, float MaxZ);

/// <summary>
/// The fixed measures of the ship's frame (frame units; 1 = 0.2 world units): +x starboard,
/// +y up, +z the bow; the waterline at y 0 and the main deck's top at y 5.
/// </summary>
public static class ShipFrames
{
    public const float DeckY = 5f;
    public const float HalfBeam = 6f;
    public const float FloorHeight = 4.4f;
    public const float PlateThickness = 0.4f;
    public const float TileDepth = 20f;
    /// <summary>Aft end of the fixed forward section (the stern's front face with no tiles).</summary>
    public const float ForwardSectionAft = -7.5f;
    public const float BowZ = 23f;
    public const int Floors = 9;

    // A liner's superstructure: low and long over the hull, each deck a little shorter than the one
    // below at the bow (its terraces) and at the stern; the top deck leaves room for the bridge
    // forward and the funnel aft. The open decks fore and aft of floor 1 stay on the hull.
    static readonly float[] FrontZ = [8f, 6.5f, 5f, 3.5f, 2f, 0.5f, -1f, -2.5f, -9f];
    static readonly float[] AftZ = [-92f, -90f, -87f, -84f, -80f, -76f, -72f, -68f, -50f];

    /// <summary>Height of the base of floor <paramref name="floor"/> (1..9): the bottom of its plate.</summary>
    public static float FloorBaseY(int floor) => DeckY + FloorHeight * (floor - 1);

    /// <summary>The interior space of floor <paramref name="floor"/> (1..9).</summary>
    public static FloorFrame Floor(int floor)
    {
        int k = Math.Clamp(floor, 1, Floors);
        float top = FloorBaseY(k) + PlateThickness;
        return new FloorFrame(k, top, FloorHeight - PlateThickness, -5.4f, 5.4f, AftZ[k - 1], FrontZ[k - 1]);
    }
}

/// <summary>
/// The ship builder. It grows the ship one construction step at a time (hull tiles, the two
/// superstructure stages, then the floors), mirrors the construction counters into the saved
/// ship record, rebuilds the ship at once from a saved record, and switches the interior views
/// of the facility floors. Everything it moves lives under the ship's frame (frame units).
/// </summary>
public sealed class ShipGenerator2 : SingletonComponent<ShipGenerator2>
{
    /// <summary>Seconds an interior piece takes to drop into place.</summary>
    public const float InteriorSeconds = 0.5f;

    /// <summary>How far above its place a new floor starts its drop.</summary>
    public const float FloorDropHeight = 100f;

    // ---- construction state (mirrored from the record) ----
    public int currentTile, currentFloor;
    public bool stage1Done, stage2Done, stage3Done, FinalStageDone;
    public bool RestaurantUnlocked, GymUnlocked, EngineUnlocked, MallUnlocked, RoomUnlocked, DeckUnlocked;

    // ---- limits ----
    public int tileLength = 5, totalFloors = 9;

    // ---- hull ----
    public List<Transform> H_Tilables = new();
    public Transform? back;
    public float moveOffset;
    public ParticleEffect? sparks;
    public Ease ease = Ease.OutBack;

    /// <summary>Depth of the stern section behind its front face (its aft end is this far aft of <see cref="back"/>).</summary>
    public float sternDepth = 8f;

    // ---- superstructure ----
    public List<Transform> uperlLayers = new();
    public float upperLayer_posY1 = 5, upperLayer_posZ1 = 3, upperLayer_posY2 = 10.6f, upperLayer_posZ2 = 6.3f;
    public Transform? smallboat_floor2, smallboat_floor3;

    // ---- floors ----
    public List<Func<Transform, GameObject>> floorTemplates = new();
    public GameObject?[] floorInstance = new GameObject?[9];
    public List<GameObject> floors = new();
    public Transform? allFloorParent;

    // ---- facility controllers, bound as their floors are made ----
    public RestaurantPart? restParts;
    public GymPart? gymParts;
    public MallParts? mallparts;
    public RoomParts? roomParts;
    public topParts? toppart;
    public EnginePart? engParts;

    // ---- cameras ----
    public Camera? main_Cam, restaurant_Cam;

    /// <summary>The ship camera's pan; told while a saved ship is being rebuilt.</summary>
    public CameraPan? camPan;

    /// <summary>Set when a construction step starts, cleared when its animation ends.</summary>
    public bool isSpawning;

    CruiseGeneratedInfo? _record;
    // Only while there is no game controller: the controller's record takes over once it exists.
    CruiseGeneratedInfo? _ownRecord;
    GameHandler? _subscribed;
    int _animating;
    float? _backTargetZ;

    /// <summary>
    /// The saved record the counters are written to: the game controller's ship record, or one
    /// given here (a builder without a game controller keeps its own).
    /// </summary>
    public CruiseGeneratedInfo Record
    {
        get => _record ?? GameHandler.Instance?.cruiseInfo ?? (_ownRecord ??= new CruiseGeneratedInfo());
        set
        {
            _record = value;
            foreach (var floor in floors)
                if (floor.GetComponentInChildren<FloorView>(true) is { } view) view.Record = value;
        }
    }

    /// <summary>World z of the stern's aft end.</summary>
    public float SternWorldZ => back != null
        ? back.TransformPoint(new Vector3(0f, 0f, -sternDepth)).Z
        : Transform.Position.Z;

    // ---- subscriptions ----

    protected override void OnEnable() => Subscribe();

    // The game controller may be created after the builder: catch up as soon as it exists.
    protected override void Start() => Subscribe();

    protected override void Update()
    {
        if (_subscribed == null || _subscribed.IsDestroyed) Subscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    void Subscribe()
    {
        if (IsDuplicate || !IsActiveAndEnabled) return;
        var game = GameHandler.Instance;
        if (game == null || game.IsDestroyed || game == _subscribed) return;
        Unsubscribe();
        // Detach first: each handler must be attached once.
        Detach(game);
        game.ToggleRestView += INSTANCE_ToggleRestView;
        game.ToggleGymView += INSTANCE_ToggleGymView;
        game.ToggleMallView += INSTANCE_ToggleMallView;
        game.ToggleRoomView += INSTANCE_ToggleRoomView;
        game.TogglePoolView += INSTANCE_TogglePoolView;
        game.ToggleMakeEngineView += INSTANCE_ToggleEngineView;
        game.OnViewSwitched += OnViewActive;
        // The cruise view needs nothing from the builder.
        _subscribed = game;
    }

    void Unsubscribe()
    {
        var game = _subscribed;
        _subscribed = null;
        if (game != null) Detach(game);
    }

    void Detach(GameHandler game)
    {
        game.ToggleRestView -= INSTANCE_ToggleRestView;
        game.ToggleGymView -= INSTANCE_ToggleGymView;
        game.ToggleMallView -= INSTANCE_ToggleMallView;
        game.ToggleRoomView -= INSTANCE_ToggleRoomView;
        game.TogglePoolView -= INSTANCE_TogglePoolView;
        game.ToggleMakeEngineView -= INSTANCE_ToggleEngineView;
        game.OnViewSwitched -= OnViewActive;
    }

    // ---- construction steps ----

    /// <summary>Adds the next hull tile and moves the stern aft by its depth.</summary>
    public void spawnMiddleTile(float speed)
    {
        if (currentTile < 0 || currentTile >= H_Tilables.Count)
        {
            Log.Error($"Ship: no hull tile {currentTile} (the scene has {H_Tilables.Count}).");
            return;
        }
        var tile = H_Tilables[currentTile];
        Runtime.Tweens.Kill(tile, complete: true);
        tile.LocalScale = Vector3.Zero;
        tile.GameObject.SetActive(true);
        Track(Runtime.Tweens.Scale(tile, Vector3.One, speed).SetEase(ease));
        PlaySparks(tile.LocalPosition, new Vector3(12f, 6f, TileDepth(tile)));

        if (back != null)
        {
            float z = BackTargetZ() - TileDepth(tile) + moveOffset;
            _backTargetZ = z;
            Runtime.Tweens.Kill(back, complete: true);
            var to = back.LocalPosition with { Z = z };
            Track(Runtime.Tweens.Move(back, to, speed, local: true).SetEase(Ease.Linear));
        }

        currentTile += 1;
        stage1Done = currentTile >= tileLength;
        var record = Record;
        record.currentTile = currentTile;
        record.isStage1Done = stage1Done;
    }

    /// <summary>Raises the superstructure to its first height and reveals the lower lifeboats.</summary>
    public void SpawnStage2(float speed)
    {
        RaiseUpperLayers(upperLayer_posY1, upperLayer_posZ1, speed);
        Reveal(smallboat_floor2, speed);
        PlaySparks(new Vector3(0f, upperLayer_posY1 + 3f, upperLayer_posZ1 - 12f), new Vector3(12f, 6f, 30f));
        stage2Done = true;
        Record.isStage2Done = true;
    }

    /// <summary>Raises the superstructure to its full height, reveals the upper lifeboats and clears the deck below.</summary>
    public void SpawnStage3(float speed)
    {
        RaiseUpperLayers(upperLayer_posY2, upperLayer_posZ2, speed);
        Reveal(smallboat_floor3, speed);
        HideTileDecoration();
        PlaySparks(new Vector3(0f, upperLayer_posY2 + 3f, upperLayer_posZ2 - 12f), new Vector3(12f, 10f, 30f));
        stage3Done = true;
        Record.isStage3Done = true;
    }

    /// <summary>Adds the next floor: it drops into place from above, then the unlocks are recorded.</summary>
    public void SpawnFloor(float speed)
    {
        SetUpperLayersActive(false);
        currentFloor += 1;
        GenerateFloors();

        int index = currentFloor - 1;
        var floor = index >= 0 && index < floorInstance.Length ? floorInstance[index] : null;
        if (floor != null)
        {
            var t = floor.Transform;
            Runtime.Tweens.Kill(t, complete: true);
            t.LocalPosition = new Vector3(0f, FloorDropHeight, 0f);
            floor.SetActive(true);
            int landed = currentFloor;
            Track(Runtime.Tweens.Move(t, Vector3.Zero, speed, local: true).SetEase(Ease.Linear)
                .OnComplete(() =>
                {
                    var f = ShipFrames.Floor(landed);
                    PlaySparks(new Vector3(0f, f.BaseY + 1f, (f.MinZ + f.MaxZ) * 0.5f), new Vector3(12f, 4f, f.MaxZ - f.MinZ));
                }));
        }

        RecomputeFlags();
        WriteFloorRecord();
    }

    void RecomputeFlags()
    {
        FinalStageDone = currentFloor >= totalFloors;
        RestaurantUnlocked = currentFloor > 0;
        EngineUnlocked = currentFloor > 0 && stage3Done;
        GymUnlocked = currentFloor > 1;
        MallUnlocked = currentFloor > 2;
        RoomUnlocked = currentFloor > 3;
        DeckUnlocked = currentFloor > 8;
    }

    // Each unlock is logged once: on the floor that first changes the saved flag.
    void WriteFloorRecord()
    {
        var r = Record;
        r.currentFloor = currentFloor;
        if (r.isRestaurantUnlocked != RestaurantUnlocked) { SDK.Analytics.LogEvent("area_unlocked:Restaurant"); r.isRestaurantUnlocked = RestaurantUnlocked; }
        if (r.isGymUnlocked != GymUnlocked) { SDK.Analytics.LogEvent("area_unlocked:Gym"); r.isGymUnlocked = GymUnlocked; }
        if (r.isEngineUnlocked != EngineUnlocked) { SDK.Analytics.LogEvent("area_unlocked:Engine"); r.isEngineUnlocked = EngineUnlocked; }
        if (r.isMallUnlocked != MallUnlocked) { SDK.Analytics.LogEvent("area_unlocked:Mall"); r.isMallUnlocked = MallUnlocked; }
        if (r.isRoomUnlocked != RoomUnlocked) { SDK.Analytics.LogEvent("area_unlocked:Room"); r.isRoomUnlocked = RoomUnlocked; }
        if (r.isDeckUnlocked != DeckUnlocked) { SDK.Analytics.LogEvent("area_unlocked:Deck"); r.isDeckUnlocked = DeckUnlocked; }
        if (r.isFinalStageDone != FinalStageDone) { SDK.Analytics.LogEvent("area_completed:Final"); r.isFinalStageDone = FinalStageDone; }
    }

    /// <summary>Makes every floor up to the current one that is still missing, and binds the facility controllers.</summary>
    public void GenerateFloors()
    {
        for (int i = 0; i < currentFloor; i++)
        {
            if (i >= floorTemplates.Count || i >= floorInstance.Length)
            {
                Log.Error($"Ship: no template for floor {i + 1} (the scene has {floorTemplates.Count}).");
                break;
            }
            if (floorInstance[i] == null)
            {
                var parent = allFloorParent ?? Transform;
                var floor = floorTemplates[i](parent);
                floor.Transform.LocalPosition = Vector3.Zero;
                floor.SetActive(true);
                floorInstance[i] = floor;
                floors.Add(floor);
                // A builder given its own record shares it with the floor's interior.
                if (_record != null && floor.GetComponentInChildren<FloorView>(true) is { } view) view.Record = _record;
            }
            switch (i)
            {
                case 0: restParts ??= GameObject.GetComponentInChildren<RestaurantPart>(true); break;
                case 1: gymParts ??= GameObject.GetComponentInChildren<GymPart>(true); break;
                case 2: mallparts ??= GameObject.GetComponentInChildren<MallParts>(true); break;
                case 3: roomParts ??= GameObject.GetComponentInChildren<RoomParts>(true); break;
                case 8: toppart ??= GameObject.GetComponentInChildren<topParts>(true); break;
            }
        }
    }

    // ---- interior steps ----

    public void Restaurant_Upgrade() => restParts?.Upgrade_Restaurant(InteriorSeconds);
    public void Gym_Upgrade() => gymParts?.Upgrade_Gym(InteriorSeconds);
    public void Mall_Upgrade() => mallparts?.Upgrade_Mall(InteriorSeconds);
    public void Room_Upgrade() => roomParts?.Upgrade_Room(InteriorSeconds);
    public void pool_Upgrade() => toppart?.Upgrade_Top(InteriorSeconds);

    // ---- loading ----

    /// <summary>Rebuilds the ship at once from the saved record (no animation).</summary>
    public void LoadAllCruiseItems()
    {
        var pan = camPan;
        if (pan != null)
        {
            pan.isLoading = true;
            Invoke(() => pan.isLoading = false, 0.5f);
        }
        GameHandler.Instance?.RestorePortPositions();

        var r = Record;
        stage1Done = r.isStage1Done;
        stage2Done = r.isStage2Done;
        stage3Done = r.isStage3Done;
        FinalStageDone = r.isFinalStageDone;
        RestaurantUnlocked = r.isRestaurantUnlocked;
        GymUnlocked = r.isGymUnlocked;
        EngineUnlocked = r.isEngineUnlocked;
        MallUnlocked = r.isMallUnlocked;
        RoomUnlocked = r.isRoomUnlocked;
        DeckUnlocked = r.isDeckUnlocked;
        // A damaged record must not point past the scene's pieces.
        currentTile = Math.Clamp(r.currentTile, 0, H_Tilables.Count);
        currentFloor = Math.Clamp(r.currentFloor, 0, Math.Min(floorTemplates.Count, floorInstance.Length));

        for (int i = 0; i < currentTile; i++)
        {
            var tile = H_Tilables[i];
            Runtime.Tweens.Kill(tile, complete: true);
            tile.LocalScale = Vector3.One;
            tile.GameObject.SetActive(true);
            if (back != null)
            {
                float z = BackTargetZ() - TileDepth(tile) + moveOffset;
                _backTargetZ = z;
                Runtime.Tweens.Kill(back, complete: true);
                back.LocalPosition = back.LocalPosition with { Z = z };
            }
        }

        if (stage2Done)
        {
            PlaceUpperLayers(upperLayer_posY1, upperLayer_posZ1);
            ShowAtFullScale(smallboat_floor2);
        }
        if (stage3Done)
        {
            PlaceUpperLayers(upperLayer_posY2, upperLayer_posZ2);
            ShowAtFullScale(smallboat_floor3);
            HideTileDecoration();
        }

        GenerateFloors();
        if (floors.Count > 0) SetUpperLayersActive(false);
        foreach (var floor in floors)
        {
            Runtime.Tweens.Kill(floor.Transform, complete: true);
            floor.Transform.LocalPosition = Vector3.Zero;
            floor.SetActive(true);
        }

        DisplayLastAddedFloor();
    }

    // ---- interior views ----

    /// <summary>Shows the interior of the facility of <paramref name="upgradeType"/> and tears the others down.</summary>
    public void OnViewActive(UpgradeType upgradeType)
    {
        GenerateFloors();
        var views = CollectFloorViews();
        if (upgradeType == UpgradeType.CRUISE)
        {
            DisplayLastAddedFloor();
            return;
        }
        Activate(views, upgradeType);
    }

    /// <summary>
    /// Makes the interiors of every built facility floor that is not showing, and hides them:
    /// a facility's first opening then shows what is there instead of building it in that frame.
    /// </summary>
    public void PrepareInteriors()
    {
        foreach (var view in CollectFloorViews())
        {
            if (view.IsShown) continue;
            view.GenerateViews();
            view.OnFloorDeactive();
        }
    }

    /// <summary>Shows the interior of the most recently built facility floor.</summary>
    public void DisplayLastAddedFloor()
    {
        var views = CollectFloorViews();
        if (views.Count == 0) return;
        Activate(views, views[^1].GetFloorType());
    }

    List<FloorView> CollectFloorViews()
    {
        var views = new List<FloorView>();
        foreach (var floor in floors)
        {
            var view = floor.GetComponentInChildren<FloorView>(true);
            if (view != null) views.Add(view);
        }
        return views;
    }

    static void Activate(List<FloorView> views, UpgradeType type)
    {
        foreach (var view in views)
        {
            if (view.GetFloorType() == type) view.OnFloorActive();
            else view.OnFloorDeactive();
        }
    }

    public void INSTANCE_ToggleRestView(bool toggle) => FacilityView(toggle, 1);
    public void INSTANCE_ToggleGymView(bool toggle) => FacilityView(toggle, 2);
    public void INSTANCE_ToggleMallView(bool toggle) => FacilityView(toggle, 3);
    public void INSTANCE_ToggleRoomView(bool toggle) => FacilityView(toggle, 4);
    public void INSTANCE_TogglePoolView(bool toggle) => SwapCameras(toggle, 9);
    public void INSTANCE_ToggleEngineView(bool toggle) => SwapCameras(toggle, Math.Max(1, currentFloor));

    // On: the floors above the facility's floor go away so the interior camera looks in from above.
    void FacilityView(bool on, int floor)
    {
        for (int i = 1; i < floorInstance.Length; i++)
        {
            var f = floorInstance[i];
            if (f == null) continue;
            // Off shows every floor from the second up again, whichever tab was open.
            f.SetActive(on ? i < floor : true);
        }
        SwapCameras(on, floor);
    }

    void SwapCameras(bool interior, int floor)
    {
        if (interior && restaurant_Cam != null && main_Cam != null)
        {
            restaurant_Cam.CullingMask = main_Cam.CullingMask;
            restaurant_Cam.BackgroundColor = main_Cam.BackgroundColor;
            restaurant_Cam.ClearMode = main_Cam.ClearMode;
        }
        if (main_Cam != null) main_Cam.Enabled = !interior;
        if (restaurant_Cam != null)
        {
            if (interior) restaurant_Cam.GameObject.SetActive(true);
            restaurant_Cam.Enabled = interior;
        }
        if (interior) (restaurant_Cam?.GetComponent<InteriorCamera>() ?? InteriorCamera.Current)?.FocusFloor(floor);
    }

    // ---- accessors ----

    public bool GetStage1() => stage1Done;
    public bool GetStage2() => stage2Done;
    public bool GetStage3() => stage3Done;
    public bool GetFinalStage() => FinalStageDone;
    public int getcurrentFloor() => currentFloor;
    public int getTotalFloors() => totalFloors;

    // ---- helpers ----

    static float TileDepth(Transform tile) => tile.ChildCount > 0 ? tile.GetChild(0).LocalScale.Z : 0f;

    // Steps can follow each other faster than the stern glides: each one counts from where the last one ends.
    float BackTargetZ() => _backTargetZ ??= back!.LocalPosition.Z;

    void RaiseUpperLayers(float y, float z, float speed)
    {
        foreach (var layer in uperlLayers)
        {
            Runtime.Tweens.Kill(layer, complete: true);
            var to = new Vector3(layer.LocalPosition.X, y, z);
            Track(Runtime.Tweens.Move(layer, to, speed, local: true).SetEase(Ease.Linear));
        }
    }

    void PlaceUpperLayers(float y, float z)
    {
        foreach (var layer in uperlLayers)
        {
            Runtime.Tweens.Kill(layer, complete: true);
            layer.LocalPosition = new Vector3(layer.LocalPosition.X, y, z);
        }
    }

    void SetUpperLayersActive(bool active)
    {
        foreach (var layer in uperlLayers) layer.GameObject.SetActive(active);
    }

    void Reveal(Transform? piece, float speed)
    {
        if (piece == null) return;
        Runtime.Tweens.Kill(piece, complete: true);
        piece.LocalScale = Vector3.Zero;
        piece.GameObject.SetActive(true);
        Track(Runtime.Tweens.Scale(piece, Vector3.One, speed).SetEase(ease));
    }

    static void ShowAtFullScale(Transform? piece)
    {
        if (piece == null) return;
        piece.GameObject.Runtime.Tweens.Kill(piece, complete: true);
        piece.LocalScale = Vector3.One;
        piece.GameObject.SetActive(true);
    }

    // The third tile's deck furniture stands where the full superstructure comes down.
    void HideTileDecoration()
    {
        if (H_Tilables.Count > 2 && H_Tilables[2].ChildCount > 1)
            H_Tilables[2].GetChild(1).GameObject.SetActive(false);
    }

    void PlaySparks(Vector3 framePoint, Vector3 frameSize)
    {
        if (sparks == null) return;
        sparks.Transform.LocalPosition = framePoint;
        var scale = sparks.Transform.LossyScale;
        sparks.Shape = ParticleShape.Box;
        sparks.ShapeSize = frameSize * MathF.Abs(scale.X);
        sparks.Play();
    }

    // isSpawning stays set while any tween a step started is still running.
    void Track(Tween tween)
    {
        _animating++;
        isSpawning = true;
        tween.SetOwner(this).OnComplete(() =>
        {
            _animating = Math.Max(0, _animating - 1);
            isSpawning = _animating > 0;
        });
    }
}
