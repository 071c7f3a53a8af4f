using System.Numerics;

namespace Marivane.Engine.Ui;

/// <summary>A filled, optionally rounded rectangle, with an optional procedural icon, shadow and outline.</summary>
public class UiImage : UiNode
{
    public UiImage() : base("Image") { }
    public UiImage(string name) : base(name) { }

    /// <summary>Fill colour of the rectangle (alpha 0 draws only the icon).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Radius of the corners in the node's units (0 = square).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Name of a procedural icon drawn inside the rectangle ("coin", "diamond", "play", "gear", "lock", "close", "ship", "arrow", ...); null draws none.</summary>
    public string? Icon { get; set; }

    /// <summary>Colour of the icon.</summary>
    public Color IconColor { get; set; } = Color.White;

    /// <summary>Size of the icon as a fraction of the smaller side of the rectangle.</summary>
    public float IconScale { get; set; } = 0.8f;

    /// <summary>
    /// When set, the fill runs from <see cref="Color"/> at the top to this colour at the bottom
    /// (a vertical gradient between the corners); null fills flat.
    /// </summary>
    public Color? GradientBottom { get; set; }

    /// <summary>Whether a drop shadow is drawn under the rectangle.</summary>
    public bool Shadow { get; set; }

    /// <summary>Offset of the shadow in the node's units (y up: negative is below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, -10);

    /// <summary>Colour of the shadow.</summary>
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.25f);

    /// <summary>Colour of the outline.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Width of the outline in the node's units (0 = none).</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The fill colour as it should be drawn (buttons dim it when disabled).</summary>
    public virtual Color DisplayColor => Color;
}

/// <summary>A list of click listeners; a throwing listener is logged and the others still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();
    readonly UiNode _owner;

    internal UiEvent(UiNode owner) => _owner = owner;

    /// <summary>How many listeners are attached.</summary>
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes one attachment of <paramref name="listener"/> (nothing if it isn't attached).</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every listener in the order they were added.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        // A listener may add or remove listeners, or take the button off the canvas: run the
        // ones attached now, guarded by the runtime the button had when the click began.
        var runtime = _owner.Canvas?.Runtime;
        foreach (var l in _listeners.ToArray()) _owner.RunGuarded(l, runtime);
    }
}

/// <summary>
/// A clickable image. A click is a press and a release on the same button (without a scroll
/// drag in between); a hidden, blocked or non-interactable button ignores clicks.
/// </summary>
public class UiButton : UiImage
{
    public UiButton() : this("Button") { }

    public UiButton(string name) : base(name) => OnClick = new UiEvent(this);

    protected override bool DefaultRaycastTarget => true;

    /// <summary>Whether the button reacts to clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Listeners run on each click.</summary>
    public UiEvent OnClick { get; }

    /// <summary>
    /// Closes the screen it sits on: the back key (Escape) clicks the topmost shown one, when a
    /// player could click it there.
    /// </summary>
    public bool IsBackButton { get; set; }

    /// <summary>
    /// The screen's main control: keyboard focus starts here when its screen or popup shows
    /// (else on the first button in reading order).
    /// </summary>
    public bool IsMainControl { get; set; }

    /// <summary>Multiplied into the colours while not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>Held down by the pointer that pressed it and still over it (for the press animation).</summary>
    public bool IsPressed { get; internal set; }

    /// <inheritdoc />
    public override Color DisplayColor => Interactable ? Color : Color * DisabledTint;

    internal override bool HandlesPointer => true;

    internal override void RaiseClick(UiPointerEventArgs e)
    {
        // A listener often closes the popup the button is on; the canvas still hears the click.
        var canvas = Canvas;
        base.RaiseClick(e);
        OnClick.Invoke();
        canvas?.RaiseButtonClicked(this);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        OnClick.RemoveAllListeners();
        IsPressed = false;
    }
}

/// <summary>Which way a fill bar grows.</summary>
public enum FillDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A bar filled to <see cref="FillAmount"/> over its background (<see cref="UiImage.Color"/>).</summary>
public class UiFillBar : UiImage
{
    float _fill;

    public UiFillBar() : base("FillBar") { }
    public UiFillBar(string name) : base(name) { }

    /// <summary>How full the bar is, 0..1 (clamped; not-a-number counts as 0).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Colour of the filled part.</summary>
    public Color FillColor { get; set; } = Color.FromHex("#35B862");

    /// <summary>Which way the fill grows.</summary>
    public FillDirection Direction { get; set; } = FillDirection.LeftToRight;

    /// <summary>The filled part in canvas space.</summary>
    public UiRect GetFillRect()
    {
        var r = GetRect();
        float f = _fill;
        return Direction switch
        {
            FillDirection.LeftToRight => new UiRect(r.X, r.Y, r.Width * f, r.Height),
            FillDirection.RightToLeft => new UiRect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height),
            FillDirection.BottomToTop => new UiRect(r.X, r.Y, r.Width, r.Height * f),
            _ => new UiRect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f),
        };
    }
}

/// <summary>
/// Swallows every pointer event over its rectangle so nothing beneath gets it; by default a
/// full-screen backdrop dimmed to black at 60 %.
/// </summary>
public class UiInputBlocker : UiImage
{
    public UiInputBlocker() : this("Blocker") { }

    public UiInputBlocker(string name) : base(name)
    {
        Color = new Color(0, 0, 0, 0.6f);
        StretchToParent();
    }

    protected override bool DefaultRaycastTarget => true;

    internal override bool HandlesPointer => true;
}
