using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Input;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.Match3D;

/// <summary>
/// The heap by keys. The arrow keys move a ring between the items a tap could take now (to the
/// nearest one that way on screen, by the item's centre, round to the far side when there is
/// none); Enter or Space taps the item under it through the item's own tap path. An item counts
/// when it takes taps (touch on, colliders on, on the heap) and a tap near its centre meets it
/// rather than an item lying over it. The ring stays with its item while it moves and settles,
/// and goes to the nearest such item when its own one leaves. The keys count only while the
/// heap is what a tap there meets (no popup, blocker or screen over it); the ring shows from the
/// first arrow key until the pointer or Tab is used.
/// </summary>
public sealed class HeapCursor
{
    public const string NodeName = "heapCursor";
    const float MinSize = 120f, Margin = 18f;

    readonly Match3DGameController _controller;
    readonly CursorTargets<Item> _items = new();
    UiNode? _node;
    Item? _item;
    Vector2 _last;
    bool _shown;

    public HeapCursor(Match3DGameController controller) => _controller = controller;

    /// <summary>The item under the ring while it shows, or null.</summary>
    public Item? Cursor => _shown ? _item : null;

    Match3DGame Game => _controller.gameplay;

    /// <summary>Whether the rules let a tap take the item now.</summary>
    public static bool TakesTaps(Item item) =>
        !item.IsDestroyed && item.GameObject.ActiveInHierarchy && item.isTouchEnable && item.IsInteractable
        && item.itemState == Match3DGame.ItemState.Available;

    /// <summary>Reads this frame's keys (called from the controller's update).</summary>
    public void Update(InputState input)
    {
        if (input.LeftKeyCursor()) _shown = false;
        if (Game == null) return;
        if (_shown && (_item == null || !TakesTaps(_item))) Relocate(_last);

        var arrow = ArrowStep.Pressed(input);
        if (arrow != Key.None)
        {
            if (_shown && _item != null)
            {
                if (OnTop(_last))
                {
                    input.TakeKey(arrow);
                    HoldKeyboard();
                    Collect();
                    // From the ring's own item to another one.
                    _items.Remove(_item);
                    int next = _items.Next(_last, arrow);
                    if (next >= 0) Take(_items[next], _items.PointOf(next));
                }
            }
            else
            {
                Collect();
                if (_items.Count > 0 && OnTop(_items.PointOf(0)))
                {
                    input.TakeKey(arrow);
                    HoldKeyboard();
                    _shown = true;
                    Relocate(_items.Middle(_last));
                }
            }
        }

        if (_shown && _item != null && TakesTaps(_item) && (input.IsKeyPending(Key.Enter) || input.IsKeyPending(Key.Space))
            && TapPoint(_item, out var at) && OnTop(at))
        {
            if (!input.TakeKey(Key.Enter)) input.TakeKey(Key.Space);
            _item.OnPointerClick();
        }
    }

    // The ring holds the keyboard's attention now, as a port on the globe does: the focus ring
    // leaves the screen's buttons (Enter is the heap's) until Tab brings it back.
    void HoldKeyboard() => _controller.Runtime.Canvas.Focus.Clear();

    /// <summary>Nothing of the interface catches a tap at the point: it would reach the heap.</summary>
    bool OnTop(Vector2 point) => _controller.Runtime.Canvas.HitTest(point) == null;

    /// <summary>Puts the ring round its item (after the frame's moves).</summary>
    public void Place(double time)
    {
        var item = Cursor;
        if (item == null || item.IsDestroyed || !ScreenRect(item, out var rect))
        {
            if (_node is { IsDestroyed: false }) _node.SetActive(false);
            return;
        }
        var node = EnsureNode();
        _last = rect.Center;
        float side = MathF.Max(MinSize, MathF.Max(rect.Width, rect.Height) + 2 * Margin);
        KeyCursorFrame.Show(node, rect.Center, new Vector2(side), time);
    }

    UiNode EnsureNode()
    {
        if (_node is { IsDestroyed: false }) return _node;
        // First under the game's screens: over the heap, under the bars and every popup.
        // A round frame; first under the game's screens: over the heap, under the bars and every popup.
        _node = KeyCursorFrame.Create(_controller.ScreenParent, NodeName, 1000f);
        _node.SetSiblingIndex(0);
        return _node;
    }

    Camera? GameCamera => _controller.gameCamera;

    /// <summary>The item's colliders as the game camera sees them, on the canvas.</summary>
    bool ScreenRect(Item item, out UiRect rect)
    {
        rect = default;
        var cam = GameCamera;
        if (cam == null || item.myCollider.Count == 0) return false;
        Bounds? all = null;
        foreach (var c in item.myCollider)
            if (!c.IsDestroyed) all = all == null ? c.WorldBounds : all.Value.Encapsulate(c.WorldBounds);
        if (all == null) return false;
        var b = all.Value;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var s = cam.WorldToScreenPoint(corner);
            if (s.Z < cam.NearClip) return false;
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        rect = new UiRect(minX, minY, maxX - minX, maxY - minY);
        return true;
    }

    /// <summary>A point near the item's centre where a tap meets the item itself.</summary>
    bool TapPoint(Item item, out Vector2 point)
    {
        point = default;
        if (!ScreenRect(item, out var rect)) return false;
        var c = rect.Center;
        float dx = rect.Width * 0.22f, dy = rect.Height * 0.22f;
        Span<Vector2> tries = [c, c + new Vector2(dx, 0), c - new Vector2(dx, 0), c + new Vector2(0, dy), c - new Vector2(0, dy)];
        var physics = _controller.Runtime.Physics;
        foreach (var p in tries)
            if (physics.PickAt(p, out var hit, out _) && Within(hit.Collider.Transform, item.Transform))
            {
                point = p;
                return true;
            }
        return false;
    }

    static bool Within(Transform? t, Transform root)
    {
        for (; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    void Collect()
    {
        _items.Clear();
        foreach (var item in Game.allGeneratedItems)
        {
            if (!TakesTaps(item) || !TapPoint(item, out var p)) continue;
            _items.Add(item, p);
        }
    }

    void Relocate(Vector2 near)
    {
        _item = null;
        // Cheap first: no item takes taps (the start's wait, the end), nothing to look for.
        bool any = false;
        foreach (var item in Game.allGeneratedItems)
            if (TakesTaps(item)) { any = true; break; }
        if (!any) return;
        Collect();
        int i = _items.Nearest(near);
        if (i >= 0) Take(_items[i], _items.PointOf(i));
    }

    void Take(Item item, Vector2 at)
    {
        _item = item;
        _last = at;
    }
}
