using System.Numerics;

namespace Marivane.Engine.Ui;

/// <summary>
/// A scrolling area: <see cref="Viewport"/> (stretched over the view, clipping what it holds)
/// holds <see cref="Content"/>, which the game sizes and fills. Dragging moves the content with
/// an elastic pull past the ends and keeps gliding after release; the wheel scrolls in steps.
/// The content's own rectangle (not its children's) is what gets scrolled into view.
/// </summary>
public class UiScrollView : UiNode
{
    bool _dragging;
    Vector2 _dragStartPointer, _dragStartContent, _velocity, _prevContent;
    bool _hasPrev;

    public UiScrollView() : this("ScrollView") { }

    public UiScrollView(string name) : base(name)
    {
        Viewport = CreateChild("Viewport");
        Viewport.StretchToParent();
        Viewport.ClipsChildren = true;
        Content = Viewport.CreateChild("Content");
        // Top-stretched, growing downwards: the usual vertical list.
        Content.AnchorMin = new Vector2(0, 1);
        Content.AnchorMax = new Vector2(1, 1);
        Content.Pivot = new Vector2(0.5f, 1);
        Content.SizeDelta = Vector2.Zero;
    }

    protected override bool DefaultRaycastTarget => true;

    internal override bool HandlesPointer => true;

    /// <summary>The clipping area (child "Viewport").</summary>
    public UiNode Viewport { get; }

    /// <summary>What scrolls (child "Viewport/Content"); size it to its items.</summary>
    public UiNode Content { get; }

    /// <summary>Whether it scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Whether it scrolls sideways.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Whether the content keeps moving after a drag is released.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Canvas units one wheel step scrolls.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>The rectangle children are clipped to (the viewport's, in canvas space).</summary>
    public UiRect ClipRect => Viewport.GetRect();

    /// <summary>Whether a drag is moving the content now.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Current glide speed in content units per second.</summary>
    public Vector2 Velocity => _velocity;

    /// <summary>Scroll position, 0..1 per axis: x 0 = left end, y 1 = top end (0 when the content fits).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var vr = Viewport.GetRect();
            var cr = Content.GetRect();
            float sx = cr.Width - vr.Width, sy = cr.Height - vr.Height;
            float x = sx > 0.001f ? (vr.X - cr.X) / sx : 0;
            float y = sy > 0.001f ? (vr.Y - cr.Y) / sy : 0;
            return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        }
        set
        {
            var vr = Viewport.GetRect();
            var cr = Content.GetRect();
            var scale = ParentScale();
            var pos = Content.AnchoredPosition;
            float sx = cr.Width - vr.Width, sy = cr.Height - vr.Height;
            if (Horizontal && sx > 0)
            {
                float wantX = vr.X - Math.Clamp(value.X, 0, 1) * sx;
                pos.X += (wantX - cr.X) / scale.X;
            }
            if (Vertical && sy > 0)
            {
                float wantY = vr.Y - Math.Clamp(value.Y, 0, 1) * sy;
                pos.Y += (wantY - cr.Y) / scale.Y;
            }
            Content.AnchoredPosition = pos;
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>Scrolls by wheel steps (positive = towards the top / left end), clamped to the ends.</summary>
    public void ScrollBy(float steps)
    {
        var pos = Content.AnchoredPosition;
        if (Vertical) pos.Y -= steps * WheelStep / ParentScale().Y;
        else if (Horizontal) pos.X += steps * WheelStep / ParentScale().X;
        Content.AnchoredPosition = pos;
        Content.AnchoredPosition = Vector2.Clamp(pos, Range(out var hi), hi);
        _velocity = Vector2.Zero;
    }

    Vector2 ParentScale()
    {
        var s = Viewport.WorldScale;
        return new Vector2(MathF.Abs(s.X) < 1e-6f ? 1 : s.X, MathF.Abs(s.Y) < 1e-6f ? 1 : s.Y);
    }

    /// <summary>The allowed anchored positions of the content on each axis (a locked axis stays where it is).</summary>
    Vector2 Range(out Vector2 hi)
    {
        var vr = Viewport.GetRect();
        var cr = Content.GetRect();
        var a = Content.AnchoredPosition;
        var s = ParentScale();
        Vector2 lo;

        // Wider than the view: the ends may not come inside it; narrower: it sits at the left.
        if (!Horizontal) { lo.X = a.X; hi.X = a.X; }
        else if (cr.Width > vr.Width) { lo.X = a.X + (vr.XMax - cr.XMax) / s.X; hi.X = a.X + (vr.X - cr.X) / s.X; }
        else { lo.X = hi.X = a.X + (vr.X - cr.X) / s.X; }

        // Taller than the view likewise; shorter: it sits at the top.
        if (!Vertical) { lo.Y = a.Y; hi.Y = a.Y; }
        else if (cr.Height > vr.Height) { lo.Y = a.Y + (vr.YMax - cr.YMax) / s.Y; hi.Y = a.Y + (vr.Y - cr.Y) / s.Y; }
        else { lo.Y = hi.Y = a.Y + (vr.YMax - cr.YMax) / s.Y; }

        if (lo.X > hi.X) (lo.X, hi.X) = (hi.X, lo.X);
        if (lo.Y > hi.Y) (lo.Y, hi.Y) = (hi.Y, lo.Y);
        return lo;
    }

    internal void BeginDrag(Vector2 pointer)
    {
        _dragging = true;
        _dragStartPointer = pointer;
        _dragStartContent = Content.AnchoredPosition;
        _velocity = Vector2.Zero;
        _hasPrev = false;
    }

    internal void DragTo(Vector2 pointer)
    {
        if (!_dragging) return;
        var s = ParentScale();
        var delta = (pointer - _dragStartPointer) / s;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var pos = _dragStartContent + delta;
        Content.AnchoredPosition = pos;
        var lo = Range(out var hi);
        var view = Viewport.GetRect().Size / s;
        Content.AnchoredPosition = new Vector2(Elastic(pos.X, lo.X, hi.X, view.X), Elastic(pos.Y, lo.Y, hi.Y, view.Y));
    }

    internal void EndDrag()
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
    }

    /// <summary>Past an end the content follows the pointer less and less (a rubber band).</summary>
    static float Elastic(float value, float lo, float hi, float viewSize)
    {
        float clamped = Math.Clamp(value, lo, hi);
        float over = value - clamped;
        if (over == 0 || viewSize <= 0) return clamped;
        float rubber = (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);
        return clamped + rubber;
    }

    /// <summary>Glides and springs back; returns false once the content is at rest.</summary>
    internal bool Tick(float dt)
    {
        if (IsDestroyed) return false;
        var pos = Content.AnchoredPosition;
        if (_dragging)
        {
            if (dt > 0 && _hasPrev)
            {
                var v = (pos - _prevContent) / dt;
                _velocity = Vector2.Lerp(_velocity, v, Math.Min(1, dt * 10));
            }
            _prevContent = pos;
            _hasPrev = true;
            return true;
        }
        if (dt <= 0) return true;

        var lo = Range(out var hi);
        bool moving = false;
        float vx = _velocity.X, vy = _velocity.Y;
        pos.X = Axis(pos.X, lo.X, hi.X, ref vx, dt, ref moving);
        pos.Y = Axis(pos.Y, lo.Y, hi.Y, ref vy, dt, ref moving);
        _velocity = new Vector2(vx, vy);
        Content.AnchoredPosition = pos;
        return moving;
    }

    float Axis(float pos, float lo, float hi, ref float vel, float dt, ref bool moving)
    {
        float clamped = Math.Clamp(pos, lo, hi);
        if (pos != clamped)
        {
            pos = SmoothDamp(pos, clamped, ref vel, Elasticity, dt);
            if (MathF.Abs(pos - clamped) < 0.5f) { pos = clamped; vel = 0; }
            else moving = true;
            return pos;
        }
        if (!Inertia || vel == 0) { vel = 0; return pos; }
        vel *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(vel) < 1) { vel = 0; return pos; }
        moving = true;
        return pos + vel * dt;
    }

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if ((target - current > 0) == (output > target))
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
