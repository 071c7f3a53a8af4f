using System.Numerics;
using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>
/// A facility floor's interior: it grows one piece per facility level, keeps its counters in
/// the saved ship record and shows only while its floor's view is active.
/// </summary>
public abstract class FloorView : Component
{
    /// <summary>How far above its place a new piece starts its drop.</summary>
    public const float DropHeight = 100f;

    /// <summary>Where a landed piece rests (just above the floor plate, so it never flickers into it).</summary>
    public static readonly Vector3 RestPosition = new(0f, 0.01f, 0f);

    CruiseGeneratedInfo? _record;
    CruiseGeneratedInfo? _own;

    /// <summary>
    /// The record the counters are read from and written to: the game controller's ship
    /// record, or one given here (a floor without a game controller keeps its own).
    /// </summary>
    public CruiseGeneratedInfo Record
    {
        get => _record ?? GameHandler.Instance?.cruiseInfo ?? (_own ??= new CruiseGeneratedInfo());
        set => _record = value;
    }

    /// <summary>Builds the piece under the given parent and returns its root; one per piece.</summary>
    public List<Func<Transform, GameObject>> templates = new();

    /// <summary>The camera's frame-unit z for each piece.</summary>
    public List<float> camZPos = new();

    /// <summary>The piece made from each template (same length as <see cref="templates"/>; null where not made).</summary>
    public List<GameObject?> pieces = new();

    /// <summary>The pieces made, in the order they were made.</summary>
    protected abstract List<GameObject> Built { get; }

    /// <summary>Where new pieces go.</summary>
    protected abstract Transform? PieceParent { get; }

    /// <summary>
    /// Shows the pieces made before, makes the missing ones and turns the interior view to the
    /// newest one, where the next purchase lands.
    /// </summary>
    public virtual void OnFloorActive()
    {
        IsShown = true;
        foreach (var piece in Built)
            if (!piece.IsDestroyed) piece.SetActive(true);
        GenerateViews();
        for (int i = Math.Min(pieces.Count, camZPos.Count) - 1; i >= 0; i--)
        {
            if (pieces[i] == null) continue;
            InteriorCamera.Current?.PanTo(camZPos[i], 0f);
            break;
        }
    }

    /// <summary>
    /// Hides the pieces. They are kept with their figures, so showing the floor again costs
    /// no rebuild; a piece still dropping lands while hidden.
    /// </summary>
    public virtual void OnFloorDeactive()
    {
        IsShown = false;
        foreach (var piece in Built)
            if (!piece.IsDestroyed) piece.SetActive(false);
    }

    /// <summary>Whether the floor's interior shows (between <see cref="OnFloorActive"/> and <see cref="OnFloorDeactive"/>).</summary>
    public bool IsShown { get; private set; }

    public abstract UpgradeType GetFloorType();

    public abstract void GenerateViews();

    /// <summary>Makes piece <paramref name="index"/> if it is missing; returns it (null without a template).</summary>
    protected GameObject? MakePiece(int index)
    {
        SizePieces();
        var existing = pieces[index];
        if (existing != null && !existing.IsDestroyed) return existing;
        if (templates[index] is not { } template) return null;
        var parent = PieceParent ?? Transform;
        var piece = template(parent);
        piece.Transform.LocalPosition = Vector3.Zero;
        pieces[index] = piece;
        Built.Add(piece);
        piece.SetActive(true);
        return piece;
    }

    /// <summary>The made piece <paramref name="index"/>, or null.</summary>
    public GameObject? PieceAt(int index) =>
        index >= 0 && index < pieces.Count && pieces[index] is { IsDestroyed: false } p ? p : null;

    protected void SizePieces()
    {
        while (pieces.Count < templates.Count) pieces.Add(null);
        if (pieces.Count > templates.Count) pieces.RemoveRange(templates.Count, pieces.Count - templates.Count);
    }

    /// <summary>Lifts <paramref name="target"/> 100 units, shows it, pans to piece <paramref name="pieceIndex"/> and drops it into place.</summary>
    protected void Drop(Transform target, int pieceIndex, float speed)
    {
        Runtime.Tweens.Kill(target);
        target.LocalPosition = new Vector3(0f, DropHeight, 0f);
        target.GameObject.SetActive(true);
        if (pieceIndex >= 0 && pieceIndex < camZPos.Count) InteriorCamera.Current?.PanTo(camZPos[pieceIndex]);
        Runtime.Tweens.Move(target, RestPosition, speed, local: true).SetEase(Ease.Linear).SetOwner(this);
    }

    /// <summary>Makes every piece below <paramref name="count"/> that is missing, each with its figures.</summary>
    protected void GenerateUpTo(int count)
    {
        SizePieces();
        int n = Math.Min(count, templates.Count);
        for (int i = 0; i < n; i++)
        {
            var existing = pieces[i];
            if (existing != null && !existing.IsDestroyed) continue;
            var piece = MakePiece(i);
            piece?.GetComponent<FloorPartView>()?.GenerateHumanModel();
        }
    }

    /// <summary>One step of a single-counter facility: raise the counter, rebuild, drop the newest piece.</summary>
    protected void UpgradeSingle(Func<int> read, Action<int> write, int total, float speed)
    {
        int before = read();
        int n = Math.Clamp(before + 1, 0, total);
        write(n);
        GenerateViews();
        // Already complete: nothing new to show, and the last piece must not drop again.
        if (before >= total || n < 1) return;
        var piece = PieceAt(n - 1);
        if (piece != null) Drop(piece.Transform, n - 1, speed);
    }
}

/// <summary>The restaurant on floor 1: five dining zones of four sub-pieces each.</summary>
public sealed class RestaurantPart : FloorView
{
    public int total_RestPart = 5, total_subpart = 4;

    /// <summary>The pieces made, in the order they were made.</summary>
    public List<GameObject> restParts = new();

    public Transform? restaturantParent;

    protected override List<GameObject> Built => restParts;
    protected override Transform? PieceParent => restaturantParent;

    public override UpgradeType GetFloorType() => UpgradeType.RESTAURANT;

    /// <summary>Adds the next sub-piece (starting the next piece after every fourth) and drops it in.</summary>
    public void Upgrade_Restaurant(float speed)
    {
        var r = Record;
        int part = r.current_restaurantPart;
        if (part > total_RestPart) return;
        int sub = r.current_restaurantSubpart + 1;
        if (sub > total_subpart)
        {
            sub = 1;
            part += 1;
        }
        // Counted past the last piece: nothing left to build.
        if (part > total_RestPart) return;
        part = Math.Clamp(part, 1, total_RestPart);
        r.current_restaurantPart = part;
        r.current_restaurantSubpart = sub;
        Log.Debug("rest part=" + part + "  Subpart=" + sub);

        GenerateViews();

        var piece = PieceAt(part - 1);
        if (piece == null || sub - 1 >= piece.Transform.ChildCount) return;
        Drop(piece.Transform.GetChild(sub - 1), part - 1, speed);
    }

    public override void GenerateViews()
    {
        var r = Record;
        SizePieces();
        int count = Math.Min(Math.Max(0, r.current_restaurantPart), templates.Count);
        int lastSub = Math.Clamp(r.current_restaurantSubpart, 0, total_subpart);
        for (int i = 0; i < count; i++)
        {
            var piece = PieceAt(i) ?? MakePiece(i);
            if (piece == null) continue;
            bool last = i == count - 1;
            int shown = last ? lastSub : total_subpart;
            var t = piece.Transform;
            int subs = Math.Min(total_subpart, t.ChildCount);
            for (int s = 0; s < subs; s++)
            {
                var child = t.GetChild(s);
                bool show = s < shown;
                // A sub-piece already in place (or on its way down) keeps where it is.
                if (show && !child.GameObject.ActiveSelf) child.LocalPosition = RestPosition;
                child.GameObject.SetActive(show);
            }
            // Figures only come to a finished zone; asking again adds none to a spot that has one.
            if (shown == total_subpart) piece.GetComponent<FloorPartView>()?.GenerateHumanModel();
        }
    }
}

/// <summary>The gym on floor 2: six training zones.</summary>
public sealed class GymPart : FloorView
{
    public int total_GymParts = 6;
    public List<GameObject> gymParts = new();
    public Transform? gymParent;

    protected override List<GameObject> Built => gymParts;
    protected override Transform? PieceParent => gymParent;
    public override UpgradeType GetFloorType() => UpgradeType.GYM;

    public void Upgrade_Gym(float speed) =>
        UpgradeSingle(() => Record.current_gymPart, v => Record.current_gymPart = v, total_GymParts, speed);

    public override void GenerateViews() => GenerateUpTo(Record.current_gymPart);
}

/// <summary>The mall on floor 3: eight shops.</summary>
public sealed class MallParts : FloorView
{
    public int total_MallParts = 8;
    public List<GameObject> mallParts = new();
    public Transform? mallParent;

    protected override List<GameObject> Built => mallParts;
    protected override Transform? PieceParent => mallParent;
    public override UpgradeType GetFloorType() => UpgradeType.MALL;

    public void Upgrade_Mall(float speed) =>
        UpgradeSingle(() => Record.current_MallPart, v => Record.current_MallPart = v, total_MallParts, speed);

    public override void GenerateViews() => GenerateUpTo(Record.current_MallPart);
}

/// <summary>The cabins on floor 4: six rooms.</summary>
public sealed class RoomParts : FloorView
{
    public int total_RoomParts = 6;
    public List<GameObject> roomParts = new();
    public Transform? roomParent;

    protected override List<GameObject> Built => roomParts;
    protected override Transform? PieceParent => roomParent;
    public override UpgradeType GetFloorType() => UpgradeType.ROOM;

    public void Upgrade_Room(float speed) =>
        UpgradeSingle(() => Record.current_roomPart, v => Record.current_roomPart = v, total_RoomParts, speed);

    public override void GenerateViews() => GenerateUpTo(Record.current_roomPart);
}

/// <summary>The open top deck on floor 9: pool, slide, courts and loungers.</summary>
public sealed class topParts : FloorView
{
    public int total_topParts = 6;
    public List<GameObject> TopParts = new();
    public Transform? topParent;

    protected override List<GameObject> Built => TopParts;
    protected override Transform? PieceParent => topParent;
    public override UpgradeType GetFloorType() => UpgradeType.DECK;

    public void Upgrade_Top(float speed) =>
        UpgradeSingle(() => Record.current_deckPart, v => Record.current_deckPart = v, total_topParts, speed);

    public override void GenerateViews() => GenerateUpTo(Record.current_deckPart);
}

/// <summary>Marks the engine room (no pieces are built there).</summary>
public sealed class EnginePart : Component
{
}
