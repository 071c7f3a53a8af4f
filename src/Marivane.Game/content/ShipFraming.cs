using System.Numerics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Content;

/// <summary>A part of the screen, as fractions of the viewport from its bottom-left corner.</summary>
public readonly record struct ScreenBand(float Left, float Right, float Bottom, float Top);

/// <summary>
/// Keeps the ship (and, at a port, its quay) inside the part of the screen the HUD and the
/// upgrade sheet leave free, at every ship size: each frame both ship cameras are placed, along
/// their own fixed line of sight, as close as that band allows. The player's drag is added on
/// top, the pinch narrows the lens around the framing, the ports grow with the ship, and the
/// first seconds of the scene fly in from a wide view of the port to the framed ship.
/// </summary>
public sealed class ShipFraming : Component
{
    /// <summary>One frame unit of the ship in world units.</summary>
    public const float FrameScale = 0.2f;

    /// <summary>The boarding camera looks down on the ship and the quay from astern on the port side.</summary>
    public static readonly Vector3 BoardingDirection = Vector3.Normalize(new Vector3(0.66f, -0.55f, 0.55f));

    /// <summary>The ship camera: a lower three-quarter view from the port quarter, so the length shows.</summary>
    public static readonly Vector3 SailingDirection = Vector3.Normalize(new Vector3(0.76f, -0.42f, 0.5f));

    /// <summary>The field of view the ship camera frames for (a pinch narrows it from there).</summary>
    public const float SailingFieldOfView = 40f;

    /// <summary>Free band at a port: between the BOARD button and the HUD's top rows.</summary>
    public static readonly ScreenBand PortBand = new(0.05f, 0.95f, 0.13f, 0.83f);

    /// <summary>Top of the free band while the route's progress bar shows under the HUD.</summary>
    public const float SailingTop = 0.77f;

    /// <summary>Room left free above the sheet for the globe and speed buttons' row.</summary>
    public const float AboveSheet = 0.035f;

    /// <summary>At a port the ship and quay sit low in the band, so the town fills the room above them.</summary>
    public const float PortSlackAbove = 0.75f;

    /// <summary>How fast a framing follows a change (the ship growing, the sheet sliding), per second.</summary>
    public const float FollowRate = 5f;

    /// <summary>The port is built for a ship of this length (world units); longer ships get a larger port.</summary>
    public const float PortShipLength = 14f;

    public ShipGenerator2? ship;
    public Transform? shipRoot;
    public Transform? rig;
    public Transform? wake;
    public CameraPan? pan;
    public Camera? passCamera;
    public Camera? mainCam;
    public Camera? orthoCam;
    public PortManager? ports;
    public UIHandler? ui;
    public ShipBob? bob;

    /// <summary>The door's hinge on the hull: it goes to whichever door the ship docks at (hull x runs along the ship).</summary>
    public Transform? doorMount;

    /// <summary>
    /// Followed by the flying rewards: their paths are laid out round a ship at (0, 0, 2) seen
    /// through a view about <see cref="RewardViewHeight"/> units high at the ship, so this
    /// point is placed and scaled to carry them round the ship as it is framed now.
    /// </summary>
    public Transform? viewAnchor;

    /// <summary>Half the height of the view at the ship that the flying rewards' paths were laid out for.</summary>
    public const float RewardViewHeight = 13.2f;
    static readonly Vector3 RewardShipCentre = new(0f, 0f, 2f);

    readonly Vector3[] _points = new Vector3[16];
    Vector3? _passPos, _mainPos;
    // The entry shot: the boarding camera's lens opens wide at the start of a new game and
    // closes on a tween; the framing reads that as the progress of a flight in.
    bool _entry;
    float _entryFov, _writtenFov = float.NaN;

    /// <summary>The ship's bounds in frame units (x across, y up, z along) for what is built.</summary>
    public static (Vector3 Min, Vector3 Max) FrameBounds(ShipGenerator2 ship, float sternFrameZ)
    {
        float top;
        if (ship.currentFloor > 0)
        {
            int n = Math.Clamp(ship.currentFloor, 1, ShipFrames.Floors);
            // The top deck carries the bridge, the mast and the funnel.
            top = ShipFrames.FloorBaseY(n) + ShipFrames.FloorHeight + (n == ShipFrames.Floors ? 7f : 0f);
        }
        else if (ship.stage3Done) top = ship.upperLayer_posY2 + 12.2f;
        else if (ship.stage2Done) top = ship.upperLayer_posY1 + 12.2f;
        else top = 14f;
        // The lifeboats hang out over both sides, the gangway on the starboard side, the ensign astern.
        return (new Vector3(-7.5f, -0.6f, sternFrameZ - 2.6f), new Vector3(9.5f, top, ShipFrames.BowZ));
    }

    /// <summary>The ship's world bounds as it is built now.</summary>
    public (Vector3 Min, Vector3 Max) ShipWorldBounds()
    {
        if (ship == null) return (new Vector3(-1.5f, -0.1f, -3f), new Vector3(1.5f, 3f, 5f));
        var origin = shipRoot?.Position ?? Vector3.Zero;
        float sternFrame = (ship.SternWorldZ - origin.Z) / FrameScale;
        var (min, max) = FrameBounds(ship, sternFrame);
        min = origin + min * FrameScale;
        max = origin + max * FrameScale;
        // Room for the heel and the pitch of a ship under way.
        float sway = max.Y * 0.09f, lift = (max.Z - min.Z) * 0.03f;
        return (new Vector3(min.X - sway, min.Y - lift, min.Z), new Vector3(max.X + sway, max.Y + lift, max.Z));
    }

    /// <summary>The port scale for a ship of <paramref name="length"/> world units.</summary>
    public static float PortScaleFor(float length) => Math.Clamp(length / PortShipLength, 1f, 2f);

    /// <summary>The quay, the promenade and the first houses of a port view, in world units.</summary>
    public static (Vector3 Min, Vector3 Max) QuayBounds(PortView port)
    {
        var t = port.Transform;
        float s = t.LocalScale.X;
        var p = t.Position;
        return (p + new Vector3(0f, 0f, -PortModels.QuayHalfLength) * s,
                p + new Vector3(PortModels.QuayWidth + 2f, 3f, PortModels.QuayHalfLength) * s);
    }

    /// <summary>
    /// The camera position, looking along <paramref name="rotation"/>'s forward with a vertical
    /// field of view of <paramref name="fovDeg"/>, that is as close as it can be while every
    /// point projects inside <paramref name="band"/>. Slack across is shared out evenly; slack
    /// up and down goes <paramref name="above"/> (0..1) above the points and the rest below.
    /// </summary>
    public static Vector3 Fit(Quaternion rotation, float fovDeg, float aspect, ReadOnlySpan<Vector3> points, ScreenBand band, float above = 0.5f)
    {
        var inv = Quaternion.Inverse(rotation);
        float tanV = MathF.Tan(Math.Clamp(fovDeg, 1f, 170f) * MathF.PI / 360f);
        float tanH = tanV * (aspect > 1e-4f ? aspect : 1f);
        // Slopes of the band's four edges in camera space (x right, y up, z forward).
        float r = (2f * band.Right - 1f) * tanH, l = (2f * band.Left - 1f) * tanH;
        float t = (2f * band.Top - 1f) * tanV, b = (2f * band.Bottom - 1f) * tanV;
        float mxR = float.MinValue, mnL = float.MaxValue, myT = float.MinValue, mnB = float.MaxValue;
        foreach (var world in points)
        {
            var q = Vector3.Transform(world, inv);
            mxR = MathF.Max(mxR, q.X - r * q.Z);
            mnL = MathF.Min(mnL, q.X - l * q.Z);
            myT = MathF.Max(myT, q.Y - t * q.Z);
            mnB = MathF.Min(mnB, q.Y - b * q.Z);
        }
        // A point is inside when c.x − r c.z ≥ q.x − r q.z and c.x − l c.z ≤ q.x − l q.z (and so for y):
        // the nearest camera depth is where the two edges of each pair meet.
        float czH = (mnL - mxR) / (r - l);
        float czV = (mnB - myT) / (t - b);
        float cz = MathF.Min(czH, czV);
        float cx = 0.5f * ((mxR + r * cz) + (mnL + l * cz));
        // Low camera: the points touch the band's top; high camera: its bottom.
        float cy = (myT + t * cz) + Math.Clamp(above, 0f, 1f) * ((mnB + b * cz) - (myT + t * cz));
        return Vector3.Transform(new Vector3(cx, cy, cz), rotation);
    }

    /// <summary>The band free for the ship now: above the sheet while it shows, under the HUD.</summary>
    public ScreenBand CurrentBand()
    {
        var game = GameHandler.Instance;
        bool sailing = game != null && game.gameState == GameState.ShipMoving;
        // With the facilities open the HUD steps aside.
        float top = ui is { isFacilitiesOpen: true } ? 0.95f : sailing ? SailingTop : PortBand.Top;
        float bottom = PortBand.Bottom;
        var sheet = ui?.upgradePanel;
        if (sheet != null && sheet.IsVisible)
        {
            float sheetTop = sheet.AnchoredPosition.Y + sheet.SizeDelta.Y;
            if (sheetTop > 0f) bottom = MathF.Max(bottom, sheetTop / UiCanvas.ReferenceHeight + AboveSheet);
        }
        bottom = MathF.Min(bottom, top - 0.2f);
        return PortBand with { Bottom = bottom, Top = top };
    }

    protected override void LateUpdate()
    {
        if (rig != null) rig.LocalScale = Vector3.One;
        var (min, max) = ShipWorldBounds();
        float length = max.Z - min.Z;
        var height = max.Y - min.Y;
        if (ports != null) ports.SetPortScale(PortScaleFor(length));
        if (bob != null) bob.HalfExtent = new Vector2(MathF.Max(4f, length * 0.5f), 1.2f);
        if (wake != null && ship != null) wake.Position = wake.Position with { Z = ship.SternWorldZ };
        UpdatePanBox(length, height);
        PlaceDoor();

        var viewport = Runtime.Render.Viewport;
        float aspect = viewport.Y > 0 ? viewport.X / viewport.Y : 0.46f;
        var band = CurrentBand();
        float dt = Math.Clamp(FollowRate * Runtime.Clock.DeltaTime, 0f, 1f);
        var game = GameHandler.Instance;
        var offset = pan != null && pan.Enabled ? pan.PanOffset : Vector3.Zero;
        var rigPos = rig?.Position ?? Vector3.Zero;

        if (mainCam != null)
        {
            bool arriving = game != null && game.gameState == GameState.ShipReadyToStop;
            int n = Corners(_points, 0, min, max);
            if (arriving && ports?.nextPort is { } next) n = Corners(_points, n, QuayBounds(next));
            var rot = EulerMath.LookRotation(SailingDirection, Vector3.UnitY);
            var want = Fit(rot, SailingFieldOfView, aspect, _points.AsSpan(0, n), band);
            _mainPos = _mainPos is { } was ? Vector3.Lerp(was, want, dt) : want;
            Place(mainCam, _mainPos.Value + offset, rot, rigPos);
        }

        if (passCamera != null)
        {
            int n = Corners(_points, 0, min, max);
            var port = PortAtShip();
            if (port != null) n = Corners(_points, n, QuayBounds(port));
            var (dir, lens) = EntryShot(passCamera);
            var rot = EulerMath.LookRotation(dir, Vector3.UnitY);
            var want = Fit(rot, lens, aspect, _points.AsSpan(0, n), band, PortSlackAbove);
            _passPos = _passPos is { } was && !_entry ? Vector3.Lerp(was, want, dt) : want;
            Place(passCamera, _passPos.Value + offset, rot, rigPos);
        }
        PlaceViewAnchor(((min + max) * 0.5f) with { Y = 0f });
    }

    void PlaceViewAnchor(Vector3 shipCentre)
    {
        if (viewAnchor == null) return;
        var cam = mainCam is { Enabled: true } ? mainCam : passCamera;
        if (cam == null) return;
        var pose = cam.Transform;
        float depth = MathF.Max(1f, Vector3.Dot(shipCentre - pose.Position, pose.Forward));
        // Round the middle of the view at the ship's depth (at a port the quay shares the view).
        var forward = pose.Forward;
        if (forward.Y < -0.05f)
        {
            float along = (shipCentre.Y - pose.Position.Y) / forward.Y;
            shipCentre = pose.Position + forward * along;
            depth = along;
        }
        float scale = depth * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / RewardViewHeight;
        viewAnchor.LocalScale = new Vector3(scale);
        viewAnchor.Position = shipCentre - RewardShipCentre * scale;
    }

    void PlaceDoor()
    {
        if (doorMount == null || GameHandler.Instance?.getXtrPOs() is not { } dock) return;
        var at = doorMount.LocalPosition;
        if (MathF.Abs(at.X - dock.LocalPosition.Z) > 1e-4f) doorMount.LocalPosition = at with { X = dock.LocalPosition.Z };
    }

    /// <summary>The port the ship lies at (or comes into): the one nearer to it of the current and the next.</summary>
    PortView? PortAtShip()
    {
        if (ports == null) return null;
        var a = ports.currentPort;
        var b = ports.nextPort;
        if (a == null) return b;
        if (b == null) return a;
        var at = shipRoot?.Position ?? Vector3.Zero;
        return Vector3.DistanceSquared(a.Transform.Position, at) <= Vector3.DistanceSquared(b.Transform.Position, at) ? a : b;
    }

    // The pan box follows the ship's size, round both places the game puts the rig.
    void UpdatePanBox(float length, float height)
    {
        if (pan == null) return;
        float hz = MathF.Max(2f, length * 0.3f), hy = MathF.Max(2f, height * 0.3f);
        pan.zMin = -1.25f - hz;
        pan.zMax = -1.25f + hz;
        pan.yMin = -0.75f - hy;
        pan.yMax = -0.75f + hy;
        if (orthoCam != null) orthoCam.OrthographicSize = MathF.Max(8f, height * 0.9f);
    }

    static void Place(Camera cam, Vector3 worldPos, Quaternion worldRot, Vector3 rigPos)
    {
        // The cameras ride the rig (unscaled, unrotated): their own pose is relative to it.
        SmoothCameraSwitcher1.SetOwnPose(cam, worldPos - rigPos, worldRot);
    }

    /// <summary>Yaw and lift of the entry shot's first view, away from the boarding view (radians).</summary>
    public const float EntrySwing = 1.3f, EntryLift = 0.22f;

    /// <summary>The entry shot's first lens: wide and close, the horizon in view.</summary>
    public const float EntryFieldOfView = 42f;

    // The entry shot: a low, wide view of the ship at its port that swings round and rises to
    // the boarding view while the lens closes, the ship and the quay framed all the way.
    (Vector3 Direction, float Lens) EntryShot(Camera cam)
    {
        float fov = cam.FieldOfView;
        if (!(MathF.Abs(fov - _writtenFov) < 1e-4f))
        {
            // The lens was set by someone else: the entry's tween (it starts wide open) or a pinch.
            if (fov > 60f) _entry = true;
            if (_entry) _entryFov = fov;
        }
        if (!_entry) return (BoardingDirection, GameHandler.BoardingFieldOfView);
        float p = Math.Clamp((100f - _entryFov) / (100f - GameHandler.BoardingFieldOfView), 0f, 1f);
        if (p >= 0.999f)
        {
            _entry = false;
            _writtenFov = float.NaN;
            cam.FieldOfView = GameHandler.BoardingFieldOfView;
            return (BoardingDirection, GameHandler.BoardingFieldOfView);
        }
        float s = p * p * (3f - 2f * p);
        float away = 1f - s;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, BoardingDirection));
        var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, EntrySwing * away) * Quaternion.CreateFromAxisAngle(side, -EntryLift * away);
        var dir = Vector3.Normalize(Vector3.Transform(BoardingDirection, swing));
        float lens = GameHandler.BoardingFieldOfView + (EntryFieldOfView - GameHandler.BoardingFieldOfView) * away;
        cam.FieldOfView = lens;
        _writtenFov = lens;
        return (dir, lens);
    }

    static int Corners(Vector3[] into, int at, (Vector3 Min, Vector3 Max) box) => Corners(into, at, box.Min, box.Max);

    static int Corners(Vector3[] into, int at, Vector3 min, Vector3 max)
    {
        for (int i = 0; i < 8; i++)
            into[at + i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        return at + 8;
    }
}
