using System.Numerics;
using Marivane.Engine.Scene;

namespace Marivane.Voyage;

/// <summary>
/// One port of the voyage: its dock point, the walking path of boarding passengers, the node
/// that holds the destination flag, and its visible model, built only while it is the current
/// or the next port.
/// </summary>
public sealed class PortView : Component
{
    /// <summary>Sequence number of the port this view shows now.</summary>
    public int index;

    /// <summary>The dock point (the port root itself).</summary>
    public Transform? portPoint;

    /// <summary>The boarding passengers' walk, from the terminal to the gangway.</summary>
    public List<Transform> pathPoints = new();

    /// <summary>The child named "spawnPath", found on creation.</summary>
    public Transform? spawnPath;

    /// <summary>Builds the visible model under the given parent for a sequence number.</summary>
    public Func<Transform, int, GameObject>? viewTemplate;

    /// <summary>Holds the destination flag.</summary>
    public Transform? flag;

    /// <summary>The built model, or null.</summary>
    public GameObject? viewInstance;

    // The look varies by sequence number, and ring entries are reused for later ports.
    int _builtFor;

    protected override void Awake()
    {
        spawnPath = Transform.Find("spawnPath");
        portPoint ??= Transform;
    }

    /// <summary>This port becomes the next one: make sure its model exists.</summary>
    public void OnReadyForNextPoint() => EnsureView();

    /// <summary>This port becomes the current one: make sure its model exists.</summary>
    public void OnReadyForPreviousPoint() => EnsureView();

    void EnsureView()
    {
        if (viewInstance != null && (viewInstance.IsDestroyed || _builtFor != index)) DestoryView();
        if (viewInstance != null || viewTemplate == null) return;
        viewInstance = viewTemplate(Transform, index);
        _builtFor = index;
    }

    /// <summary>Removes the model, if any.</summary>
    public void DestoryView()
    {
        if (viewInstance == null) return;
        var old = viewInstance;
        viewInstance = null;
        if (old.IsDestroyed) return;
        // Off at once and out of the hierarchy; the engine frees it at the end of the frame.
        old.SetActive(false);
        old.Transform.SetParent(null, false);
        GameObject.Destroy(old);
    }

    /// <summary>The world positions of the path points, in order.</summary>
    public List<Vector3> GetPath()
    {
        var list = new List<Vector3>(pathPoints.Count);
        foreach (var p in pathPoints) list.Add(p.Position);
        return list;
    }
}
