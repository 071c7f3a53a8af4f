using System.Numerics;
using Marivane.Content;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>
/// The boarding generator: every passenger added at a port appears on the quay as a figure,
/// walks the port's path to the ship and on to a free seat, where it stays.
/// </summary>
public sealed class CharacterGen : Component
{
    public const float SeatCollectDelay = 0.3f;
    /// <summary>A second look for seats after a construction step, once its pieces have grown in.</summary>
    public const float LateCollectDelay = 1f;
    public const float WalkAnimationSpeed = 1.3f;

    /// <summary>The ports; figures start at the current port's first path point.</summary>
    public PortManager? portManager;

    /// <summary>Walking-figure templates: a root with <see cref="CharacterMovementFromPortToShip"/> whose first child is a human model.</summary>
    public List<Func<Transform, GameObject>> allchars = new();

    /// <summary>Parent of new figures (this object when unset).</summary>
    public Transform? tr;

    /// <summary>Played at the quay where a figure appears.</summary>
    public ParticleEffect? spawnFX;

    /// <summary>Every active seat found at the last collection.</summary>
    public List<SpawnPoint> allSpawnPoints = new();

    readonly List<GameObject> _walking = new();
    readonly List<GameObject> _seated = new();
    bool _firstCollectDone;
    int _pendingSeats;

    /// <summary>Figures on their way from the quay.</summary>
    public IReadOnlyList<GameObject> walking
    {
        get
        {
            _walking.RemoveAll(w => w.IsDestroyed);
            return _walking;
        }
    }

    /// <summary>Figures sitting on seats now.</summary>
    public int seatedCount
    {
        get
        {
            int n = 0;
            foreach (var s in _seated) if (!s.IsDestroyed) n++;
            return n;
        }
    }

    protected override void OnEnable() => Invoke(FirstCollect, SeatCollectDelay);

    void FirstCollect()
    {
        CollectSeats();
        _firstCollectDone = true;
        int pending = _pendingSeats;
        _pendingSeats = 0;
        if (pending > 0) SeatOnFreeSeats(pending);
    }

    /// <summary>Re-collects the seats (after a construction step), and once more when its pieces have grown in.</summary>
    public void RefreshSpawns()
    {
        CollectSeats();
        Invoke(CollectSeats, LateCollectDelay);
    }

    void CollectSeats()
    {
        allSpawnPoints.Clear();
        foreach (var c in Runtime.AllComponents)
            if (c is SpawnPoint seat && seat.GameObject.ActiveInHierarchy) allSpawnPoints.Add(seat);
    }

    /// <summary>One passenger appears at the current port's first path point and starts walking aboard.</summary>
    public void SpwanCharacter()
    {
        var port = portManager?.currentPort ?? GameHandler.Instance?.portManager?.currentPort;
        if (port == null) return;
        var path = port.GetPath();
        if (path.Count == 0) return;

        var root = MakeFigure(out var model);
        if (root == null || model == null) return;
        root.Transform.Position = path[0];
        root.Transform.Rotation = Quaternion.Identity;
        var anim = model.GameObject.GetComponent<Animator>();
        if (anim != null && anim.HasState("Walk"))
        {
            HumanAnimations.CrossFade(anim, "Walk", 0f);
            anim.Speed = WalkAnimationSpeed;
        }

        var mover = root.GetComponent<CharacterMovementFromPortToShip>() ?? root.AddComponent<CharacterMovementFromPortToShip>();
        mover.pType = passengerType.BOARDING;
        mover.trans = model;
        mover.generator = this;
        mover.portPath = path;
        mover.shipParent = GameHandler.Instance?.passPoint;
        mover.initPos = mover.shipParent?.Position ?? path[^1];
        _walking.Add(root);

        if (spawnFX != null)
        {
            spawnFX.Transform.Position = path[0];
            spawnFX.Play();
        }
        SoundHandler.INSTANCE?.PlaySFX(SFX.PASS_SPAWN);
    }

    /// <summary>
    /// Seats up to <paramref name="count"/> figures on free seats at once, without the walk: a
    /// loaded game starts with its passengers on board. Seats that appear in the first moments
    /// after the generator is shown are filled too.
    /// </summary>
    public void SeatAtOnce(int count)
    {
        if (count <= 0) return;
        CollectSeats();
        int seated = SeatOnFreeSeats(count);
        if (!_firstCollectDone) _pendingSeats = Math.Max(_pendingSeats, count - seated);
    }

    int SeatOnFreeSeats(int count)
    {
        var free = new List<SpawnPoint>();
        foreach (var s in allSpawnPoints) if (Usable(s) && !s.isOccupied) free.Add(s);
        Runtime.Random.Shuffle(free);
        int n = Math.Min(count, free.Count);
        for (int i = 0; i < n; i++)
        {
            var root = MakeFigure(out var model);
            if (root == null || model == null) return i;
            var mover = root.GetComponent<CharacterMovementFromPortToShip>();
            if (mover != null) mover.Enabled = false;
            Seat(model, free[i]);
            GameObject.Destroy(root);
        }
        return n;
    }

    internal static bool Usable(SpawnPoint? seat) => seat is { IsDestroyed: false } && seat.GameObject.ActiveInHierarchy;

    /// <summary>A random seat among the collected ones, or null when there is none.</summary>
    internal SpawnPoint? PickSeat()
    {
        allSpawnPoints.RemoveAll(s => s == null || s.IsDestroyed);
        int live = 0;
        foreach (var s in allSpawnPoints) if (Usable(s)) live++;
        if (live == 0) return null;
        int pick = Runtime.Random.Range(0, live);
        foreach (var s in allSpawnPoints)
        {
            if (!Usable(s)) continue;
            if (pick-- == 0) return s;
        }
        return null;
    }

    /// <summary>Puts a figure on a seat: idle, the seat's rotation, parented to it keeping its world pose and scale.</summary>
    internal void Seat(Transform model, SpawnPoint seat)
    {
        seat.isOccupied = true;
        var anim = model.GameObject.GetComponent<Animator>();
        if (anim != null)
        {
            anim.Speed = 1f;
            if (anim.HasState("Idle")) anim.Play("Idle");
        }
        model.Position = seat.Transform.Position;
        model.Rotation = seat.Transform.Rotation;
        model.SetParent(seat.Transform, worldPositionStays: true);
        _seated.Add(model.GameObject);
    }

    // Template k, at half scale, showing one look: 2..11 for the first template, 12..21 for the others.
    GameObject? MakeFigure(out Transform? model)
    {
        model = null;
        if (allchars.Count == 0)
        {
            allchars.Add(p => HumanModels.CreateWalker(Runtime, p));
            allchars.Add(p => HumanModels.CreateWalker(Runtime, p));
        }
        int k = Runtime.Random.Range(0, allchars.Count);
        var root = allchars[k](tr ?? Transform);
        if (root.Transform.ChildCount == 0)
        {
            GameObject.Destroy(root);
            return null;
        }
        root.Transform.LocalScale *= 0.5f;
        model = root.Transform.GetChild(0);
        int look = k == 0 ? Runtime.Random.Range(2, 12) : Runtime.Random.Range(12, 22);
        HumanModels.ShowLook(model, look);
        return root;
    }
}
