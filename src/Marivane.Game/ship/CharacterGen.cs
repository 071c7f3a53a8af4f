using System.Numerics;
using Marivane.Engine.Scene;
using Marivane.Voyage;

namespace Marivane.Ship;

/// <summary>Sends boarding passengers walking from the current port's terminal to the ship.</summary>
public sealed class CharacterGen : Component
{
    /// <summary>The ports; the walk follows the current port's path.</summary>
    public PortManager? portManager;

    /// <summary>Walking speed in world units per second.</summary>
    public float walkSpeed = 2.2f;

    /// <summary>The last step, from the gangway's end up onto the deck (world offset; the ship lies on the ports' −x side).</summary>
    public Vector3 boardingStep = new(-0.45f, 0.55f, 0f);

    /// <summary>Height of the bob in each step.</summary>
    public float bobHeight = 0.05f;

    /// <summary>Steps per world unit walked.</summary>
    public float stepsPerUnit = 1.6f;

    sealed class Walker(GameObject model, List<Vector3> points)
    {
        public readonly GameObject model = model;
        public readonly List<Vector3> points = points;
        public int segment;
        public float along;
        public float walked;
        public Vector3 facing = Vector3.UnitZ;
    }

    readonly List<Walker> _walkers = new();

    /// <summary>The figures on their way to the ship.</summary>
    public IReadOnlyList<GameObject> walking => _walkers.Select(w => w.model).ToList();

    /// <summary>One passenger figure walks from the port to the ship.</summary>
    public void SpwanCharacter()
    {
        var port = portManager?.currentPort;
        if (port == null) return;
        var path = port.GetPath();
        if (path.Count == 0) return;
        var handler = GameHandler.Instance;
        if (handler == null) return;
        var model = handler.GetHumanModelInstance(Transform);
        if (model == null) return;

        path.Add(path[^1] + boardingStep);
        var walker = new Walker(model, path);
        if (path.Count > 1) walker.facing = Flat(path[1] - path[0]) ?? walker.facing;
        Place(walker, path[0]);
        _walkers.Add(walker);
        SoundHandler.INSTANCE?.PlaySFX(SFX.PASS_SPAWN);
    }

    protected override void Update()
    {
        if (_walkers.Count == 0) return;
        float step = walkSpeed * Runtime.Clock.DeltaTime;
        for (int i = _walkers.Count - 1; i >= 0; i--)
        {
            var w = _walkers[i];
            if (w.model.IsDestroyed || Advance(w, step))
            {
                _walkers.RemoveAt(i);
                // On board: a later stage seats passengers on the ship; the walking figure goes.
                if (!w.model.IsDestroyed) GameObject.Destroy(w.model);
            }
        }
    }

    // Moves the figure along its path; true once it has reached the end.
    bool Advance(Walker w, float distance)
    {
        var pts = w.points;
        w.walked += distance;
        while (w.segment < pts.Count - 1)
        {
            var a = pts[w.segment];
            var b = pts[w.segment + 1];
            float length = Vector3.Distance(a, b);
            w.facing = Flat(b - a) ?? w.facing;
            if (w.along + distance < length)
            {
                w.along += distance;
                Place(w, Vector3.Lerp(a, b, w.along / length));
                return false;
            }
            distance -= length - w.along;
            w.along = 0;
            w.segment++;
        }
        Place(w, pts[^1]);
        return true;
    }

    void Place(Walker w, Vector3 position)
    {
        float bob = MathF.Abs(MathF.Sin(w.walked * stepsPerUnit * MathF.PI)) * bobHeight;
        w.model.Transform.Position = position + new Vector3(0, bob, 0);
        w.model.Transform.Rotation = EulerMath.LookRotation(w.facing, Vector3.UnitY);
    }

    static Vector3? Flat(Vector3 d)
    {
        d.Y = 0;
        return d.LengthSquared() < 1e-8f ? null : Vector3.Normalize(d);
    }
}
