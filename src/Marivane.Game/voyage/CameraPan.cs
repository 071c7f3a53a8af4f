using System.Numerics;
using Marivane.Engine.Input;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;

namespace Marivane.Voyage;

/// <summary>
/// The ship camera rig: one finger drags the rig within a box so the ship follows the finger,
/// a pinch (the mouse wheel on the desktop) narrows or widens the field of view, and other
/// components send the rig to a position it then glides to.
/// </summary>
public sealed class CameraPan : Component
{
    /// <summary>How far apart two pinching fingers move per wheel step, in canvas units.</summary>
    public const float PinchPerWheelStep = 40f;
    public const float MinFOV = 10.5f;
    public const float MaxFOV = 53.6f;
    /// <summary>How far one arrow key moves the rig (world units along y and z).</summary>
    public const float KeyPanStepY = 0.5f, KeyPanStepZ = 0.75f;
    /// <summary>Share of the screen height, from the bottom, that belongs to the HUD.</summary>
    public const float UiBandFraction = 0.35f;

    public Camera? cam;
    public Camera? orthoCam;
    public float zoominFOV = 40f;
    public float zoomOutFOV = 52f;
    public float zMin = -4f;
    public float zMax = 4f;
    public float yMin = -2f;
    public float yMax = 2f;
    public bool isLoading;
    public Transform? trans;
    public bool zoom;
    public float zoomMul = 0.05f;
    public Vector3 touchStart;
    public Vector3 camMovement;
    public bool drag;
    public Vector3 positionLerp;
    public Vector3 startingPos;

    /// <summary>
    /// Where the game last put the rig (on enabling, or by a request): the player's drag is
    /// measured from here, so a camera that frames the ship adds only that drag to its framing.
    /// </summary>
    public Vector3 restPosition;

    /// <summary>How far the player has dragged the rig away from where the game put it.</summary>
    public Vector3 PanOffset
    {
        get
        {
            var rest = restPosition;
            rest.Y = Math.Clamp(rest.Y, yMin, yMax);
            rest.Z = Math.Clamp(rest.Z, zMin, zMax);
            return (trans ?? Transform).Position - rest;
        }
    }

    // Only a press that began on the open sea (not on the UI or the HUD band) drags.
    bool _dragging;
    // Where the touch camera stood at the press: a camera carried by the rig must not chase
    // its own movement, so the pointer is read as if it had stayed there.
    Vector3 _pressCameraPos;

    protected override void OnEnable()
    {
        trans = Transform;
        positionLerp = trans.Position;
        restPosition = positionLerp;
        _dragging = false;
    }

    protected override void OnDisable() => _dragging = false;

    protected override void Update()
    {
        var input = Runtime.Input;
        var rig = trans ?? Transform;

        if (input.PointerPressed)
        {
            _dragging = !input.PointerOverUi && !InsideUI(input.PointerPosition);
            if (_dragging)
            {
                _pressCameraPos = TouchCamera?.Transform.Position ?? Vector3.Zero;
                touchStart = PointerWorld(input.PointerPosition);
                startingPos = rig.Position;
            }
        }

        // Two fingers moving apart by d1 − d0 zoom in; the wheel stands in for them. A wheel
        // over the UI belongs to the UI (a scroll view, a panel).
        if (input.Wheel != 0 && !input.PointerOverUi)
            zoomv(input.Wheel * PinchPerWheelStep * zoomMul);

        if (!input.PointerHeld) _dragging = false;
        if (_dragging)
        {
            var w = PointerWorld(input.PointerPosition);
            PanTo(startingPos.X, startingPos.Y + (touchStart.Y - w.Y), startingPos.Z + (touchStart.Z - w.Z));
        }
        if (input.KeysPressed.Count > 0 && !_dragging) Keys(input);
    }

    // The target within the box: where a drag or a key sends the rig.
    void PanTo(float x, float y, float z) => positionLerp = new Vector3(x, Math.Clamp(y, yMin, yMax), Math.Clamp(z, zMin, zMax));

    /// <summary>
    /// Arrows move the view the arrow's way (the ship slides the other), + and − zoom as one
    /// wheel step does; only while nothing of the UI lies over the open sea, as a drag there would need.
    /// </summary>
    void Keys(InputState input)
    {
        if (!VoyageShown() || Runtime.Canvas.HitTest(SeaProbe) != null) return;
        float dy = 0, dz = 0;
        if (input.TakeKey(Key.Up)) dy += KeyPanStepY;
        if (input.TakeKey(Key.Down)) dy -= KeyPanStepY;
        // The ship camera looks across the ship: screen right is world −z.
        if (input.TakeKey(Key.Right)) dz -= KeyPanStepZ;
        if (input.TakeKey(Key.Left)) dz += KeyPanStepZ;
        if (dy != 0 || dz != 0) PanTo(positionLerp.X, positionLerp.Y + dy, positionLerp.Z + dz);
        if (input.TakeKey(Key.Plus)) zoomv(PinchPerWheelStep * zoomMul);
        if (input.TakeKey(Key.Minus)) zoomv(-PinchPerWheelStep * zoomMul);
    }

    // The ship's own screen: the HUD, or the facilities panel in its stead; not the globe, nor a
    // mini-game or story that hides them.
    static bool VoyageShown()
    {
        var game = GameHandler.Instance;
        if (game == null || game.IsGlobeShown) return false;
        if (game.mUI?.hudView?.IsVisible == true) return true;
        var ui = Ship.UIHandler.Instance;
        return ui is { isFacilitiesOpen: true } && ui.upgradePanel?.IsVisible == true;
    }

    /// <summary>A point of the open sea above the HUD band: the UI catching it means a screen covers the voyage.</summary>
    public static Vector2 SeaProbe => new(UiCanvas.ReferenceWidth / 2f, UiCanvas.ReferenceHeight * (1f + UiBandFraction) / 2f);

    protected override void LateUpdate()
    {
        var rig = trans ?? Transform;
        positionLerp.Y = Math.Clamp(positionLerp.Y, yMin, yMax);
        positionLerp.Z = Math.Clamp(positionLerp.Z, zMin, zMax);
        float t = Math.Clamp(2f * Runtime.Clock.DeltaTime, 0f, 1f);
        rig.Position = Vector3.Lerp(rig.Position, positionLerp, t);
    }

    /// <summary>Sends the rig to (its x, <paramref name="ye"/>, <paramref name="zPos"/>), unless loading.</summary>
    public void SetCamToPos(float zPos, float ye)
    {
        if (isLoading) return;
        var rig = trans ?? Transform;
        positionLerp = new Vector3(rig.Position.X, ye, zPos);
        restPosition = positionLerp;
    }

    /// <summary>Sends the rig to <paramref name="Pos"/>, unless loading.</summary>
    public void SetCamToPos(Vector3 Pos)
    {
        if (isLoading) return;
        positionLerp = Pos;
        restPosition = Pos;
    }

    /// <summary>Switches between the close and the wide field of view.</summary>
    public void ToggleZoomView()
    {
        bool wasZoomed = zoom;
        zoom = !zoom;
        if (cam != null) cam.FieldOfView = wasZoomed ? zoomOutFOV : zoominFOV;
    }

    /// <summary>Narrows the field of view by <paramref name="zval"/> degrees (negative widens), within the limits.</summary>
    public void zoomv(float zval)
    {
        if (cam == null || float.IsNaN(zval)) return;
        cam.FieldOfView = Math.Clamp(cam.FieldOfView - zval, MinFOV, MaxFOV);
    }

    /// <summary>Whether a canvas point lies in the HUD band at the bottom of the screen.</summary>
    public bool InsideUI(Vector2 p) => p.Y < UiCanvas.ReferenceHeight * UiBandFraction;

    Camera? TouchCamera => orthoCam ?? cam;

    /// <summary>The world point under a canvas point, through the touch camera as it stood at the press.</summary>
    Vector3 PointerWorld(Vector2 canvasPoint)
    {
        var camera = TouchCamera;
        if (camera == null) return Vector3.Zero;
        var ray = camera.ScreenPointToRay(canvasPoint);
        var shift = _pressCameraPos - camera.Transform.Position;
        if (camera.Projection == CameraProjection.Orthographic) return ray.Origin + shift;
        // A perspective camera has no single world point per pixel: take the ship's centre plane.
        if (MathF.Abs(ray.Direction.X) > 1e-4f)
        {
            float d = -ray.Origin.X / ray.Direction.X;
            if (d > 0) return ray.GetPoint(d) + shift;
        }
        return ray.Origin + shift;
    }
}
