using System.Numerics;
using Marivane.Content;
using Marivane.Engine;
using Marivane.Engine.Scene;

namespace Marivane.Voyage;

/// <summary>Builds the ports of the main scene: the reference point, the ports' root with its manager and the ring of port views.</summary>
public static class PortScene
{
    /// <summary>Number of port views in the ring (the current and the next port, and one spare).</summary>
    public const int RingSize = 3;

    /// <summary>
    /// Creates "PortReferencePoint" and "PortsParent" (with the <see cref="PortManager"/>) at the
    /// world position of <paramref name="boardPoint"/>, so that port 0 lies docked, and the ring
    /// "Port_0".."Port_2" under it. The game controller numbers the ports (GeneratePort).
    /// </summary>
    public static PortManager Build(Runtime runtime, Transform boardPoint)
    {
        var reference = runtime.CreateObject("PortReferencePoint");
        var root = runtime.CreateObject("PortsParent");
        root.Transform.Position = boardPoint.Position;
        var manager = root.AddComponent<PortManager>();
        manager.portReferencePoint = reference.Transform;
        manager.portsParent = root.Transform;

        var views = new PortView[RingSize];
        for (int i = 0; i < RingSize; i++) views[i] = CreatePortView(root.Transform, i);
        manager.portViews = views;
        return manager;
    }

    static PortView CreatePortView(Transform parent, int i)
    {
        var go = new GameObject(parent.GameObject.Runtime, $"Port_{i}", parent);
        var points = new List<Transform>();
        var local = PortModels.PathPoints;
        for (int p = 0; p < local.Length; p++)
        {
            var point = go.CreateChild($"pathPoint_{p}").Transform;
            point.LocalPosition = local[p];
            points.Add(point);
        }
        var spawn = go.CreateChild("spawnPath").Transform;
        spawn.LocalPosition = local[0];
        var flag = go.CreateChild("flag").Transform;
        flag.LocalPosition = PortModels.FlagPosition;

        // Children first: the view looks up "spawnPath" when it is created.
        var view = go.AddComponent<PortView>();
        view.portPoint = go.Transform;
        view.pathPoints = points;
        view.flag = flag;
        view.viewTemplate = PortModels.Create;
        view.index = i;
        return view;
    }
}
