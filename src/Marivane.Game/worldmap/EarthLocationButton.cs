using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Physics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.WorldMap;

/// <summary>
/// A country's tap target on the globe: a collider (on this object) that runs
/// <see cref="onClicked"/> when tapped while <see cref="Interaction"/> is on. A press that
/// travelled is a drag of the globe, not a tap; a ring on the far side of the globe is hidden
/// behind it and cannot be tapped through it.
/// </summary>
public sealed class EarthLocationButton : Component, IPointerTapHandler
{
    /// <summary>How far (canvas units) the pointer may move between press and release for a tap.</summary>
    public const float MaxTapTravel = 40f;

    bool _interaction = true;
    float _pulseTime;
    float _pressTravel;

    public readonly List<Action> onClicked = new();

    /// <summary>The globe's centre and the camera that looks at it, for the far-side test (optional).</summary>
    public Transform? globeCentre;
    public Camera? viewer;

    /// <summary>The ring drawn while tappable (on a child object); it pulses.</summary>
    public MeshRenderer? ring;
    Vector3 _ringScale = Vector3.One;
    Color _ringColor = Color.White;
    bool _ringColorTaken;

    /// <summary>A bright glow under the ring and a ripple that spreads from it and fades (child objects, optional).</summary>
    public MeshRenderer? glow;
    public MeshRenderer? ripple;
    Vector3 _glowScale = Vector3.One, _rippleScale = Vector3.One;
    bool _glowScalesTaken;

    /// <summary>Picked by the arrow keys: the ring grows and turns white (Enter chooses it).</summary>
    public bool Highlighted { get; set; }

    /// <summary>How much larger a highlighted ring is drawn.</summary>
    public const float HighlightScale = 2f;

    /// <summary>Seconds for one ripple to spread and fade.</summary>
    public const float RipplePeriod = 1.4f;

    /// <summary>Whether taps are taken (the collider is switched with it).</summary>
    public bool Interaction
    {
        get => _interaction;
        set
        {
            _interaction = value;
            var collider = GetComponent<Collider>();
            if (collider != null) collider.Enabled = value;
        }
    }

    public void OnPointerTap(RaycastHit hit)
    {
        if (!Interaction || !IsActiveAndEnabled) return;
        var input = Runtime.Input;
        // The furthest the pointer got from the press, so a drag that comes back is still a drag.
        float travel = MathF.Max(_pressTravel, Vector2.Distance(input.PressPosition, input.PointerPosition));
        if (travel > MaxTapTravel) return;
        if (IsOnFarSide(hit.Point)) return;
        Click();
    }

    /// <summary>Runs every listener (a throwing one is logged; the others still run).</summary>
    public void Click()
    {
        foreach (var listener in onClicked.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"EarthLocationButton '{GameObject.Path}': a click listener failed: {e}");
            }
        }
    }

    /// <summary>Whether a point of the sphere faces away from the viewer.</summary>
    public bool IsOnFarSide(Vector3 worldPoint)
    {
        if (globeCentre == null || viewer == null) return false;
        var centre = globeCentre.Position;
        var outward = worldPoint - centre;
        var toViewer = viewer.Transform.Position - worldPoint;
        return Vector3.Dot(outward, toViewer) < 0f;
    }

    protected override void Awake()
    {
        if (ring != null && ring.GameObject != GameObject) _ringScale = ring.Transform.LocalScale;
    }

    protected override void OnEnable() => _pulseTime = 0;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.PointerPressed) _pressTravel = 0f;
        if (input.PointerHeld) _pressTravel = MathF.Max(_pressTravel, Vector2.Distance(input.PressPosition, input.PointerPosition));
        _pulseTime += Runtime.Clock.DeltaTime;
        float wave = 0.5f + 0.5f * MathF.Sin(_pulseTime * 5f);
        float grow = Highlighted ? HighlightScale : 1f;
        // Pulsing the collider's own object would resize the collider every frame.
        if (ring != null)
        {
            if (ring.GameObject != GameObject) ring.Transform.LocalScale = _ringScale * grow * (1f + 0.25f * wave);
            ring.Alpha = Highlighted ? 1f : Interaction ? 0.75f + 0.24f * wave : 0.35f;
            if (!_ringColorTaken) { _ringColor = ring.Color; _ringColorTaken = true; }
            ring.Color = Highlighted ? Color.White : _ringColor;
        }
        if (!_glowScalesTaken)
        {
            // Their rest sizes, taken once before the first pulse changes them.
            _glowScalesTaken = true;
            if (glow != null) _glowScale = glow.Transform.LocalScale;
            if (ripple != null) _rippleScale = ripple.Transform.LocalScale;
        }
        if (glow != null)
        {
            if (glow.GameObject != GameObject) glow.Transform.LocalScale = _glowScale * (0.9f + 0.2f * wave);
            glow.Alpha = Interaction ? 0.6f + 0.39f * wave : 0.2f;
        }
        if (ripple != null)
        {
            // Spreads from the ring to twice its size, fading as it goes.
            float t = _pulseTime / RipplePeriod % 1f;
            if (ripple.GameObject != GameObject) ripple.Transform.LocalScale = _rippleScale * (0.6f + 1.5f * t);
            ripple.Alpha = Interaction ? 0.9f * (1f - t) * (1f - t) : 0f;
        }
    }
}
