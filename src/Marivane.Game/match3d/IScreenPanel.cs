using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.Match3D;

/// <summary>
/// A screen of the treasure game. Showing scales its panel in, hiding scales it out; the
/// pointer is off while either runs. A screen set to destroy on hide is gone after its exit.
/// </summary>
public abstract class IScreenPanel : UiNode
{
    public const float EntrySeconds = 0.25f, ExitSeconds = 0.15f;

    public bool autoDestroyOnHide;
    public GameStateData gameStateData;
    public Match3DGameController? controller;

    /// <summary>The part that scales in and out (the whole screen unless a subclass sets a card).</summary>
    protected UiNode animated;
    bool _started;

    protected IScreenPanel(string name) : base(name)
    {
        animated = this;
        SetActive(false);
    }

    /// <summary>Whether the screen is shown and not on its way out.</summary>
    public bool IsShown => Active && !IsDestroyed && !_hiding;
    bool _hiding;

    public void Display()
    {
        if (IsDestroyed) return;
        StretchToParent();
        SetAsLastSibling();
        SetActive(true);
        _hiding = false;
        if (!_started)
        {
            _started = true;
            OnStart();
        }
        OnDisplay();
        Animate(new Vector2(0.6f), Vector2.One, EntrySeconds, Ease.OutBack, () => { });
    }

    public void Hide()
    {
        if (IsDestroyed || !Active || _hiding) return;
        _hiding = true;
        Animate(Vector2.One, new Vector2(0.6f), ExitSeconds, Ease.InQuad, () =>
        {
            _hiding = false;
            SetActive(false);
            animated.Scale = Vector2.One;
            if (autoDestroyOnHide) Destroy();
        });
    }

    void Animate(Vector2 from, Vector2 to, float seconds, Ease ease, Action done)
    {
        var c = controller;
        var runtime = Canvas?.Runtime ?? c?.Runtime;
        c?.SetPointerInput(false);
        if (runtime == null || animated == this)
        {
            done();
            c?.SetPointerInput(true);
            return;
        }
        animated.Scale = from;
        UiTweens.ScaleNode(runtime.Tweens, animated, to, seconds).SetEase(ease).OnComplete(() =>
        {
            done();
            c?.SetPointerInput(true);
        });
    }

    /// <summary>Once, the first time the screen shows.</summary>
    protected virtual void OnStart() { }

    /// <summary>Every time the screen shows.</summary>
    protected virtual void OnDisplay() { }

    // ---- building ----

    /// <summary>The dimmed backdrop and the white card every popup screen has; returns the card.</summary>
    protected UiImage BuildCard(string title, Vector2 size, Color headerColor)
    {
        AddChild(new UiInputBlocker("backdrop") { Color = Palette.Backdrop }).StretchToParent();
        var card = AddChild(new UiImage("card")
        {
            Color = Palette.Popup,
            CornerRadius = 60f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -18),
        }).Place(UiKit.Center, Vector2.Zero, size);
        var header = card.AddChild(new UiImage("header") { Color = headerColor, CornerRadius = 60f, RaycastTarget = false })
            .Place(UiKit.TopCenter, Vector2.Zero, new Vector2(size.X, 170f));
        UiKit.FillLabel(header, "titleText", title, 72f, Palette.TextLight, 24f);
        animated = card;
        return card;
    }

    /// <summary>A purple video button with its play icon and caption.</summary>
    protected static (UiButton button, UiImage icon, UiLabel text) AdButton(UiNode parent, string name, string caption, Vector2 position, Vector2 size)
    {
        var button = UiKit.Button(parent, name, caption, Palette.RewardedVideo, UiKit.BottomCenter, position, size);
        var text = (UiLabel)button.GetChild(0);
        text.SizeDelta = new Vector2(-size.Y - 40f, text.SizeDelta.Y);
        text.AnchoredPosition = new Vector2(size.Y * 0.4f, 0f);
        var icon = button.AddChild(new UiImage("adIcon")
        {
            Color = new Color(1f, 1f, 1f, 0.22f),
            CornerRadius = size.Y * 0.32f,
            Icon = "video",
            IconColor = Palette.TextLight,
            IconScale = 0.7f,
            RaycastTarget = false,
        }).Place(new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(size.Y * 0.68f, size.Y * 0.68f));
        return (button, icon, text);
    }

    /// <summary>The round picture under a card's header, its icon and ring in <paramref name="accent"/>.</summary>
    public static UiImage Emblem(UiNode card, string name, string icon, Color background, Color accent, float size) =>
        card.AddChild(new UiImage(name)
        {
            Color = background,
            CornerRadius = size / 2f,
            Icon = icon,
            IconColor = accent,
            IconScale = 0.62f,
            OutlineColor = accent,
            OutlineWidth = 10f,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, new Vector2(0, -210), new Vector2(size, size));

    /// <summary>The red round cross at the card's top-right corner.</summary>
    public static UiButton CloseCross(UiNode card, string name) =>
        card.AddChild(new UiButton(name)
        {
            Color = Palette.Red,
            CornerRadius = 55f,
            Icon = "close",
            IconColor = Palette.TextLight,
            IconScale = 0.5f,
            Shadow = true,
            IsBackButton = true,
        }).Place(UiKit.TopRight, new Vector2(30, 30), new Vector2(110, 110));

    protected static UiLabel Text(UiNode parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, bool bold = true) =>
        parent.AddChild(new UiLabel(name) { Text = text, FontSize = size, Color = color, Bold = bold, AutoShrink = true, Wrap = !bold })
            .Place(anchor, position, box);
}
