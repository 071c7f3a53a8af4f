using System.Numerics;
using Marivane.Engine.Scene;
using Marivane.Ship;

namespace Marivane.Content;

/// <summary>
/// Pulls both ship cameras back as the ship grows: the camera rig is scaled, which moves every
/// camera away from the rig's pivot along its own line of sight (a camera's view ignores
/// scale), so the framing stays the same while more ship fits in. The wake follows the stern.
/// </summary>
public sealed class ShipFraming : Component
{
    /// <summary>Extra distance per floor and per superstructure stage, as a share of the first framing.</summary>
    public const float PerFloor = 0.075f;
    public const float PerStage = 0.05f;
    public const float PerTile = 0.02f;

    public ShipGenerator2? ship;
    public Transform? rig;
    public Transform? wake;

    float _scale = -1f;

    /// <summary>The rig scale that frames a ship built this far.</summary>
    public static float ScaleFor(int tiles, bool stage2, bool stage3, int floors) =>
        1f + tiles * PerTile + ((stage2 ? 1 : 0) + (stage3 ? 1 : 0)) * PerStage + floors * PerFloor;

    protected override void LateUpdate()
    {
        if (ship == null || rig == null) return;
        float target = ScaleFor(ship.currentTile, ship.stage2Done, ship.stage3Done, ship.currentFloor);
        // The first frame jumps (a loaded ship); later growth glides.
        _scale = _scale < 0f ? target : _scale + (target - _scale) * Math.Clamp(2f * Runtime.Clock.DeltaTime, 0f, 1f);
        rig.LocalScale = new Vector3(_scale);
        if (wake != null)
        {
            var p = wake.Position;
            wake.Position = p with { Z = ship.SternWorldZ };
        }
    }
}
