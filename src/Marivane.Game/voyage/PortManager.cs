using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Scene;

namespace Marivane.Voyage;

/// <summary>
/// Keeps the ports of the voyage: which is the current and which the next port, where they
/// lie, their flags, and which of them have a model. The voyage never ends, so the ports are
/// a small ring of views reused by sequence number (only two are ever built).
/// </summary>
public sealed class PortManager : Component
{
    /// <summary>The ring of port views; entry seq mod length shows port number seq.</summary>
    public PortView[] portViews = Array.Empty<PortView>();

    public PortView? nextPort;
    public PortView? currentPort;

    /// <summary>Sequence number of the next port.</summary>
    public int nextPortIndexSeq;

    /// <summary>Moved to the next port's dock point when a voyage begins (the voyage moves it).</summary>
    public Transform? portReferencePoint;

    /// <summary>Root of the ports; re-attached under the reference point.</summary>
    public Transform? portsParent;

    /// <summary>Not used by the bookkeeping.</summary>
    public Transform? flag;

    /// <summary>Local positions restored from the saved ship record.</summary>
    public Vector3 currentPortPosition;
    public Vector3 nextPortPosition;

    /// <summary>
    /// Where a next port without a route waits: far ahead, out of sight, so that it never
    /// stands inside the current one (the route's distance places it properly).
    /// </summary>
    public const float WaitingDistance = 400f;

    /// <summary>The ring entry for port number <paramref name="seq"/>, numbered as that port.</summary>
    public PortView GetPortView(int seq)
    {
        if (portViews.Length == 0) throw new InvalidOperationException("PortManager has no port views.");
        int n = portViews.Length;
        var view = portViews[((seq % n) + n) % n];
        view.index = seq;
        return view;
    }

    public void GeneratePort()
    {
        for (int i = 0; i < portViews.Length; i++) portViews[i].index = i;
    }

    /// <summary>The saved index of the next port, from the game controller's ship record (1 without one).</summary>
    public int SavedNextPort => GameHandler.Instance?.cruiseInfo.nextPort ?? 1;

    public void OnFreshInstall() => OnFreshInstall(SavedNextPort);

    /// <summary>Sets up the ports around a saved next-port index.</summary>
    public void OnFreshInstall(int savedNextPort)
    {
        // At 0 or below the current and the next port would be the same view; there is no upper
        // bound because the sequence of ports is endless.
        int i = Math.Max(savedNextPort, 1);
        nextPortIndexSeq = i;
        currentPort = GetPortView(i - 1);
        nextPort = GetPortView(i);
        LoadPortSetup(i);
    }

    /// <summary>As a fresh install, then the two ports go back to their saved local positions.</summary>
    public void LoadPortNumberFromSavedData(bool isShipMoving) => LoadPortNumberFromSavedData(isShipMoving, SavedNextPort);

    public void LoadPortNumberFromSavedData(bool isShipMoving, int savedNextPort)
    {
        _ = isShipMoving;
        OnFreshInstall(savedNextPort);
        if (currentPort != null) currentPort.Transform.LocalPosition = currentPortPosition;
        if (nextPort != null) nextPort.Transform.LocalPosition = nextPortPosition;
        // Saved while docked, the next port's place is a leftover of an earlier port (its route
        // is not chosen yet); it waits ahead rather than standing behind the ship.
        KeepNextAhead(currentPort, nextPort);
    }

    /// <summary>The ship builder hands over the saved positions of the manager and the two ports.</summary>
    public void UpdatePortPosition(Vector3 pos, Vector3 currentPort, Vector3 nextPort)
    {
        Transform.Position = pos;
        currentPortPosition = currentPort;
        nextPortPosition = nextPort;
    }

    /// <summary>Builds the ports <paramref name="currentPortIndex"/> − 1 and <paramref name="currentPortIndex"/>; every other view loses its model and flag.</summary>
    public void LoadPortSetup(int currentPortIndex)
    {
        if (portViews.Length == 0) return;
        int k = currentPortIndex;
        PortView? previous = k >= 1 ? GetPortView(k - 1) : null;
        var next = GetPortView(k);
        foreach (var view in portViews)
        {
            if (view == next) view.OnReadyForNextPoint();
            else if (view == previous) view.OnReadyForPreviousPoint();
            else
            {
                view.DestoryView();
                RemoveFlag(view);
            }
        }
        KeepNextAhead(previous, next);
    }

    static void KeepNextAhead(PortView? current, PortView? next)
    {
        if (current == null || next == null || current == next) return;
        var currentLocal = current.Transform.LocalPosition;
        if (next.Transform.LocalPosition.Z <= currentLocal.Z)
            next.Transform.LocalPosition = currentLocal + new Vector3(0, 0, WaitingDistance);
    }

    /// <summary>The voyage begins: the reference point goes to the next dock and carries the ports.</summary>
    public void SetPortAsTarget()
    {
        var target = GetPortView(nextPortIndexSeq);
        if (portReferencePoint != null)
        {
            // Let go of the ports first, so moving the point does not carry them along.
            if (portsParent != null && portsParent.Parent == portReferencePoint) portsParent.SetParent(null, true);
            portReferencePoint.Position = (target.portPoint ?? target.Transform).Position;
            portsParent?.SetParent(portReferencePoint, true);
        }
        nextPort = target;
    }

    /// <summary>The reached port becomes the current one.</summary>
    public void SetForNextPort()
    {
        currentPort = GetPortView(nextPortIndexSeq);
        nextPortIndexSeq += 1;
        nextPort = GetPortView(nextPortIndexSeq);
    }

    /// <summary>Places the next port <paramref name="distance"/> miles (a tenth in units) beyond the current one.</summary>
    public void UpdateNextPortPosition(int distance)
    {
        if (nextPort == null || currentPort == null) return;
        nextPort.Transform.LocalPosition = currentPort.Transform.LocalPosition + new Vector3(0, 0, distance / 10f);
    }

    public float GetDistanceBetweenPort()
    {
        if (nextPort == null || currentPort == null) return 0f;
        return Vector3.Distance(nextPort.Transform.Position, currentPort.Transform.Position);
    }

    /// <summary>Puts a copy of the flag template on the port, replacing its previous flag.</summary>
    public void SetFlag(Func<Runtime, Transform, GameObject>? flagTemplate, PortView portView)
    {
        RemoveFlag(portView);
        if (flagTemplate == null || portView.flag == null) return;
        var go = flagTemplate(Runtime, portView.flag);
        if (go.Transform.Parent != portView.flag) go.Transform.SetParent(portView.flag, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
    }

    public void RemoveFlag(PortView portView)
    {
        if (portView.flag == null) return;
        foreach (var child in portView.flag.Children.ToArray())
        {
            // Gone from the node at once; freed at the end of the frame.
            child.GameObject.SetActive(false);
            child.SetParent(null, false);
            GameObject.Destroy(child.GameObject);
        }
    }

    public int GetPortIndex() => nextPortIndexSeq;

    /// <summary>The size of every port (1 = as modelled); a larger ship is given a larger port.</summary>
    public float PortScale { get; private set; } = 1f;

    /// <summary>
    /// Scales every port view about its dock point, so the quay, its houses, the passengers' path
    /// and the flag grow together and the dock point stays where the ship docks.
    /// </summary>
    public void SetPortScale(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0f) scale = 1f;
        PortScale = scale;
        var s = new Vector3(scale);
        foreach (var view in portViews)
            if (view.Transform.LocalScale != s) view.Transform.LocalScale = s;
    }
}
