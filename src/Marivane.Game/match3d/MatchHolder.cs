using System.Numerics;
using Marivane.Engine.Scene;

namespace Marivane.Match3D;

/// <summary>
/// The view of one row slot: holds an item, turns it about the vertical and draws it onto the
/// slot's centre.
/// </summary>
public sealed class MatchHolder : Component
{
    /// <summary>Units per second an item travels towards the slot centre.</summary>
    public const float MoveSpeed = 50f;

    /// <summary>Scale of an item sitting in a slot.</summary>
    public const float SlotScale = 1.4f;

    // How fast a tilted item stands upright as it turns (per second).
    const float UprightRate = 10f;

    public Item? itemInHolder;

    /// <summary>Puts the item in this slot, keeping its world pose, at the slot scale.</summary>
    public void Hold(Item item, float scale = SlotScale)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.Transform.SetParent(Transform, worldPositionStays: true);
        item.Transform.LocalScale = new Vector3(scale);
        itemInHolder = item;
    }

    /// <summary>Empties the slot; the item is returned (still parented here).</summary>
    public Item? Release()
    {
        var item = itemInHolder;
        itemInHolder = null;
        return item;
    }

    /// <summary>
    /// Turns the held item about the slot's up axis (the vertical, leant a little towards the
    /// camera by the stage) to <paramref name="angle"/> degrees, standing it upright on the slot.
    /// </summary>
    public void myUpdate(float angle)
    {
        var item = itemInHolder;
        if (item == null || item.IsDestroyed) return;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        float t = Math.Clamp(Runtime.Clock.DeltaTime * UprightRate, 0f, 1f);
        var now = item.Transform.LocalRotation;
        // Once nearly upright it follows the angle exactly; before that it eases in.
        item.Transform.LocalRotation = MathF.Abs(Quaternion.Dot(now, target)) > 0.995f || t >= 1f
            ? target
            : Quaternion.Normalize(Quaternion.Slerp(now, target, t));
    }

    /// <summary>Moves the held item towards the slot centre by at most delta × 50 units, snapping when closer.</summary>
    public void UpdatePosition(float delta)
    {
        var item = itemInHolder;
        if (item == null || item.IsDestroyed) return;
        var p = item.Transform.LocalPosition;
        float step = delta * MoveSpeed;
        float d = p.Length();
        item.Transform.LocalPosition = d <= step || d < 1e-6f ? Vector3.Zero : p - p / d * step;
    }

    /// <summary>Whether the held item has reached the slot centre.</summary>
    public bool IsSettled => itemInHolder == null || itemInHolder.Transform.LocalPosition.LengthSquared() < 1e-8f;
}
