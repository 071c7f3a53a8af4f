/*
 * Steps the player through three drawn tutorial cards, one tap at a time. Create has to come
 * first: it builds the panels, their art and the hint, and leaves the overlay hidden until Display
 * is called. A tap reaches OnClick, which either displays the next step or hides the overlay and
 * runs onTutorialDone. Display starts tweens on the card, the hand and the hint, some of them
 * endless, so both it and Hide stop the old ones through StopAnimations. The Draw methods fill
 * each card's art box from a few small shape helpers.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Voyage;
using Marivane.WorldMap;

namespace Marivane.Narrative;

/// <summary>The choice the tutorial's last card shows: the port's country, its distance and its flag.</summary>
public sealed record TutorialDestination(string Country, int Miles, Func<UiNode>? Flag = null);

/// <summary>
/// A full-screen step-by-step overlay: one card per step over a dimmed backdrop; a tap anywhere
/// goes to the next card, and after the last one the overlay hides and reports done. The voyage
/// shows it before the very first destination choice.
/// </summary>
public sealed class NarativeTutorial : UiButton
{
    public const string NodeName = "NarativeTutorial";
    public const string HintText = "Tap to continue";
    public const float CardScaleFrom = 0.3f;
    public const float CardScaleTime = 0.3f;

    static readonly Vector2 CardSize = new(920, 1180);
    static readonly Vector2 ArtSize = new(780, 600);
    static readonly Color ArtBackground = Color.FromHex("#E8F6FF");
    static readonly Color DotOff = Color.FromHex("#D3D9E0");
    static readonly Color Glow = Color.FromHex("#FFE58F");

    /// <summary>
    /// Panels in step order, so the index is the step number. Empty until Create fills it; Display,
    /// HasNextStep and Hide all accept that.
    /// </summary>
    public UiNode[] tutorialSteps = Array.Empty<UiNode>();
    /// <summary>
    /// Index of the shown panel, kept within the array by Display, or at 0 when there are no
    /// panels. Hide leaves it alone, so a new showing has to pass the step to start from.
    /// </summary>
    public int step;
    /// <summary>
    /// Raised by the tap on the last card, once the overlay is hidden; a direct call to Hide
    /// doesn't raise it.
    /// </summary>
    public Action? onTutorialDone;

    UiLabel? _hint;

    public NarativeTutorial() : base(NodeName)
    {
        Color = Palette.Backdrop;
        // Inside this class OnClick means the method below, which hides the inherited member of
        // that name, so the click event has to be reached through base.
        base.OnClick.AddListener(OnClick);
    }

    /// <summary>
    /// Builds the overlay stretched over <paramref name="parent"/>, hidden until <see cref="Display"/>.
    /// The last card shows <paramref name="example"/>, the choice the player is about to make
    /// (without one it names no port).
    /// </summary>
    public static NarativeTutorial Create(UiNode parent, TutorialDestination? example = null)
    {
        var t = parent.AddChild(new NarativeTutorial());
        t.StretchToParent();
        // Each position here must match the index given to BuildStep, since that index sets the
        // badge number and the highlighted dot.
        t.tutorialSteps = new[]
        {
            t.BuildStep(0, "Your ship is full!", "All passengers are aboard.\nNext, the globe opens.", DrawGlobe),
            t.BuildStep(1, "Pick a destination", "Tap a glowing port\nto choose where to sail.", DrawPortTap),
            t.BuildStep(2, "Set sail!", "Confirm the trip and\nyour cruise sets off.", art => DrawConfirm(art, example)),
        };
        // The hint belongs to the overlay, not to a panel, so it stays up while cards change. Its
        // centre is at -590 - 70 = -660; the card, raised by 60, ends at -530, which leaves 85
        // units above the hint's box.
        t._hint = t.AddChild(new UiLabel("tapToContinue")
        {
            Text = HintText,
            FontSize = 60f,
            Bold = true,
            Color = Palette.TextLight,
        }).Place(UiKit.Center, new Vector2(0, -CardSize.Y * 0.5f - 70), new Vector2(900, 90));
        t.Hide();
        return t;
    }

    /// <summary>Shows the overlay with only step panel <paramref name="step"/> (clamped to the steps there are).</summary>
    public void Display(int step)
    {
        // With three steps, 5 becomes 2 and -1 becomes 0. An empty array is handled apart because
        // Math.Clamp throws when its maximum, here -1, is below its minimum.
        this.step = tutorialSteps.Length == 0 ? 0 : Math.Clamp(step, 0, tutorialSteps.Length - 1);
        for (int i = 0; i < tutorialSteps.Length; i++) tutorialSteps[i].SetActive(i == this.step);
        SetActive(true);
        SetAsLastSibling();

        var tweens = Canvas?.Runtime.Tweens;
        if (tweens == null || tutorialSteps.Length == 0) return;
        // All panels are stopped, not just the new one, or the endless hand loop of the card just
        // left would keep running. This must also happen before the hand's position is read below.
        foreach (var other in tutorialSteps) StopAnimations(tweens, other);
        var panel = tutorialSteps[this.step];
        var card = panel.Find("card") ?? panel;
        card.Scale = new Vector2(CardScaleFrom);
        tweens.ScaleNode(card, Vector2.One, CardScaleTime).SetEase(Ease.OutBack);
        if (_hint != null)
        {
            tweens.Kill(_hint);
            _hint.Alpha = 1f;
            tweens.Fade(_hint, 0.45f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        var hand = panel.Find("card/art/hand");
        if (hand != null)
        {
            // The current position is taken as the resting point, so no bob may be running here,
            // or the hand would creep lower with each showing. On the second card rest is (140,
            // -15), and the hand swings between that and (140, -55).
            var rest = hand.AnchoredPosition;
            hand.AnchoredPosition = rest + new Vector2(0, -40);
            tweens.MoveAnchored(hand, rest, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    /// <summary>A tap: the next step, or after the last one hide and report done. Ignored while hidden.</summary>
    public new void OnClick()
    {
        if (!Active || IsDestroyed) return;
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
        if (HasNextStep())
        {
            Display(step + 1);
            return;
        }
        // Hiding comes before the callback, so a handler that calls Display again isn't undone.
        Hide();
        onTutorialDone?.Invoke();
    }

    public bool HasNextStep() => step < tutorialSteps.Length - 1;

    /// <summary>Hides every step panel and the overlay.</summary>
    public void Hide()
    {
        foreach (var panel in tutorialSteps) panel.SetActive(false);
        SetActive(false);
        // The endless loops are killed explicitly. The hint may be left partly faded; Display sets
        // its alpha back to 1.
        var tweens = Canvas?.Runtime.Tweens;
        if (tweens == null) return;
        foreach (var panel in tutorialSteps) StopAnimations(tweens, panel);
        if (_hint != null) tweens.Kill(_hint);
    }

    // Cards back at full size and hands back at rest, so the next showing starts clean.
    static void StopAnimations(TweenManager tweens, UiNode panel)
    {
        var card = panel.Find("card");
        // Kill returns how many tweens it stopped. A card cut off mid-pop would keep a partial
        // scale, say 0.7, so it is set to full size; one with no tween is left as it is.
        if (card != null && tweens.Kill(card) > 0) card.Scale = Vector2.One;
        var hand = panel.Find("card/art/hand");
        // The move's target is the resting position, so completing it keeps Display from later
        // taking a mid-bob position as rest.
        if (hand != null) tweens.Kill(hand, complete: true);
    }

    // ---- the cards ----

    UiNode BuildStep(int index, string title, string text, Action<UiNode> drawArt)
    {
        // Display and StopAnimations find nodes by the names card, art and hand in this nesting,
        // so renaming or moving one changes or drops its animation without an error.
        var panel = CreateChild("tutorialStep" + index);
        panel.StretchToParent();
        var card = panel.AddChild(new UiImage("card")
        {
            Color = Palette.Popup,
            CornerRadius = 64f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -20),
        }).Place(UiKit.Center, new Vector2(0, 60), CardSize);

        // A numbered badge riding on the card's top edge.
        var badge = card.AddChild(new UiImage("badge")
        {
            Color = Palette.Gold,
            CornerRadius = 70f,
            Shadow = true,
            OutlineColor = Palette.Popup,
            OutlineWidth = 10f,
        }).Place(UiKit.TopCenter, new Vector2(0, 70), new Vector2(140, 140));
        UiKit.FillLabel(badge, "badgeText", (index + 1).ToString(), 76f, Palette.TextLight, 10f);

        // Measured down from the top of the 1180-unit card, the title takes 100 to 210, the art
        // 230 to 830, the text 900 to 1060 and the dots 1094 to 1130.
        card.AddChild(new UiLabel("title")
        {
            Text = title,
            FontSize = 80f,
            Bold = true,
            Color = Palette.Navy,
            AutoShrink = true,
        }).Place(UiKit.TopCenter, new Vector2(0, -100), new Vector2(840, 110));

        var art = card.AddChild(new UiImage("art")
        {
            Color = ArtBackground,
            CornerRadius = 48f,
        }).Place(UiKit.TopCenter, new Vector2(0, -230), ArtSize);
        drawArt(art);

        card.AddChild(new UiLabel("text")
        {
            Text = text,
            FontSize = 52f,
            Color = Palette.TextDark,
            Wrap = true,
            AutoShrink = true,
        }).Place(UiKit.BottomCenter, new Vector2(0, 120), new Vector2(820, 160));

        var dots = card.CreateChild("dots").Place(UiKit.BottomCenter, new Vector2(0, 50), new Vector2(200, 36));
        // The current step is a wide pill, the others round dots.
        const float dot = 36f, pill = 80f, gap = 22f;
        // Left edge of the centred row: 80 + 2 * 36 + 2 * 22 = 196 wide, so x starts at -98. On
        // the first card the centres come out at -58, 22 and 80, and the row ends at 98. The sum
        // and the loop both assume three steps, so a fourth means changing both.
        float x = -(pill + 2 * dot + 2 * gap) * 0.5f;
        for (int i = 0; i < 3; i++)
        {
            bool current = i == index;
            float w = current ? pill : dot;
            dots.AddChild(new UiImage("dot" + i)
            {
                Color = current ? Palette.Navy : DotOff,
                CornerRadius = dot * 0.5f,
            }).Place(UiKit.Center, new Vector2(x + w * 0.5f, 0), new Vector2(w, dot));
            x += w + gap;
        }
        return panel;
    }

    static UiImage Disc(UiNode parent, string name, Color color, Vector2 position, float diameter) =>
        parent.AddChild(new UiImage(name) { Color = color, CornerRadius = diameter * 0.5f })
            .Place(UiKit.Center, position, new Vector2(diameter, diameter));

    static UiImage Blob(UiNode parent, string name, Color color, Vector2 position, Vector2 size, float rotation = 0f)
    {
        var blob = parent.AddChild(new UiImage(name) { Color = color, CornerRadius = MathF.Min(size.X, size.Y) * 0.5f })
            .Place(UiKit.Center, position, size);
        blob.Rotation = rotation;
        return blob;
    }

    static UiImage IconImage(UiNode parent, string name, string icon, Color color, Vector2 position, float size) =>
        parent.AddChild(new UiImage(name) { Color = Color.Clear, Icon = icon, IconColor = color, IconScale = 1f })
            .Place(UiKit.Center, position, new Vector2(size, size));

    /// <summary>A little globe: ocean disc, green land, a shine, and the ship on the sea.</summary>
    static UiNode Globe(UiNode parent, Vector2 position, float d)
    {
        // The halo is the globe's parent and 44 units wider, leaving a 22-unit rim. The inner disc
        // is what gets returned, so callers place things from its centre.
        var halo = Disc(parent, "globeHalo", new Color(1f, 1f, 1f, 0.7f), position, d + 44);
        var globe = Disc(halo, "globe", Palette.SeaLight, Vector2.Zero, d);
        globe.OutlineColor = Palette.SeaDeep;
        globe.OutlineWidth = 8f;
        // Land and shine are laid out for a globe 440 across: at 500, k is about 1.136 and land0
        // moves from (-90, 90) to about (-102, 102). What callers add isn't scaled, so their
        // offsets must suit the diameter they pass.
        float k = d / 440f;
        Blob(globe, "land0", Palette.Land, new Vector2(-90, 90) * k, new Vector2(170, 120) * k, 20f);
        Blob(globe, "land1", Palette.Land, new Vector2(-40, 10) * k, new Vector2(90, 150) * k, -15f);
        Blob(globe, "land2", Palette.Land, new Vector2(100, 60) * k, new Vector2(130, 90) * k, -30f);
        Blob(globe, "land3", Palette.Land, new Vector2(110, -100) * k, new Vector2(110, 80) * k, 10f);
        Blob(globe, "land4", Palette.Sand, new Vector2(-110, -110) * k, new Vector2(60, 40) * k, 0f);
        Blob(globe, "shine", new Color(1f, 1f, 1f, 0.22f), new Vector2(-95, 120) * k, new Vector2(120, 70) * k, 35f);
        return globe;
    }

    static void DrawGlobe(UiNode art)
    {
        var globe = Globe(art, new Vector2(-20, -10), 450);
        // The ship afloat between the continents, with a wake.
        Blob(globe, "wake", new Color(1f, 1f, 1f, 0.55f), new Vector2(-20, -58), new Vector2(120, 20));
        var shipBack = Disc(globe, "shipBack", Palette.Popup, new Vector2(50, -50), 110);
        shipBack.Shadow = true;
        shipBack.ShadowOffset = new Vector2(0, -6);
        IconImage(shipBack, "ship", "ship", Palette.Navy, Vector2.Zero, 80);

        // "Full" tag: a green pill with a passenger and a check.
        var full = art.AddChild(new UiImage("fullTag")
        {
            Color = Palette.Money,
            CornerRadius = 45f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -8),
        }).Place(UiKit.Center, new Vector2(200, 200), new Vector2(260, 90));
        IconImage(full, "person", "person", Palette.TextLight, new Vector2(-82, 0), 62);
        UiKit.FillLabel(full, "fullText", "FULL", 50f, Palette.TextLight, 6f).Place(UiKit.Center, new Vector2(28, 0), new Vector2(150, 70));
    }

    static void DrawPortTap(UiNode art)
    {
        var globe = Globe(art, new Vector2(0, 10), 500);
        // A dotted route from the boat to the glowing port.
        for (int i = 0; i < 5; i++)
            Disc(globe, "routeDot" + i, Palette.Popup, new Vector2(-150 + i * 45, -30 + i * 24), 16);
        var boat = Disc(globe, "boat", Palette.Popup, new Vector2(-180, -50), 70);
        IconImage(boat, "ship", "ship", Palette.Navy, Vector2.Zero, 50);

        // In globe coordinates. The hand goes under the art box, where Display looks for it, and
        // the globe sits 10 higher there, so seen from the art the port is at (110, 100).
        var port = new Vector2(110, 90);
        Disc(globe, "glowOuter", new Color(Glow.R, Glow.G, Glow.B, 0.35f), port, 170);
        var ring = Disc(globe, "portRing", Color.Clear, port, 118);
        ring.OutlineColor = Palette.Gold;
        ring.OutlineWidth = 12f;
        var pin = Disc(globe, "portPin", Palette.Gold, port, 56);
        pin.OutlineColor = Palette.Popup;
        pin.OutlineWidth = 8f;

        // The hand's fingertip sits on the ring.
        var hand = IconImage(art, "hand", "hand", Palette.Popup, port + new Vector2(30, -105), 170);
        hand.Shadow = false;
    }

    /// <summary>
    /// The mini popup is centred at (0, 10) in the art, which puts its OK button between y -190 and
    /// -90. The hand is placed from the art's centre, its box reaching up to -103, so moving the
    /// popup means moving the hand too.
    /// </summary>
    static void DrawConfirm(UiNode art, TutorialDestination? example)
    {
        // A small copy of the destination popup.
        var popup = art.AddChild(new UiImage("miniPopup")
        {
            Color = Palette.Popup,
            CornerRadius = 36f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -12),
            OutlineColor = DotOff,
            OutlineWidth = 4f,
        }).Place(UiKit.Center, new Vector2(0, 10), new Vector2(540, 480));
        var header = popup.AddChild(new UiImage("miniHeader") { Color = Palette.Navy, CornerRadius = 36f })
            .Place(UiKit.TopCenter, Vector2.Zero, new Vector2(540, 110));
        UiKit.FillLabel(header, "miniTitle", example?.Country ?? "Next port", 50f, Palette.TextLight, 14f);

        var flagBox = new Vector2(150, 100);
        // Null in two cases: no example, or an example without a flag factory. The second still
        // shows its country and miles with the pennant.
        var flag = example?.Flag?.Invoke();
        if (flag != null)
        {
            flag.Name = "miniFlag";
            popup.AddChild(flag).Place(UiKit.TopCenter, new Vector2(0, -140), flagBox);
        }
        else
        {
            // No port at hand: a plain pennant rather than some other country's flag.
            popup.AddChild(new UiImage("miniFlag") { Color = Palette.Navy, CornerRadius = 10f, Icon = "ship", IconColor = Palette.TextLight, IconScale = 0.8f })
                .Place(UiKit.TopCenter, new Vector2(0, -140), flagBox);
        }

        popup.AddChild(new UiLabel("miles")
        {
            Text = example == null ? "Choose a port" : PortSelectionPopup.MilesText(example.Miles),
            FontSize = 46f,
            Bold = true,
            Color = Palette.TextDark,
            AutoShrink = true,
        }).Place(UiKit.Center, new Vector2(0, -40), new Vector2(500, 60));

        var ok = popup.AddChild(new UiImage("miniOk")
        {
            Color = Palette.Money,
            CornerRadius = 40f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -8),
        }).Place(UiKit.BottomCenter, new Vector2(0, 40), new Vector2(260, 100));
        UiKit.FillLabel(ok, "miniOkText", "OK", 56f, Palette.TextLight, 8f);

        // The fingertip rests on the OK button.
        IconImage(art, "hand", "hand", Palette.Popup, new Vector2(60, -178), 150);
    }
}
