using System.Numerics;
using Marivane.Content;
using Marivane.Engine;
using Marivane.Engine.Platform;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Services;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.ShipBuild;

/// <summary>
/// The real ship models in a bare runtime (no game controller): a ship root, its hull turned to
/// the game's heading, a main camera, and the builder writing to a record of its own.
/// </summary>
public sealed class ShipRig : IDisposable
{
    readonly TestRuntime _t = new();

    public ShipRig(CruiseGeneratedInfo? record = null, bool ownRecord = true)
    {
        ShipGenerator2.ResetInstance();
        SDK.Analytics.Reset();
        SDK.Analytics.Init(Runtime);
        Analytics.Events.Clear();
        Analytics.Names.Clear();

        var camObject = Runtime.CreateObject("MainCam");
        MainCam = camObject.AddComponent<Camera>();
        MainCam.CullingMask = ~(1 << 5);
        MainCam.BackgroundColor = Color.FromHex("#123456");
        var ship = Runtime.CreateObject("Ship");
        Hull = ship.CreateChild("ShipHull");
        Hull.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        Record = record ?? new CruiseGeneratedInfo();
        Gen = ShipModels.Build(Runtime, Hull, MainCam);
        if (ownRecord) Gen.Record = Record;
    }

    public Runtime Runtime => _t.Runtime;
    public GameObject Hull { get; }
    public Camera MainCam { get; }
    public ShipGenerator2 Gen { get; }
    public CruiseGeneratedInfo Record { get; }
    public TestAnalytics Analytics => (TestAnalytics)Runtime.Services.Analytics;

    public void Frames(int n) => _t.Frames(n);
    public void Seconds(float s) => _t.Seconds(s);

    /// <summary>The stern's local z (frame units).</summary>
    public float SternZ => Gen.back!.LocalPosition.Z;

    /// <summary>Floor <paramref name="k"/> (1..9), or null when not made.</summary>
    public GameObject? Floor(int k) => Gen.floorInstance[k - 1];

    /// <summary>Every seat below the ship's frame that is active now.</summary>
    public List<SpawnPoint> ActiveSeats() =>
        Gen.GameObject.GetComponentsInChildren<SpawnPoint>().Where(s => s.GameObject.ActiveInHierarchy).ToList();

    /// <summary>A record as a game saved with the ship built that far (flags as the steps would set them).</summary>
    public static CruiseGeneratedInfo Saved(int tiles, bool stage2 = false, bool stage3 = false, int floors = 0) => new()
    {
        currentTile = tiles,
        isStage1Done = tiles >= 5,
        isStage2Done = stage2,
        isStage3Done = stage3,
        currentFloor = floors,
        isRestaurantUnlocked = floors > 0,
        isEngineUnlocked = floors > 0 && stage3,
        isGymUnlocked = floors > 1,
        isMallUnlocked = floors > 2,
        isRoomUnlocked = floors > 3,
        isDeckUnlocked = floors > 8,
        isFinalStageDone = floors >= 9,
    };

    public void Dispose()
    {
        ShipGenerator2.ResetInstance();
        SDK.Analytics.Reset();
        _t.Dispose();
    }
}
