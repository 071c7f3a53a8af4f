using System.Numerics;
using Marivane.Engine.Input;

namespace Marivane.Engine.Ui;

/// <summary>A node as the renderer draws it: group alpha and clipping resolved.</summary>
/// <param name="Node">The node.</param>
/// <param name="Alpha">Product of the alphas down to it.</param>
/// <param name="HasClip">Whether <paramref name="Clip"/> applies.</param>
/// <param name="Clip">Canvas-space rectangle to clip it to (the viewports above it, intersected).</param>
public readonly record struct UiDrawItem(UiNode Node, float Alpha, bool HasClip, UiRect Clip);

/// <summary>
/// The UI canvas: a 1125 × 2436 reference surface (y up, origin bottom-left) whose
/// <see cref="Root"/> holds every screen. Each frame it routes the pointer to the topmost node
/// under it (later siblings and children first), so an input blocker swallows what lies beneath.
/// </summary>
public sealed class UiCanvas
{
    public const float ReferenceWidth = 1125f;
    public const float ReferenceHeight = 2436f;

    readonly List<UiDrawItem> _draw = new();
    readonly List<UiScrollView> _moving = new();

    // The press the UI owns, from down to up.
    bool _uiPress;      // the pointer went down on the UI
    bool _worldPress;   // the pointer went down elsewhere (3D picking owns it until release)
    UiNode? _pressTarget;
    UiScrollView? _pressScroll;
    bool _scrollDragging;
    Vector2 _pressStart, _lastPointer;

    internal UiCanvas(Runtime runtime)
    {
        Runtime = runtime;
        Root = new UiNode("Canvas") { OwnerCanvas = this };
        Root.StretchToParent();
        Focus = new UiFocus(this);
    }

    /// <summary>The keyboard focus and its ring.</summary>
    public UiFocus Focus { get; }

    /// <summary>The runtime the canvas belongs to.</summary>
    public Runtime Runtime { get; }

    /// <summary>The root node "Canvas", covering the whole canvas.</summary>
    public UiNode Root { get; }

    /// <summary>The canvas rectangle.</summary>
    public static UiRect Bounds => new(0, 0, ReferenceWidth, ReferenceHeight);

    /// <summary>How far (canvas units) a press may move before a scroll view takes it as a drag.</summary>
    public float DragThreshold { get; set; } = 20f;

    /// <summary>Raised after any button's click listeners ran (the game plays its click sound here).</summary>
    public event Action<UiButton>? ButtonClicked;

    /// <summary>The node the current press went down on (null when none).</summary>
    public UiNode? PressedNode => _uiPress ? _pressTarget : null;

    internal void RaiseButtonClicked(UiButton b)
    {
        var h = ButtonClicked;
        if (h != null) Runtime.Guard(null, () => h(b));
    }

    /// <summary>Removes every screen from the root.</summary>
    public void Clear()
    {
        for (int i = Root.ChildCount - 1; i >= 0; i--) Root.GetChild(i).Destroy();
        CancelPress();
        _moving.Clear();
    }

    // ---- hit testing ----

    /// <summary>The topmost shown node that catches the pointer at <paramref name="canvasPoint"/>, or null.</summary>
    public UiNode? HitTest(Vector2 canvasPoint) => Hit(Root, canvasPoint, 1f);

    static UiNode? Hit(UiNode n, Vector2 p, float parentAlpha)
    {
        if (!n.Active) return null;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0) return null;
        if (n.ClipsChildren && !n.ContainsPoint(p)) return null;
        var children = n.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var h = Hit(children[i], p, alpha);
            if (h != null) return h;
        }
        return n.RaycastTarget && n.ContainsPoint(p) ? n : null;
    }

    /// <summary>The node a press on <paramref name="hit"/> belongs to: the first up the tree that handles the pointer.</summary>
    static UiNode Handler(UiNode hit)
    {
        for (var n = hit; n != null; n = n.Parent)
            if (n.HandlesPointer) return n;
        return hit;
    }

    static UiScrollView? ScrollOf(UiNode hit)
    {
        for (var n = hit; n != null; n = n.Parent)
            if (n is UiScrollView s) return s;
        return null;
    }

    // ---- pointer routing ----

    internal void Dispatch(InputState input)
    {
        var p = input.PointerPosition;
        bool worldOwned = _worldPress;
        // Up then down in one frame (a fast re-press) ends the old press first.
        if (input.PointerReleased && input.PointerHeld) Release(input, p);
        if (input.PointerPressed) Press(input, p);
        if (input.PointerHeld && _uiPress) Move(input, p);
        if (input.PointerReleased && !input.PointerHeld) Release(input, p);

        if (input.IsKeyPressed(Key.Escape)) Back();

        if (input.Wheel != 0 && !_worldPress)
        {
            var hit = HitTest(p);
            var scroll = hit == null ? null : ScrollOf(hit);
            if (scroll != null)
            {
                scroll.ScrollBy(input.Wheel);
                input.PointerOverUi = true;
            }
        }

        // Hovering over the UI counts too, unless a press that began in the world is under way.
        if (!input.PointerOverUi && !_worldPress && !worldOwned && !input.PointerHeld && HitTest(p) != null)
            input.PointerOverUi = true;
    }

    void Press(InputState input, Vector2 p)
    {
        CancelPress();
        var hit = HitTest(p);
        if (hit == null)
        {
            _worldPress = true;
            return;
        }
        _uiPress = true;
        _pressTarget = Handler(hit);
        _pressScroll = ScrollOf(hit);
        _pressStart = p;
        _lastPointer = p;
        input.PointerOverUi = true;
        if (_pressTarget is UiButton b && b.Interactable) b.IsPressed = true;
        _pressTarget.RaisePointerDown(new UiPointerEventArgs(p, Vector2.Zero, p));
    }

    void Move(InputState input, Vector2 p)
    {
        input.PointerOverUi = true;
        var target = _pressTarget;
        if (target == null || !target.IsVisible)
        {
            if (target is UiButton gone) gone.IsPressed = false;
            return;
        }

        var delta = p - _lastPointer;
        _lastPointer = p;
        if (!_scrollDragging && _pressScroll != null && _pressScroll.IsVisible && Vector2.Distance(p, _pressStart) > DragThreshold)
        {
            // The scroll view takes over from the threshold on: no click at release.
            _scrollDragging = true;
            _pressScroll.BeginDrag(_pressStart);
            Track(_pressScroll);
        }
        if (_scrollDragging) _pressScroll?.DragTo(p);

        if (target is UiButton b)
        {
            var under = HitTest(p);
            b.IsPressed = !_scrollDragging && b.Interactable && under != null && Handler(under) == b;
        }
        if (delta != Vector2.Zero) target.RaiseDrag(new UiPointerEventArgs(p, delta, _pressStart));
    }

    void Release(InputState input, Vector2 p)
    {
        if (!_uiPress)
        {
            _worldPress = false;
            return;
        }
        input.PointerOverUi = true;
        var target = _pressTarget;
        bool dragged = _scrollDragging;
        var scroll = _pressScroll;
        CancelPress();
        if (dragged && scroll != null)
        {
            scroll.EndDrag();
            Track(scroll);
        }
        if (target == null || target.IsDestroyed) return;

        var e = new UiPointerEventArgs(p, p - _lastPointer, _pressStart);
        target.RaisePointerUp(e);
        if (dragged || !target.IsVisible) return;
        var under = HitTest(p);
        if (under == null || Handler(under) != target) return;
        if (target is UiButton b && !b.Interactable) return;
        target.RaiseClick(e);
    }

    void CancelPress()
    {
        if (_pressTarget is UiButton b) b.IsPressed = false;
        _uiPress = false;
        _worldPress = false;
        _pressTarget = null;
        _pressScroll = null;
        _scrollDragging = false;
    }

    void Track(UiScrollView s)
    {
        if (!_moving.Contains(s)) _moving.Add(s);
    }

    internal void LateLayout()
    {
        float dt = Runtime.Clock.UnscaledDeltaTime;
        for (int i = _moving.Count - 1; i >= 0; i--)
            if (!_moving[i].Tick(dt)) _moving.RemoveAt(i);
        if (_pressTarget is UiButton b && b.IsPressed && !b.IsVisible) b.IsPressed = false;
    }

    // ---- drawing ----

    /// <summary>
    /// The shown nodes in draw order (parents before children, siblings in order), with their
    /// group alpha and clip; nodes wholly outside the canvas or their clip are left out.
    /// The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<UiDrawItem> Walk()
    {
        _draw.Clear();
        WalkNode(Root, 1f, false, default);
        return _draw;
    }

    void WalkNode(UiNode n, float parentAlpha, bool hasClip, UiRect clip)
    {
        if (!n.Active) return;
        float alpha = parentAlpha * n.Alpha;
        if (alpha <= 0) return;
        var rect = n.GetRect();
        if (rect.Overlaps(Bounds) && (!hasClip || rect.Overlaps(clip)))
            _draw.Add(new UiDrawItem(n, Math.Min(alpha, 1f), hasClip, clip));
        if (n.ClipsChildren)
        {
            clip = hasClip ? clip.Intersect(rect) : rect;
            hasClip = true;
        }
        var children = n.ChildList;
        for (int i = 0; i < children.Count; i++) WalkNode(children[i], alpha, hasClip, clip);
    }

    // ---- lookup and scripted clicks ----

    /// <summary>Every node whose path matches <paramref name="target"/> (see <see cref="TargetPath"/>), hidden ones too when asked.</summary>
    public List<UiNode> FindAll(string target, bool includeHidden)
    {
        var found = new List<UiNode>();
        if (string.IsNullOrEmpty(target)) return found;
        var path = new List<string>();
        Collect(Root, path, target, includeHidden, found);
        return found;
    }

    static void Collect(UiNode n, List<string> path, string target, bool includeHidden, List<UiNode> found)
    {
        if (!includeHidden && !n.Active) return;
        path.Add(n.Name);
        // Cheap test first: the last name must be the node's own.
        int cut = target.LastIndexOf('/');
        if (target.AsSpan(cut + 1).SequenceEqual(n.Name) && TargetPath.Matches(string.Join('/', path), target))
            found.Add(n);
        foreach (var c in n.Children) Collect(c, path, target, includeHidden, found);
        path.RemoveAt(path.Count - 1);
    }

    /// <summary>The one shown node matching <paramref name="target"/>, or null with the reason.</summary>
    public UiNode? FindOne(string target, out string error)
    {
        var shown = FindAll(target, includeHidden: false);
        if (shown.Count == 1)
        {
            error = "";
            return shown[0];
        }
        if (shown.Count > 1)
        {
            error = $"'{target}' is ambiguous: it matches {shown.Count} shown nodes ({string.Join(", ", shown.Take(5).Select(n => n.Path))})";
            return null;
        }
        var hidden = FindAll(target, includeHidden: true);
        error = hidden.Count > 0
            ? $"'{target}' is hidden ({hidden[0].Path} is not active)"
            : $"'{target}' not found: no UI node has that path";
        return null;
    }

    /// <summary>Whether a player could click <paramref name="button"/> now; otherwise why not.</summary>
    public bool CanClick(UiButton button, out string reason) => CanReach(button, requireInteractable: true, out reason);

    /// <summary>
    /// As <see cref="CanClick"/>; without <paramref name="requireInteractable"/> a disabled
    /// button that shows, uncovered, counts too (the focus stays on a button a press greyed).
    /// </summary>
    public bool CanReach(UiButton button, bool requireInteractable, out string reason)
    {
        ArgumentNullException.ThrowIfNull(button);
        string name = button.Path;
        if (button.IsDestroyed || button.Canvas != this) { reason = $"'{name}' is not on the canvas"; return false; }
        // A paused game takes no input: the press would fall on nothing.
        if (Runtime.IsPaused) { reason = $"'{name}' cannot be pressed: the game is paused"; return false; }
        if (!button.IsVisible)
        {
            UiNode? n = button;
            for (; n != null; n = n.Parent)
                if (!n.Active) break;
            reason = $"'{name}' is hidden ('{n?.Name}' is not active)";
            return false;
        }
        if (button.EffectiveAlpha <= 0) { reason = $"'{name}' is hidden (faded out)"; return false; }
        if (requireInteractable && !button.Interactable) { reason = $"'{name}' is not interactable"; return false; }
        var rect = button.GetRect();
        if (rect.Width <= 0 || rect.Height <= 0) { reason = $"'{name}' has no area"; return false; }
        var c = rect.Center;
        if (!Bounds.Contains(c)) { reason = $"'{name}' is off screen (centre at {c.X:0}, {c.Y:0})"; return false; }
        for (var n = button.Parent; n != null; n = n.Parent)
            if (n.ClipsChildren && !n.ContainsPoint(c)) { reason = $"'{name}' is scrolled out of view of '{n.Path}'"; return false; }
        var hit = HitTest(c);
        if (hit == null)
        {
            reason = button.RaycastTarget
                ? $"'{name}' cannot be reached at its centre"
                : $"'{name}' does not catch the pointer";
            return false;
        }
        if (!hit.IsSelfOrDescendantOf(button))
        {
            reason = $"'{name}' is blocked by '{hit.Path}'";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>
    /// Clicks the one shown button matching <paramref name="target"/> as a player would (down and
    /// up at its centre); fails when it is absent, ambiguous, hidden, blocked or not interactable.
    /// </summary>
    public bool TryClick(string target, out string error)
    {
        var node = FindOne(target, out error);
        if (node == null) return false;
        if (node is not UiButton button)
        {
            error = $"'{target}' is not a button ({node.Path} is a {node.GetType().Name})";
            return false;
        }
        if (!CanClick(button, out error)) return false;
        Click(button);
        return true;
    }

    /// <summary>The node a press at <paramref name="canvasPoint"/> would go to (the first up from the hit that takes the pointer), or null.</summary>
    public UiNode? PressTargetAt(Vector2 canvasPoint)
    {
        var hit = HitTest(canvasPoint);
        return hit == null ? null : Handler(hit);
    }

    /// <summary>
    /// The back key: clicks the topmost shown back button (<see cref="UiButton.IsBackButton"/>)
    /// when it could be clicked now. Nothing happens when none shows, or when the topmost one is
    /// covered (a running video, a choice that must be made) or disabled: one layer per press.
    /// </summary>
    /// <returns>Whether a button was clicked.</returns>
    public bool Back()
    {
        var items = Walk();
        UiButton? top = null;
        for (int i = items.Count - 1; i >= 0 && top == null; i--)
            if (items[i].Node is UiButton { IsBackButton: true } b && b.IsVisible) top = b;
        if (top == null || !CanClick(top, out _)) return false;
        Click(top);
        return true;
    }

    /// <summary>
    /// Presses <paramref name="button"/> as a player's click would, when a player could click it
    /// now (<see cref="CanClick"/>); the keys use this.
    /// </summary>
    /// <returns>Whether it was clicked.</returns>
    public bool Press(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!CanClick(button, out _)) return false;
        Focus.ShowPress(button);
        Click(button);
        return true;
    }

    /// <summary>The focus's keys, after every component had the frame's keys (see <see cref="UiFocus"/>).</summary>
    internal void DispatchKeys(InputState input) => Focus.Dispatch(input);

    /// <summary>Runs a click on the button now: the down, up and click events, then its listeners.</summary>
    void Click(UiButton button)
    {
        var c = button.GetRect().Center;
        var e = new UiPointerEventArgs(c, Vector2.Zero, c);
        button.RaisePointerDown(e);
        button.RaisePointerUp(e);
        // A down handler may have hidden or disabled it; a player's release would then miss too.
        if (button.IsVisible && button.Interactable) button.RaiseClick(e);
    }
}
