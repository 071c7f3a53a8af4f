using System.Numerics;
using Marivane.Engine.Time;

namespace Marivane.TileMatch;

/// <summary>
/// A display node of the board kept as data: name, parent, child order (later children draw
/// on top), local position, scale and rotation about z (degrees). The screen draws these;
/// the board's rules only move them, so everything runs headless.
/// </summary>
public class BoardNode : ITweenLifetime
{
    readonly List<BoardNode> _children = new();

    public BoardNode(string name = "Node") => this.name = name;

    public string name;
    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;
    public float rotation;
    public bool active = true;

    public BoardNode? parent { get; private set; }
    public IReadOnlyList<BoardNode> children => _children;
    public bool IsDestroyed { get; private set; }

    /// <summary>Position in board space (the space of the topmost ancestor).</summary>
    public Vector3 worldPosition
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>A local point of this node in board space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Rotate(local * localScale, rotation) + localPosition;
        return parent == null ? p : parent.TransformPoint(p);
    }

    /// <summary>A board-space point in this node's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        p = Rotate(p - localPosition, -rotation);
        return new Vector3(Div(p.X, localScale.X), Div(p.Y, localScale.Y), Div(p.Z, localScale.Z));
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    /// <summary>Moves this node under <paramref name="newParent"/> as its last child, keeping its board position when asked.</summary>
    public void SetParent(BoardNode? newParent, bool keepWorldPosition = true)
    {
        if (newParent == this) throw new InvalidOperationException("A node cannot be its own parent.");
        var world = worldPosition;
        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
        if (keepWorldPosition) worldPosition = world;
    }

    public T AddChild<T>(T child) where T : BoardNode
    {
        child.SetParent(this, keepWorldPosition: false);
        return child;
    }

    public int GetSiblingIndex() => parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (parent == null) return;
        var list = parent._children;
        // The common case during sorting is already last: no list shuffling.
        if (list.Count > 0 && list[^1] == this) return;
        list.Remove(this);
        list.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parent == null) return;
        parent._children.Remove(this);
        parent._children.Insert(0, this);
    }

    /// <summary>Detaches the node; tweens on it stop.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        parent?._children.Remove(this);
        parent = null;
        foreach (var c in _children.ToArray()) c.Destroy();
    }

    /// <summary>Whether the node and all its ancestors are active.</summary>
    public bool activeInHierarchy => active && (parent == null || parent.activeInHierarchy);

    public override string ToString() => name;
}

/// <summary>A picture on the board: a face (by picture name) with an opacity.</summary>
public class BoardImage : BoardNode, IAlphaTarget
{
    public BoardImage(string name = "Image") : base(name) { }

    public string? sprite;
    public float alpha = 1f;
    /// <summary>Drawn at all (an image can be disabled while its node stays).</summary>
    public bool enabled = true;

    float IAlphaTarget.Alpha { get => alpha; set => alpha = value; }
}

/// <summary>A click target on the board.</summary>
public sealed class BoardButton
{
    public bool interactable = true;
    public Action? onClick;

    /// <summary>A press: runs the handler only when the button takes clicks.</summary>
    public bool Click()
    {
        if (!interactable || onClick == null) return false;
        onClick();
        return true;
    }
}
