using System.Collections;
using System.Numerics;
using Marivane.Content;
using Marivane.Engine.Logging;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>Whether a walking figure comes from the quay or walks a loop on board.</summary>
public enum passengerType
{
    BOARDING = 0,
    ON_SHIP = 1,
}

/// <summary>The figure animation states, played by name.</summary>
public enum AllCharacterState
{
    IDLE, WALK, EATING_SIT, EATING_STAND, DISH_WALK, ABS_WORK, BACK_PRESS, CYCLING, TRED_MILL, STAIR,
    TREDMILL_RUN, LEG_PRESS, CHEST_PRESS, MOBILE_SIT, MOBILE_STAND, MUSIC, COMPUTER, SHOE_CHANGE,
    CLOTH_TRIAL, TALK_PHONE, CLIENT, CLEAN_FLOOR, SLEEP, SLEEP_1, SLEEP_2, SWIMMING, SWIMMING_2,
    CLIMBING, SLIDING, SLIDE2, BAKSETBALL, BASKETBALL_2, DRIBLE, TENNIS, TENNIS_2,
}

/// <summary>A seat for a boarding passenger; its +z is where the seated figure faces.</summary>
public sealed class SpawnPoint : Component
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public bool isOccupied;

    protected override void OnEnable()
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
        // A seat hidden and shown again (the globe, a mini-game) keeps the figure sitting on it:
        // counting it free would stack one more figure there at every port.
        isOccupied = HasSeatedFigure();
    }

    bool HasSeatedFigure()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject is { IsDestroyed: false } child && child.GetComponent<Animator>() != null) return true;
        return false;
    }
}

/// <summary>What a spot's figure plays, and the figure's animator once it exists.</summary>
public sealed class CharacterAnim
{
    public AllCharacterState state;
    public Transform? place;
    public Animator? canim;
}

/// <summary>
/// On a walking-figure template: walks a new passenger along the port's path, then its model
/// on to a random seat. Seats are claimed on arrival, so the later of two figures choosing the
/// same seat vanishes; with no seat at all the figure goes at the gangway's end.
/// </summary>
public sealed class CharacterMovementFromPortToShip : Component
{
    public const float PathSeconds = 5f;
    public const float SeatSeconds = 5f;

    public passengerType pType = passengerType.BOARDING;
    /// <summary>The figure's model (the first child).</summary>
    public Transform? trans;
    public Vector3 initPos;
    public Transform? shipParent;
    /// <summary>The port's path points in world space.</summary>
    public List<Vector3> portPath = new();
    /// <summary>The generator that hands out seats.</summary>
    public CharacterGen? generator;

    float _length;

    protected override void Start()
    {
        if (pType != passengerType.BOARDING) return;
        trans ??= Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        if (trans == null) { GameObject.Destroy(GameObject); return; }
        _length = 0f;
        for (int i = 1; i < portPath.Count; i++) _length += Vector3.Distance(portPath[i - 1], portPath[i]);
        if (portPath.Count > 0) Along(0f);
        if (_length < 1e-4f) { ToSeat(); return; }
        Runtime.Tweens.Value(0f, _length, PathSeconds, Along).SetEase(Ease.Linear).SetOwner(this).OnComplete(ToSeat);
    }

    // Puts the figure `distance` along the path, facing along it.
    void Along(float distance)
    {
        var pts = portPath;
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1];
            var b = pts[i];
            float leg = Vector3.Distance(a, b);
            if (leg < 1e-6f) continue;
            if (distance <= leg || i == pts.Count - 1)
            {
                Transform.Position = Vector3.Lerp(a, b, Math.Clamp(distance / leg, 0f, 1f));
                Face(Transform, b - a);
                return;
            }
            distance -= leg;
        }
        Transform.Position = pts[^1];
    }

    static void Face(Transform t, Vector3 direction)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-10f) return;
        t.Rotation = EulerMath.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }

    void ToSeat()
    {
        var model = trans;
        var seat = generator?.PickSeat();
        if (model == null || model.GameObject.IsDestroyed || seat == null)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        var start = model.Position;
        Face(model, seat.Transform.Position - start);
        // The ship rides the waves: head for where the seat is now, not where it was.
        Runtime.Tweens.Value(0f, 1f, SeatSeconds, u =>
            {
                if (!model.GameObject.IsDestroyed && !seat.IsDestroyed) model.Position = Vector3.Lerp(start, seat.Transform.Position, u);
            })
            .SetEase(Ease.Linear).SetOwner(this).OnComplete(() => Arrive(model, seat));
    }

    void Arrive(Transform model, SpawnPoint seat)
    {
        if (!model.GameObject.IsDestroyed && generator != null && CharacterGen.Usable(seat) && !seat.isOccupied)
            generator.Seat(model, seat);
        // The root goes; the model too unless it now sits on its seat.
        GameObject.Destroy(GameObject);
    }
}

/// <summary>Where the figures come from: the game controller's models, or a new one when there is none.</summary>
static class Figures
{
    public const float SpotFigureScale = 1.33f;

    public static GameObject Make(Component owner, Transform parent)
    {
        var model = GameHandler.Instance?.GetHumanModelInstance(parent);
        if (model != null && model.GetComponent<Animator>() != null) return model;
        // A model that cannot play the spot's state is no use here: make a full figure.
        if (model != null) GameObject.Destroy(model);
        return HumanModels.Create(owner.Runtime, parent);
    }

    /// <summary>Installs the controller, shows the figure and plays its state from a random point of the loop.</summary>
    public static Animator? Prepare(GameObject model, HumanAnimations? controller)
    {
        model.SetActive(true);
        var animator = model.GetComponent<Animator>() ?? model.GetComponentInChildren<Animator>(true);
        if (animator == null) return null;
        (controller ?? HumanAnimations.Default).Install(animator);
        return animator;
    }

    public static void PlayFromRandomPoint(Component owner, Animator animator, string state, float fade)
    {
        if (!animator.HasState(state)) { Log.Warning($"Figure '{animator.GameObject.Name}': no state '{state}'."); return; }
        HumanAnimations.CrossFade(animator, state, fade);
        var clip = animator.GetClip(state);
        // Neighbours doing the same thing should not move in step.
        if (clip != null && fade <= 0f) animator.Advance(owner.Runtime.Random.Value() * clip.Duration);
    }
}

/// <summary>An activity spot on an interior piece: one figure doing one thing in place.</summary>
public sealed class animatorStates : Component
{
    public HumanAnimations? animator;
    public CharacterAnim m_Animation = new();
    public HumanModelItem.Items items;

    /// <summary>The spot's figure, once made.</summary>
    public GameObject? figure;

    public void GenerateDummyCharacters()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        if (figure is { IsDestroyed: false }) return;
        var model = Figures.Make(this, Transform);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalScale = new Vector3(Figures.SpotFigureScale);
        figure = model;
        m_Animation.place = Transform;
        var anim = Figures.Prepare(model, animator);
        m_Animation.canim = anim;
        if (anim != null) Figures.PlayFromRandomPoint(this, anim, m_Animation.state.ToString(), 0f);
        if (items != HumanModelItem.Items.NUll) model.GetComponent<HumanModelItem>()?.UpdateModel(items);
    }
}

/// <summary>A walking spot: one figure walking the waypoints under the spot's first child.</summary>
public sealed class AnimatorStatesForMovement : Component
{
    public const float MaxStartDelay = 3f;

    public CharacterAnim m_Animation = new();
    public CharacterMovement? characterMovement;
    public HumanAnimations? animator;
    public HumanModelItem.Items items;

    /// <summary>The spot's figure, once made.</summary>
    public GameObject? figure;

    public void GenerateDummyCharacters()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        if (figure is { IsDestroyed: false }) return;
        if (Transform.ChildCount == 0) return;
        var movement = characterMovement ??= GetComponent<CharacterMovement>();
        if (movement == null) return;

        var walkRoot = Transform.GetChild(0);
        var model = Figures.Make(this, walkRoot);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalScale = new Vector3(Figures.SpotFigureScale);
        figure = model;
        m_Animation.place = walkRoot;
        var anim = Figures.Prepare(model, animator);
        m_Animation.canim = anim;
        if (anim != null && anim.HasState("Idle")) anim.Play("Idle");
        Invoke(() =>
        {
            if (model.IsDestroyed) return;
            if (anim != null) Figures.PlayFromRandomPoint(this, anim, m_Animation.state.ToString(), 0.1f);
            movement.StartMovement(model.Transform);
            if (items != HumanModelItem.Items.NUll) model.GetComponent<HumanModelItem>()?.UpdateModel(items);
        }, Runtime.Random.Range(0f, MaxStartDelay));
    }
}

/// <summary>Walks a figure round a loop of waypoints, in their parent's local frame.</summary>
public sealed class CharacterMovement : Component
{
    public List<Transform> paths = new();
    public passengerType pType = passengerType.ON_SHIP;
    public List<Vector3> pathsvecs = new();
    public List<Vector3> patheulers = new();
    public Transform? trans;
    public Vector3 initPos;
    /// <summary>Units per second, in the walker's parent frame.</summary>
    public float speed = 1.5f;
    public int target;
    public float time;
    public bool Move;

    Coroutine? _loop;
    Tween? _leg;

    public void StartMovement(Transform target)
    {
        StopMovement();
        trans = target;
        initPos = target.LocalPosition;
        pathsvecs.Clear();
        patheulers.Clear();
        if (pType != passengerType.ON_SHIP) return;
        foreach (var p in paths)
        {
            if (p == null) continue;
            pathsvecs.Add(p.LocalPosition);
            patheulers.Add(Vector3.Transform(Vector3.UnitZ, p.LocalRotation));
        }
        if (pathsvecs.Count == 0) return;
        if (!(speed > 0f)) { Log.Warning($"CharacterMovement on '{Name}': speed {speed} cannot walk."); return; }
        Move = true;
        _loop = StartCoroutine(Loop());
    }

    public void StopMovement()
    {
        Move = false;
        StopCoroutine(_loop);
        _loop = null;
        _leg?.Kill();
        _leg = null;
    }

    IEnumerator Loop()
    {
        yield return new WaitForSeconds(0.1f);
        while (Move && trans is { GameObject.IsDestroyed: false })
        {
            int count = pathsvecs.Count;
            int i = target % count;
            var to = pathsvecs[i];
            var facing = patheulers[i];
            facing.Y = 0f;
            if (facing.LengthSquared() > 1e-8f) trans.LocalRotation = EulerMath.LookRotation(Vector3.Normalize(facing), Vector3.UnitY);
            time = Vector3.Distance(trans.LocalPosition, to) / speed;
            var walker = trans;
            _leg = Runtime.Tweens.Move(walker, to, time, local: true).SetEase(Ease.Linear).SetOwner(this).OnComplete(() =>
            {
                target += 1;
                if (target == count) walker.LocalPosition = initPos;
            });
            yield return new WaitForSeconds(time + 0.01f);
        }
    }
}

/// <summary>On every human model: the six props it can hold, found by name below it.</summary>
public sealed class HumanModelItem : Component
{
    public enum Items
    {
        NUll = 0,
        Dish_Food = 1,
        Dumbles_Left = 2,
        Dumbles_Right = 3,
        Dumbles_Both = 4,
        Weight_Lift = 5,
        Hummer = 6,
        Mop_Model = 7,
    }

    /// <summary>The props' object names, in the order of <see cref="props"/>.</summary>
    public static readonly string[] PropNames = ["Dish_Food", "Dumbles", "Weight_Lift", "Hummer", "Dumbles.001", "Mop_Model"];

    /// <summary>The six props (null where the model has none of that name).</summary>
    public readonly GameObject?[] props = new GameObject?[6];

    bool _found;

    public void ResetItems()
    {
        for (int i = 0; i < props.Length; i++) props[i] = FindBelow(Transform, PropNames[i])?.GameObject;
        _found = true;
    }

    /// <summary>Hides every prop, then shows the ones <paramref name="items"/> stands for.</summary>
    public void UpdateModel(Items items)
    {
        if (!_found) ResetItems();
        foreach (var prop in props) prop?.SetActive(false);
        switch (items)
        {
            case Items.Dish_Food: Show(0); break;
            case Items.Dumbles_Left: Show(1); break;
            case Items.Dumbles_Right: Show(4); break;
            case Items.Dumbles_Both: Show(1); Show(4); break;
            case Items.Weight_Lift: Show(2); break;
            case Items.Hummer: Show(3); break;
            case Items.Mop_Model: Show(5); break;
        }
    }

    void Show(int i) => props[i]?.SetActive(true);

    static Transform? FindBelow(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.Name == name) return child;
            var found = FindBelow(child, name);
            if (found != null) return found;
        }
        return null;
    }
}
