using System.Numerics;
using Marivane.Engine.Input;
using Marivane.Engine.Scene;

namespace Marivane.WorldMap;

/// <summary>
/// The globe by keys while a destination is chosen: an arrow highlights the reachable port
/// nearest that way on screen (the first from the ship's own port) and turns the globe to it;
/// Enter or Space chooses it as a tap on it would. Only while nothing of the UI covers the globe
/// (the confirmation popup, the first-time cards), so their own keys reach them.
/// </summary>
public sealed class EarthKeys : Component
{
    public EarthManager? earth;

    readonly List<EarthLocationButton> _ports = new();

    /// <summary>The highlighted port, or null.</summary>
    public EarthLocationButton? Highlighted { get; private set; }

    static readonly (Key Key, Vector2 Dir)[] Arrows =
    [
        (Key.Left, new Vector2(-1, 0)), (Key.Right, new Vector2(1, 0)),
        (Key.Up, new Vector2(0, 1)), (Key.Down, new Vector2(0, -1)),
    ];

    protected override void Update()
    {
        var manager = earth;
        if (manager == null) return;
        Reachable(manager);
        if (Highlighted != null && !_ports.Contains(Highlighted)) SetHighlight(null);
        // Tab took the keyboard back to the UI: Enter belongs to the ring now, not to the port.
        if (Highlighted != null && Runtime.Canvas.Focus.HasVisibleRing) SetHighlight(null);
        var input = Runtime.Input;
        if (_ports.Count == 0 || input.KeysPressed.Count == 0) return;
        if (manager.popup is { IsDestroyed: false, IsVisible: true }) return;
        if (Runtime.Canvas.HitTest(new Vector2(562.5f, 1218f)) != null) return;

        foreach (var (key, dir) in Arrows)
        {
            if (!input.TakeKey(key)) continue;
            var next = Step(manager, dir);
            if (next == null) continue;
            SetHighlight(next);
            manager.FocusOn(next.Transform.Position);
            // The port holds the keyboard's attention now: the ring leaves the HUD until Tab brings it back.
            Runtime.Canvas.Focus.Clear();
        }
        if (Highlighted != null && (input.TakeKey(Key.Enter) | input.TakeKey(Key.Space)))
        {
            var chosen = Highlighted;
            Runtime.Canvas.Focus.KeyboardUsed();
            chosen.Click();
        }
    }

    void Reachable(EarthManager manager)
    {
        _ports.Clear();
        foreach (var point in manager.countryPoints)
            if (point.earthLocationButton is { IsActiveAndEnabled: true, Interaction: true } b) _ports.Add(b);
    }

    /// <summary>
    /// The reachable port nearest the arrow's way from the highlighted one (or the ship's port):
    /// within 60 degrees of it if any, else anywhere on its side; the first press lands on the
    /// nearest port when none lies that way. Null when nothing qualifies.
    /// </summary>
    EarthLocationButton? Step(EarthManager manager, Vector2 dir)
    {
        var cam = manager.camera;
        if (cam == null) return null;
        var fromWorld = Highlighted?.Transform.Position ?? manager.selectionOrigin?.Transform.Position;
        if (fromWorld == null) return _ports[0];
        var from = Screen(cam, fromWorld.Value);
        EarthLocationButton? cone = null, side = null, nearest = null;
        float coneScore = float.MaxValue, sideScore = float.MaxValue, nearestDistance = float.MaxValue;
        foreach (var port in _ports)
        {
            if (port == Highlighted) continue;
            var v = Screen(cam, port.Transform.Position) - from;
            if (v.Length() < nearestDistance) { nearestDistance = v.Length(); nearest = port; }
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // Straight ahead counts more than sideways.
            float score = along + 2f * across;
            if (across <= along * 1.75f && score < coneScore) { coneScore = score; cone = port; }
            if (score < sideScore) { sideScore = score; side = port; }
        }
        return cone ?? side ?? (Highlighted == null ? nearest : null);
    }

    static Vector2 Screen(Engine.Render.Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    void SetHighlight(EarthLocationButton? b)
    {
        if (Highlighted != null) Highlighted.Highlighted = false;
        Highlighted = b;
        if (b != null) b.Highlighted = true;
    }
}
