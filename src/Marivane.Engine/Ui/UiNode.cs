using System.Numerics;
using System.Text;
using Marivane.Engine.Logging;
using Marivane.Engine.Time;

namespace Marivane.Engine.Ui;

/// <summary>What a pointer event on a node carries (canvas units).</summary>
/// <param name="Position">Where the pointer is.</param>
/// <param name="Delta">How far it moved since the previous event (drags).</param>
/// <param name="PressPosition">Where it went down.</param>
public readonly record struct UiPointerEventArgs(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>
/// A node of the UI tree: a rectangle placed against its parent's rectangle by anchors, pivot,
/// anchored position and size delta, scaled about its pivot. Canvas space is y up with the
/// origin at the canvas's bottom-left corner. Later siblings draw on top. The layout is
/// computed when asked for and cached until something it depends on changes.
/// </summary>
public class UiNode : IAlphaTarget, ITweenLifetime
{
    readonly List<UiNode> _children = new();
    string _name;
    UiNode? _parent;
    internal UiCanvas? OwnerCanvas; // set on the root only
    bool _active = true;
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    Vector2 _anchoredPosition, _sizeDelta, _scale = Vector2.One;
    float _rotation;

    // Layout cache; invariant: a dirty node's descendants are all dirty.
    bool _dirty = true;
    Vector2 _size, _worldOrigin, _worldScale = Vector2.One;
    UiRect _rect;

    public UiNode() : this("Node") { }

    public UiNode(string name)
    {
        _name = name ?? "";
        RaycastTarget = DefaultRaycastTarget;
    }

    /// <summary>Whether nodes of this kind catch the pointer unless told otherwise.</summary>
    protected virtual bool DefaultRaycastTarget => false;

    /// <summary>The node's name (one step of its path).</summary>
    public string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>The parent node, or null for the canvas root or a detached node.</summary>
    public UiNode? Parent => _parent;

    /// <summary>Children in sibling order (later ones draw on top).</summary>
    public IReadOnlyList<UiNode> Children => _children;

    internal List<UiNode> ChildList => _children;

    public int ChildCount => _children.Count;

    public UiNode GetChild(int index) => _children[index];

    /// <summary>This node's own active flag.</summary>
    public bool Active { get => _active; set => _active = value; }

    /// <summary>Sets <see cref="Active"/>.</summary>
    public void SetActive(bool active) => _active = active;

    /// <summary>Set once <see cref="Destroy"/> ran.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Active itself and up to the canvas root, and attached to the canvas.</summary>
    public bool IsVisible
    {
        get
        {
            if (IsDestroyed) return false;
            for (var n = this; ; n = n._parent)
            {
                if (!n._active) return false;
                if (n._parent == null) return n.OwnerCanvas != null;
            }
        }
    }

    /// <summary>The canvas this node is attached to, if any.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            var n = this;
            while (n._parent != null) n = n._parent;
            return n.OwnerCanvas;
        }
    }

    /// <summary>Group opacity (0..1) of this node and everything under it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The product of the alphas from the root down to this node.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var n = this; n != null; n = n._parent) a *= n.Alpha;
            return Math.Clamp(a, 0f, 1f);
        }
    }

    /// <summary>Whether this node itself catches the pointer (its children are tested either way).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Whether the children are clipped to this node's rectangle (drawing and hits).</summary>
    public bool ClipsChildren { get; set; }

    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    /// <summary>The point the node is placed and scaled around, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>The size added to the distance between the anchors.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Scale about the pivot; children inherit it.</summary>
    public Vector2 Scale { get => _scale; set => Set(ref _scale, value); }

    /// <summary>Rotation in degrees about the pivot, counter-clockwise. Drawn only: hit tests use the unrotated rectangle.</summary>
    public float Rotation { get => _rotation; set => _rotation = value; }

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent's rectangle, less <paramref name="inset"/> on every side.</summary>
    public void StretchToParent(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset);
    }

    /// <summary>The node's own size in its parent's units, before scale.</summary>
    public Vector2 Size { get { EnsureLayout(); return _size; } }

    /// <summary>The product of the scales from the root down to this node.</summary>
    public Vector2 WorldScale { get { EnsureLayout(); return _worldScale; } }

    /// <summary>Where the pivot is in canvas space.</summary>
    public Vector2 PivotPosition { get { EnsureLayout(); return _worldOrigin; } }

    /// <summary>The node's rectangle in canvas space, every scale included.</summary>
    public UiRect GetRect()
    {
        EnsureLayout();
        return _rect;
    }

    /// <summary>Whether a canvas point lies in the node's rectangle.</summary>
    public bool ContainsPoint(Vector2 canvasPoint)
    {
        EnsureLayout();
        return _rect.Contains(canvasPoint);
    }

    /// <summary>Names from the canvas root (or the detached top) joined by "/".</summary>
    public string Path
    {
        get
        {
            int depth = 0;
            for (var n = this; n != null; n = n._parent) depth++;
            var names = new string[depth];
            int i = depth;
            for (var n = this; n != null; n = n._parent) names[--i] = n._name;
            return string.Join('/', names);
        }
    }

    public override string ToString() => $"{GetType().Name} {Path}";

    // ---- tree ----

    /// <summary>Appends <paramref name="child"/> as the last child (taking it from its old parent).</summary>
    public T AddChild<T>(T child) where T : UiNode
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.OwnerCanvas != null) throw new InvalidOperationException("The canvas root cannot be re-parented.");
        for (var n = this; n != null; n = n._parent)
            if (n == child) throw new InvalidOperationException($"'{child.Name}' cannot become a child of itself or of its own child.");
        child._parent?._children.Remove(child);
        child._parent = this;
        _children.Add(child);
        child.ForceDirty();
        return child;
    }

    /// <summary>Creates a node of type <typeparamref name="T"/> named <paramref name="name"/> as the last child.</summary>
    public T CreateChild<T>(string name) where T : UiNode, new()
    {
        var node = new T { Name = name };
        return AddChild(node);
    }

    /// <summary>Creates a plain node as the last child.</summary>
    public UiNode CreateChild(string name) => AddChild(new UiNode(name));

    /// <summary>Detaches the node from its parent (it stops being drawn or hit).</summary>
    public void RemoveFromParent()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent = null;
        ForceDirty();
    }

    /// <summary>Detaches the node and everything under it for good and drops their event handlers.</summary>
    public virtual void Destroy()
    {
        if (OwnerCanvas != null) throw new InvalidOperationException("The canvas root cannot be destroyed.");
        RemoveFromParent();
        DestroyTree(this);

        static void DestroyTree(UiNode n)
        {
            for (int i = n._children.Count - 1; i >= 0; i--) DestroyTree(n._children[i]);
            n.IsDestroyed = true;
            n.OnDestroyed();
        }
    }

    /// <summary>Drops handlers when destroyed.</summary>
    protected virtual void OnDestroyed()
    {
        PointerDown = null;
        PointerUp = null;
        Drag = null;
        Click = null;
    }

    /// <summary>Position among the siblings (0 draws first).</summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves the node to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Draws the node above its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Draws the node below its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by child names joined by "/" (each step one level down); null if absent.</summary>
    public UiNode? Find(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return null;
        var n = this;
        foreach (var step in relativePath.Split('/'))
        {
            UiNode? next = null;
            foreach (var c in n._children)
                if (c._name == step) { next = c; break; }
            if (next == null) return null;
            n = next;
        }
        return n;
    }

    /// <summary>As <see cref="Find(string)"/>, of the given type.</summary>
    public T? Find<T>(string relativePath) where T : UiNode => Find(relativePath) as T;

    /// <summary>Whether this node is <paramref name="ancestor"/> or lies under it.</summary>
    public bool IsSelfOrDescendantOf(UiNode ancestor)
    {
        for (var n = this; n != null; n = n._parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>This node and everything under it, depth first in draw order.</summary>
    public IEnumerable<UiNode> SelfAndDescendants()
    {
        var stack = new Stack<UiNode>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n._children.Count - 1; i >= 0; i--) stack.Push(n._children[i]);
        }
    }

    // ---- events ----

    /// <summary>The pointer went down on this node (or on a child that does not handle it).</summary>
    public event Action<UiPointerEventArgs>? PointerDown;

    /// <summary>The pointer that went down on this node was released (anywhere).</summary>
    public event Action<UiPointerEventArgs>? PointerUp;

    /// <summary>The pointer that went down on this node moved while held.</summary>
    public event Action<UiPointerEventArgs>? Drag;

    /// <summary>Pressed and released on this node without a scroll drag in between.</summary>
    public event Action<UiPointerEventArgs>? Click;

    /// <summary>Whether a press on this node (or a plain child) stays with it rather than going up the tree.</summary>
    internal virtual bool HandlesPointer => PointerDown != null || PointerUp != null || Drag != null || Click != null;

    internal void RaisePointerDown(UiPointerEventArgs e) => Raise(PointerDown, e);
    internal void RaisePointerUp(UiPointerEventArgs e) => Raise(PointerUp, e);
    internal void RaiseDrag(UiPointerEventArgs e) => Raise(Drag, e);

    /// <summary>Raises the click (buttons also run their listeners).</summary>
    internal virtual void RaiseClick(UiPointerEventArgs e) => Raise(Click, e);

    void Raise(Action<UiPointerEventArgs>? handlers, UiPointerEventArgs e)
    {
        if (handlers == null) return;
        var runtime = Canvas?.Runtime;
        foreach (var d in handlers.GetInvocationList())
        {
            var h = (Action<UiPointerEventArgs>)d;
            RunGuarded(() => h(e), runtime);
        }
    }

    /// <summary>Runs game code so that its exception is logged and survived.</summary>
    internal void RunGuarded(Action action, Runtime? runtime = null)
    {
        runtime ??= Canvas?.Runtime;
        if (runtime != null)
        {
            runtime.Guard(null, action);
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"Exception in UI callback of '{Path}': {e}");
        }
    }

    // ---- layout ----

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkDirty();
    }

    void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    void ForceDirty()
    {
        _dirty = false;
        MarkDirty();
    }

    internal void EnsureLayout()
    {
        if (!_dirty) return;
        Vector2 parentSize, parentMin, parentOrigin, parentScale;
        if (_parent != null)
        {
            _parent.EnsureLayout();
            parentSize = _parent._size;
            parentMin = -_parent._size * _parent._pivot;
            parentOrigin = _parent._worldOrigin;
            parentScale = _parent._worldScale;
        }
        else
        {
            // The root (and a detached top) lays out against the whole canvas.
            parentSize = new Vector2(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight);
            parentMin = Vector2.Zero;
            parentOrigin = Vector2.Zero;
            parentScale = Vector2.One;
        }

        var a0 = parentMin + parentSize * _anchorMin;
        var a1 = parentMin + parentSize * _anchorMax;
        _size = Vector2.Max(Vector2.Zero, a1 - a0 + _sizeDelta);
        var pivotLocal = a0 + (a1 - a0) * _pivot + _anchoredPosition;
        _worldScale = parentScale * _scale;
        _worldOrigin = parentOrigin + parentScale * pivotLocal;

        var min = _worldOrigin - _size * _pivot * _worldScale;
        var extent = _size * _worldScale;
        // A negative scale flips the rectangle; keep it normalised.
        float x = extent.X < 0 ? min.X + extent.X : min.X;
        float y = extent.Y < 0 ? min.Y + extent.Y : min.Y;
        _rect = new UiRect(x, y, MathF.Abs(extent.X), MathF.Abs(extent.Y));
        _dirty = false;
    }
}
