using Marivane.Engine.Scene;
using Marivane.Engine.Time;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>
/// A group of ship decorations (its children). Deck clutter that stands inside the floors
/// steps aside while the restaurant or gym interior is looked into from above.
/// </summary>
public class Spawned : Component
{
    /// <summary>Seconds after being shown before the group listens to the view switches.</summary>
    public const float SubscribeDelay = 0.1f;

    /// <summary>The children collected when the group was last shown.</summary>
    public readonly List<Transform> parts = new();

    GameHandler? _game;
    ScheduledCall? _pending;
    bool _restaurantView, _gymView;

    /// <summary>Whether the game controller's character view is on (as last heard).</summary>
    public bool CharacterViewOn { get; private set; }

    /// <summary>Whether the children are hidden while the restaurant or gym view is on.</summary>
    protected virtual bool HidesForInteriorViews => true;

    protected override void OnEnable()
    {
        parts.Clear();
        foreach (var child in Transform.Children) parts.Add(child);
        _pending?.Cancel();
        _pending = Invoke(Subscribe, SubscribeDelay);
    }

    protected override void OnDisable()
    {
        _pending?.Cancel();
        _pending = null;
        Unsubscribe();
    }

    protected override void OnDestroy() => Unsubscribe();

    void Subscribe()
    {
        _pending = null;
        var game = GameHandler.Instance;
        if (game == null || game == _game) return;
        Unsubscribe();
        _game = game;
        game.ToggleRestView -= OnRestaurantView;
        game.ToggleGymView -= OnGymView;
        game.ToggleCharView -= OnCharacterView;
        game.ToggleRestView += OnRestaurantView;
        game.ToggleGymView += OnGymView;
        game.ToggleCharView += OnCharacterView;
    }

    void Unsubscribe()
    {
        var game = _game;
        _game = null;
        if (game == null) return;
        game.ToggleRestView -= OnRestaurantView;
        game.ToggleGymView -= OnGymView;
        game.ToggleCharView -= OnCharacterView;
    }

    void OnRestaurantView(bool on)
    {
        _restaurantView = on;
        Refresh();
    }

    void OnGymView(bool on)
    {
        _gymView = on;
        Refresh();
    }

    void OnCharacterView(bool on) => CharacterViewOn = on;

    void Refresh()
    {
        bool hide = HidesForInteriorViews && (_restaurantView || _gymView);
        foreach (var part in parts)
            if (!part.GameObject.IsDestroyed) part.GameObject.SetActive(!hide);
    }
}

/// <summary>The stern's decorations: they stay in view whatever interior is open.</summary>
public sealed class BackPart : Spawned
{
    protected override bool HidesForInteriorViews => false;
}

/// <summary>Decorations on the deck under the floors.</summary>
public sealed class FloorPart : Spawned { }

/// <summary>Decorations of the forward section.</summary>
public sealed class FrontPart : Spawned { }

/// <summary>Midship decorations along the sides: they stay in view whatever interior is open.</summary>
public sealed class MiddlePart : Spawned
{
    protected override bool HidesForInteriorViews => false;
}
