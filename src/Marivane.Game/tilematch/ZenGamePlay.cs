/*
 * Builds the tile-match screen as a tree of UI nodes and keeps it in step with a board that knows
 * nothing about the screen. The constructor creates the layers in drawing order and wires the
 * buttons to the game controller. OnBoardBuilt makes a view per board layer and a CardUi per card,
 * Sync then copies the state of the board nodes onto them, and OnBoardDisposed takes them down
 * again. The card list and its two lookups describe the same cards and have to change together.
 * Panels, sparks and flying faces run as tweens of the canvas runtime, so they need the root to be
 * on a canvas.
 */
using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Time;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.TileMatch;

/// <summary>
/// The tile-match play screen: the top bar (back button, level label, progress, money), the
/// board with its cards as UI nodes, the holder row, the booster buttons, the pause options and
/// the layers for effects, tutorial, result screens and popups. The cards follow the board's
/// display nodes every frame, so the rules never touch the screen.
/// </summary>
public sealed partial class ZenGamePlay
{
    public const string NodeName = "ZenGamePlay";
    /// <summary>Holder cards are drawn at this scale of board units.</summary>
    public const float HolderScale = 1.0f;
    public const float MaxBoardScale = 1.45f;
    /// <summary>How much of a card's cell its tile fills (the rest is the gap between tiles).</summary>
    const float TileFill = 0.94f;
    /// <summary>
    /// How far the darker side plate is shifted down behind the face, in canvas units; the strip
    /// left showing makes the tile look thick.
    /// </summary>
    const float Thickness = 12f;

    public static readonly Color Backdrop = Color.FromHex("#2E6FA8");
    public static readonly Color BackdropTop = Color.FromHex("#6BC2F0");
    static readonly Color HolderWood = Color.FromHex("#7A4A2A");
    static readonly Color HolderSlot = Color.FromHex("#5A341C");
    static readonly Color BarBack = new(0.05f, 0.12f, 0.24f, 0.55f);

    readonly ZenGameController _game;
    public readonly UiNode root;
    public readonly UiNode topUI, bottomUI;
    public readonly UiImage mergeBox;
    /// <summary>
    /// Holder slot images, indexed by slot number. BuildHolder fills the list, which works from the
    /// constructor because field initialisers run first.
    /// </summary>
    public readonly List<UiImage> rectTransformOfHolder = new();
    public readonly UiNode boardView;
    /// <summary>The board's keys and their cursor.</summary>
    public readonly ZenBoardKeys keys;
    /// <summary>
    /// The holder and shuffle views stand in for the two board nodes that cards move to when they
    /// leave their layer; ViewOf does the mapping.
    /// </summary>
    readonly UiNode _holderView, _shuffleView, _fxLayer;
    public readonly UiNode tutorialLayer, screenLayer, popupLayer;
    /// <summary>
    /// A transparent full-screen blocker, added to the root last so that it lies over the popups
    /// too. It is inactive until SetInputBlocked turns it on.
    /// </summary>
    readonly UiInputBlocker _inputBlocker;
    public readonly ButtonView removeCardBtn, undoBtn, shuffleBtn;
    public readonly UiButton backButton;
    public readonly UiNode optionPopup;
    public readonly UiButton optionPopupCloseBtn, optionPopupHomeBtn, optionPopupRestrtBtn;
    public readonly GameTopUI gameTopUI;
    public readonly UserCoinChangeView coinView;
    /// <summary>Where a matched reward face flies to.</summary>
    public readonly UiImage targetPos;

    /// <summary>
    /// Screen view of each board layer, keyed by the layer's parent node. Its count also gives the
    /// sibling index for the next layer view.
    /// </summary>
    readonly Dictionary<BoardNode, UiNode> _layerViews = new();
    /// <summary>
    /// The cards on screen. Add and remove only through AddCard and RemoveCardAt, which keep this
    /// list, _cardLookup and _cardNodes in agreement.
    /// </summary>
    readonly List<CardUi> _cards = new();
    readonly Dictionary<CardView, CardUi> _cardLookup = new();

    public ZenGamePlay(ZenGameController game, UiNode parent)
    {
        _game = game;
        root = parent.AddChild(new UiNode(NodeName));
        root.StretchToParent();
        // An opaque full-screen plain image: the 3D behind it need not be drawn.
        root.AddChild(new UiImage("background") { Color = Backdrop, GradientBottom = null, RaycastTarget = true }).StretchToParent();
        // The gradient ends in the plain backdrop colour, so the lower edge of this 1500-unit band
        // merges into the background without a seam.
        root.AddChild(new UiImage("backgroundGlow") { Color = BackdropTop, GradientBottom = Backdrop, RaycastTarget = false })
            .Place(UiKit.TopCenter, Vector2.Zero, new Vector2(UiCanvas.ReferenceWidth, 1500));

        // A few pale bubbles rising through the water behind the board.
        (float x, float y, float d)[] bubbles = [(90, 1700, 150), (1010, 1900, 110), (70, 1250, 90), (1060, 1120, 170), (180, 820, 120), (960, 780, 80)];
        foreach (var (x, y, d) in bubbles)
            root.AddChild(new UiImage("bubble") { Color = new Color(1f, 1f, 1f, 0.07f), CornerRadius = d / 2, OutlineColor = new Color(1f, 1f, 1f, 0.12f), OutlineWidth = 4f, RaycastTarget = false })
                .Place(Vector2.Zero, new Vector2(x, y), new Vector2(d, d));
        // From here on the order of creation is the drawing order: the holder box comes before the
        // board view so that cards lying in the holder are drawn over its slots.
        mergeBox = BuildHolder(root);
        boardView = root.AddChild(new UiNode("boardView"));
        boardView.StretchToParent();
        _holderView = boardView.AddChild(new UiNode("tileParentForAnimation"));
        _holderView.StretchToParent();
        _shuffleView = boardView.AddChild(new UiNode("shuffleParent"));
        _shuffleView.StretchToParent();
        // The keys receive this object half built: the fields assigned further down are still
        // null, so the ZenBoardKeys constructor must not read them.
        keys = new ZenBoardKeys(this, root);
        // Added after the board and before the top bar, so sparks and flying faces pass over the
        // cards but under the buttons, options and popups.
        _fxLayer = root.AddChild(new UiNode("fxLayer"));
        _fxLayer.StretchToParent();

        topUI = root.AddChild(new UiNode("topUI"));
        topUI.StretchToParent();
        backButton = topUI.AddChild(new UiButton("backButton")
        {
            Color = Palette.Navy,
            CornerRadius = 60f,
            Icon = "back",
            IconColor = Palette.TextLight,
            IconScale = 0.55f,
            Shadow = true,
            OutlineColor = new Color(1f, 1f, 1f, 0.6f),
            OutlineWidth = 5f,
        }).Place(UiKit.TopLeft, new Vector2(36, -70), new Vector2(130, 130));
        gameTopUI = new GameTopUI(topUI);
        coinView = new UserCoinChangeView(topUI, game);
        // Reward faces aim at the third progress image, so GameTopUI has to exist by now and hold
        // at least three of them.
        targetPos = gameTopUI.progressImages[2];

        bottomUI = root.AddChild(new UiNode("bottomUI"));
        bottomUI.StretchToParent();
        removeCardBtn = new ButtonView(bottomUI, "removeCardBtn", "arrow_up", "Return", Color.FromHex("#F28C28"), new Vector2(-330, 150), "R");
        undoBtn = new ButtonView(bottomUI, "undoBtn", "undo", "Undo", Color.FromHex("#3B7DD8"), new Vector2(0, 150), "U");
        shuffleBtn = new ButtonView(bottomUI, "shuffleBtn", "shuffle", "Shuffle", Color.FromHex("#35B862"), new Vector2(330, 150), "H");

        optionPopup = BuildOptions(root, out optionPopupCloseBtn, out optionPopupHomeBtn, out optionPopupRestrtBtn);
        tutorialLayer = root.AddChild(new UiNode("tutorialLayer"));
        tutorialLayer.StretchToParent();
        screenLayer = root.AddChild(new UiNode("screenLayer"));
        screenLayer.StretchToParent();
        popupLayer = root.AddChild(new UiNode("popupLayer"));
        popupLayer.StretchToParent();
        _inputBlocker = root.AddChild(new UiInputBlocker("inputBlocker") { Color = Color.Clear });
        _inputBlocker.StretchToParent();
        _inputBlocker.SetActive(false);

        // Has to come last, since it attaches listeners to buttons created above, including those
        // handed back by BuildOptions.
        Bind();
    }

    /// <summary>The canvas rectangle the board is fitted into.</summary>
    public UiRect BoardRect => new(36, 800, UiCanvas.ReferenceWidth - 72, 1300);

    /// <summary>The holder row's centre on the canvas.</summary>
    public Vector2 HolderCentre => new(UiCanvas.ReferenceWidth / 2, 560);

    public bool InputBlocked => _inputBlocker.Active;

    public void SetInputBlocked(bool blocked) => _inputBlocker.SetActive(blocked);

    public void Destroy() => root.Destroy();

    /// <summary>
    /// Null while the root is not on a canvas. The animating methods check for it and then either
    /// skip the effect or jump to the end state.
    /// </summary>
    Runtime? Runtime => root.Canvas?.Runtime;

    // ---- building ----

    UiImage BuildHolder(UiNode parent)
    {
        // HolderCentre is measured from the canvas corner while a centre anchor wants an offset
        // from the middle, hence the subtraction of half the reference size.
        var box = parent.AddChild(new UiImage("mergeBox")
        {
            Color = Color.FromHex("#9A6238"),
            GradientBottom = HolderWood,
            CornerRadius = 44f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -14),
            OutlineColor = Color.FromHex("#C98B55"),
            OutlineWidth = 6f,
            RaycastTarget = false,
        }).Place(UiKit.Center, HolderCentre - new Vector2(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight) / 2, new Vector2(1080, 220));
        var slots = new PosLogic();
        // Slot 3 is taken as the middle: its offset becomes 0, lower slots fall on one side and
        // higher ones on the other. Positions come from PosLogic, so the drawn slots follow the
        // same spacing.
        var centre = slots.SlotPosition(3);
        for (int i = 0; i < ZenGameLogic.HolderSlots; i++)
        {
            var at = (slots.SlotPosition(i) - centre) * HolderScale;
            rectTransformOfHolder.Add(box.AddChild(new UiImage("holderSlot" + i)
            {
                Color = HolderSlot,
                CornerRadius = 22f,
                RaycastTarget = false,
            }).Place(UiKit.Center, new Vector2(at.X, -4), new Vector2(136, 168)));
        }
        return box;
    }

    /// <summary>
    /// Builds the options popup hidden and hands its three buttons back for Bind to wire. The
    /// full-screen backdrop is an input blocker, so presses beside the card do not reach the board
    /// while the popup is open.
    /// </summary>
    static UiNode BuildOptions(UiNode parent, out UiButton close, out UiButton home, out UiButton restart)
    {
        var popup = parent.AddChild(new UiNode("optionPopup"));
        popup.StretchToParent();
        popup.AddChild(new UiInputBlocker("backdrop") { Color = Palette.Backdrop }).StretchToParent();
        var card = popup.AddChild(new UiImage("card") { Color = Palette.Popup, CornerRadius = 60f, Shadow = true, ShadowOffset = new Vector2(0, -18) })
            .Place(UiKit.Center, Vector2.Zero, new Vector2(860, 760));
        var header = card.AddChild(new UiImage("header") { Color = Palette.Navy, CornerRadius = 60f, RaycastTarget = false })
            .Place(UiKit.TopCenter, Vector2.Zero, new Vector2(860, 160));
        UiKit.FillLabel(header, "titleText", "PAUSED", 72f, Palette.TextLight, 20f);
        restart = UiKit.Button(card, "optionPopupRestrtBtn", "RESTART", Color.FromHex("#3B7DD8"), UiKit.Center, new Vector2(0, 20), new Vector2(560, 150));
        home = UiKit.Button(card, "optionPopupHomeBtn", "GIVE UP", Palette.Red, UiKit.Center, new Vector2(0, -170), new Vector2(560, 150));
        close = ZenScreen.CloseCross(card, "optionPopupCloseBtn", Palette.Red);
        popup.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Connects the buttons to the controller. Restart and give up close the options popup before
    /// they raise their event, so it is already gone when the controller reacts.
    /// </summary>
    void Bind()
    {
        removeCardBtn.button.OnClick.AddListener(() => OnBoosterPressed(removeCardBtn, ZenGameController.RemoveBooster));
        undoBtn.button.OnClick.AddListener(() => OnBoosterPressed(undoBtn, ZenGameController.UndoBooster));
        shuffleBtn.button.OnClick.AddListener(() => OnBoosterPressed(shuffleBtn, ZenGameController.ShuffleBooster));
        backButton.OnClick.AddListener(() =>
        {
            _game.PlayBtnClickedSound();
            Pop(backButton);
            optionPopup.SetActive(true);
        });
        optionPopupCloseBtn.OnClick.AddListener(() =>
        {
            _game.PlayBtnClickedSound();
            optionPopup.SetActive(false);
        });
        optionPopupRestrtBtn.OnClick.AddListener(() =>
        {
            optionPopup.SetActive(false);
            _game.PlayBtnClickedSound();
            _game.TriggerLevelRestartEvent();
        });
        optionPopupHomeBtn.OnClick.AddListener(() =>
        {
            optionPopup.SetActive(false);
            _game.PlayBtnClickedSound();
            _game.TriggerLevelGiveUpEvent();
        });
    }

    /// <summary>
    /// Shared path of the three booster buttons: it gives the feedback and passes the request on.
    /// Whether the booster can be used is left to UseBooster.
    /// </summary>
    void OnBoosterPressed(ButtonView view, ZenGameController.Booster booster)
    {
        Pop(view.button);
        _game.PlayBtnClickedSound();
        _game.UseBooster(booster);
    }

    /// <summary>The button pop: × 1.1 at once, back over 0.2 s.</summary>
    public void Pop(UiNode button)
    {
        // Setting the scale to 1 first leaves the button at normal size when there is no runtime
        // to ease it back. Killing the old tween then keeps quick repeated presses from having two
        // tweens write the same scale.
        button.Scale = Vector2.One;
        var runtime = Runtime;
        if (runtime == null) return;
        runtime.Tweens.Kill(button);
        button.Scale = new Vector2(1.1f);
        runtime.Tweens.ScaleNode(button, Vector2.One, 0.2f).SetEase(Ease.InOutBack);
    }

    // ---- panels ----

    public void PlacePanels(bool hidden)
    {
        var runtime = Runtime;
        if (runtime != null) { runtime.Tweens.Kill(topUI); runtime.Tweens.Kill(bottomUI); }
        topUI.AnchoredPosition = hidden ? new Vector2(0, 1218) : Vector2.Zero;
        bottomUI.AnchoredPosition = hidden ? new Vector2(0, -1218) : Vector2.Zero;
    }

    /// <summary>
    /// Slides from wherever the bars are now, so a call in the middle of a slide turns them round
    /// without a jump. To start from off screen, call PlacePanels(true) first. Without a runtime
    /// the end position is set directly.
    /// </summary>
    public void SlidePanels(bool show, float seconds)
    {
        var runtime = Runtime;
        if (runtime == null) { PlacePanels(!show); return; }
        runtime.Tweens.Kill(topUI);
        runtime.Tweens.Kill(bottomUI);
        runtime.Tweens.MoveAnchored(topUI, show ? Vector2.Zero : new Vector2(0, 1218), seconds).SetOwner(_game);
        runtime.Tweens.MoveAnchored(bottomUI, show ? Vector2.Zero : new Vector2(0, -1218), seconds).SetOwner(_game);
    }

    /// <summary>The guided first level hides the boosters and the back button; the end of the guidance brings them back.</summary>
    public void SetControlsShown(bool shown)
    {
        removeCardBtn.button.SetActive(shown);
        undoBtn.button.SetActive(shown);
        shuffleBtn.button.SetActive(shown);
        backButton.SetActive(shown);
    }

    // ---- labels ----

    public void UpdateLevelLabel()
    {
        var data = _game.gameCompleteData;
        // With no level data loaded the label keeps its last text.
        if (data == null) return;
        gameTopUI.levelNumText.Text = LevelLabel(data.levelNumberSequence, data.subLevelProgresses.Length, data.currentActiveSubLevelIndex);
    }

    /// <summary>
    /// Both indexes count from 0 and are shown from 1. Position 4 with one sub-level gives "LEVEL
    /// 5"; position 4 with three sub-levels and sub-level 1 gives "LEVEL 5 - 2".
    /// </summary>
    public static string LevelLabel(int position, int subLevels, int subLevel) =>
        subLevels <= 1 ? "LEVEL " + (position + 1) : "LEVEL " + (position + 1) + " - " + (subLevel + 1);

    public void UpdateProgress()
    {
        var data = _game.gameCompleteData;
        if (data == null) return;
        gameTopUI.Show(data.subLevelProgresses);
    }

    public void UpdateBoosterLabels()
    {
        removeCardBtn.UpdateBtn(ZenGameController.GetRemoveCardBoost());
        undoBtn.UpdateBtn(ZenGameController.GetUndo());
        shuffleBtn.UpdateBtn(ZenGameController.GetShuffle());
    }

    // ---- cards ----

    public void OnBoardBuilt(ZenGameLogic board)
    {
        foreach (var layer in board.layers)
        {
            var view = boardView.AddChild(new UiNode(layer.layerParent.name));
            view.StretchToParent();
            // AddChild appends the view above the holder and shuffle views, so it is moved down.
            // The count is read before the view is registered: the first layer gets index 0, the
            // second 1. Layers therefore stack in list order and stay below cards that are in the
            // holder or being shuffled.
            view.SetSiblingIndex(_layerViews.Count);
            _layerViews[layer.layerParent] = view;
            foreach (var node in layer.cards)
                if (node.cardView is { } card) AddCard(card, view);
        }
        // A zero time step makes each card take its scale directly, so the new board is laid out
        // at once instead of easing in.
        Sync(0f);
    }

    void AddCard(CardView card, UiNode parent)
    {
        var ui = new CardUi(card, parent, _game.gameSpritesData, TileFill, Thickness);
        _cards.Add(ui);
        _cardLookup[card] = ui;
        _cardNodes[card.node] = ui;
    }

    /// <summary>
    /// Cards are picked by the board they belong to and not by their layer view, because a card
    /// that has moved to the holder no longer hangs under its layer and would survive the removal
    /// of the layer views.
    /// </summary>
    public void OnBoardDisposed(ZenGameLogic board)
    {
        // Runs backwards because RemoveCardAt shifts the later entries down by one.
        for (int i = _cards.Count - 1; i >= 0; i--)
            if (_cards[i].card.board == board) RemoveCardAt(i);
        foreach (var layer in board.layers)
            if (_layerViews.Remove(layer.layerParent, out var view)) view.Destroy();
    }

    /// <summary>
    /// Undoes AddCard: drops the card from both lookups, destroys its button and removes the list
    /// entry. Callers looping over _cards must go from the end.
    /// </summary>
    void RemoveCardAt(int i)
    {
        var ui = _cards[i];
        _cardLookup.Remove(ui.card);
        _cardNodes.Remove(ui.card.node);
        ui.button.Destroy();
        _cards.RemoveAt(i);
    }

    /// <summary>The screen node of a card, or null.</summary>
    public UiButton? CardNode(CardView card) => _cardLookup.TryGetValue(card, out var ui) ? ui.button : null;

    /// <summary>
    /// Maps a board node to the screen view that plays its part. Null means the parent has no view
    /// here, and CardUi.Sync then hides the card.
    /// </summary>
    UiNode? ViewOf(BoardNode? parent)
    {
        if (parent == null) return null;
        if (parent == _game.tileParentForAnimation) return _holderView;
        if (parent == _game.shuffleParent) return _shuffleView;
        return _layerViews.TryGetValue(parent, out var v) ? v : null;
    }

    /// <summary>Every card's screen node follows its board node: parent, order, place, size, turn, overlay, face.</summary>
    public void Sync(float deltaTime)
    {
        for (int i = _cards.Count - 1; i >= 0; i--)
        {
            var ui = _cards[i];
            // A destroyed board node is the signal that the card has gone; its screen node is
            // dropped here without the rules having to report it.
            if (ui.card.node.IsDestroyed)
            {
                RemoveCardAt(i);
                continue;
            }
            ui.Sync(ViewOf(ui.card.node.parent), deltaTime);
        }
        // Sorting has to wait until the loop above has moved the buttons to their new parents, as
        // SortLike passes over buttons that are not yet under the view.
        foreach (var (node, view) in _layerViews) SortLike(node, view);
        SortLike(_game.tileParentForAnimation, _holderView);
    }

    // Later board children draw on top: the screen nodes take the same order.
    void SortLike(BoardNode node, UiNode view)
    {
        // Counts only children that have a button in this view. For board children A, x, B where x
        // is not a card, A gets index 0 and B index 1. The index is set only when another node
        // holds that place, so a settled board costs no reordering.
        int index = 0;
        var children = node.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!_cardNodes.TryGetValue(children[i], out var ui)) continue;
            if (ui.button.Parent != view) continue;
            if (view.ChildCount > index && view.GetChild(index) != ui.button) ui.button.SetSiblingIndex(index);
            index++;
        }
    }

    /// <summary>
    /// The same cards as _cardLookup, keyed by board node, because SortLike walks node children and
    /// has no CardView at hand.
    /// </summary>
    readonly Dictionary<BoardNode, CardUi> _cardNodes = new();

    // ---- effects ----

    static readonly Color[] SparkColours = [Palette.Gold, Color.White, Color.FromHex("#FFE9A3"), Palette.Diamond];

    /// <summary>A burst of sparks at each position (board space is the canvas); each burst goes after 3 s.</summary>
    public void CardCollectParticles(IReadOnlyList<Vector3> positions)
    {
        var runtime = Runtime;
        if (runtime == null) return;
        foreach (var p in positions)
        {
            var burst = _fxLayer.AddChild(new UiNode("cardCollectFx"));
            burst.StretchToParent();
            const int sparks = 8;
            for (int k = 0; k < sparks; k++)
            {
                // Each spark gets its own 45° sector plus a random shift of up to 0.6 of a sector,
                // or 27°. Spark 2 thus leaves between 90° and 117°, and neighbours stay at least
                // 18° apart, so the burst looks uneven but has no clumps.
                float a = (k + runtime.Random.Range(0f, 0.6f)) * MathF.Tau / sparks;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                float size = runtime.Random.Range(36f, 60f);
                var spark = burst.AddChild(new UiImage("spark")
                {
                    Color = SparkColours[k % SparkColours.Length],
                    Icon = k % 2 == 0 ? "star" : null,
                    IconColor = SparkColours[k % SparkColours.Length],
                    CornerRadius = size / 2,
                    RaycastTarget = false,
                });
                // Even sparks are stars and need a clear background, or the coloured disc would
                // show behind the icon. Odd ones stay as plain round dots.
                if (spark.Icon != null) spark.Color = Color.Clear;
                spark.Place(Vector2.Zero, new Vector2(p.X, p.Y), new Vector2(size, size));
                spark.Pivot = new Vector2(0.5f);
                runtime.Tweens.MoveAnchored(spark, new Vector2(p.X, p.Y) + dir * runtime.Random.Range(120f, 200f), 0.55f).SetEase(Ease.OutCubic);
                runtime.Tweens.Fade(spark, 0f, 0.5f).SetEase(Ease.InQuad);
            }
            var ring = burst.AddChild(new UiImage("ring")
            {
                Color = Color.Clear,
                OutlineColor = new Color(1f, 1f, 1f, 0.9f),
                OutlineWidth = 10f,
                CornerRadius = 60f,
                RaycastTarget = false,
            });
            ring.Place(Vector2.Zero, new Vector2(p.X, p.Y), new Vector2(120, 120));
            ring.Pivot = new Vector2(0.5f);
            ring.Scale = new Vector2(0.4f);
            runtime.Tweens.ScaleNode(ring, new Vector2(1.6f), 0.4f).SetEase(Ease.OutCubic);
            runtime.Tweens.Fade(ring, 0f, 0.4f);
            // The longest tween of a burst lasts 0.55 s, so the nodes are invisible well before
            // they are destroyed.
            _game.Invoke(burst.Destroy, 3f);
        }
    }

    /// <summary>Three copies of the reward face fly from the matched card to the progress flag.</summary>
    public void RewardFaceFlight(CardView card)
    {
        var runtime = Runtime;
        if (runtime == null) return;
        var from = card.node.worldPosition;
        // Looks for the card's own face first, then the first special card; if both are missing,
        // the copies below become plain gold squares.
        var face = _game.gameSpritesData.Find(card.mainImage.sprite) ?? (_game.gameSpritesData.specialCards.Length > 0 ? _game.gameSpritesData.specialCards[0] : null);
        var target = targetPos.PivotPosition;
        for (int i = 0; i < 3; i++)
        {
            var clone = face != null
                ? FaceTiles.Create(face, "specialCardsDummy", new Vector2(100, 100))
                : new UiImage("specialCardsDummy") { Color = Palette.Gold, CornerRadius = 20f };
            _fxLayer.AddChild(clone);
            clone.Place(Vector2.Zero, new Vector2(from.X, from.Y), new Vector2(100, 100));
            clone.Pivot = new Vector2(0.5f);
            // Each copy stays hidden until its tween first updates, so the delayed ones do not sit
            // on the card beforehand. The copies start at 0, 0.1 and 0.2 s, land 0.5 s later and
            // are destroyed one second after landing.
            clone.SetActive(false);
            float delay = 0.1f * i;
            runtime.Tweens.MoveAnchored(clone, target, 0.5f).SetDelay(delay).SetEase(Ease.InOutQuad)
                .OnUpdate(() => clone.SetActive(true))
                .OnComplete(() => _game.Invoke(clone.Destroy, 1f));
        }
    }

    // ---- screens ----

    public void ShowWinScreen(GameCompleteData data) => new WinGameScreenLogic(_game, screenLayer, data);

    public void ShowFailScreen(GameCompleteData data) => new OutOfSpaceScreenLogic(_game, screenLayer, data);

    /// <summary>
    /// Anything other than the remove or shuffle booster gets the undo popup, so a new booster
    /// needs its own case here.
    /// </summary>
    public PowerPopup ShowPowerPopup(ZenGameController.Booster booster) => booster == ZenGameController.RemoveBooster
        ? new HintPopup(_game, screenLayer)
        : booster == ZenGameController.ShuffleBooster ? new ShufflePopup(_game, screenLayer) : new UndoPopup(_game, screenLayer);

    /// <summary>A one-button message over the game.</summary>
    public void ShowMessage(string message)
    {
        var popup = popupLayer.AddChild(new PopupWithOkBtn());
        popup.StretchToParent();
        popup.Title = "Idle Marivane";
        popup.Message = message;
        popup.Show();
    }

    /// <summary>A card's screen node, with its thick tile, face, overlay and reveal strip.</summary>
    sealed class CardUi
    {
        public readonly CardView card;
        public readonly UiButton button;
        readonly UiImage _side, _face, _block;
        readonly UiNode _strip;
        readonly List<UiImage> _stripPictures = new();
        readonly SpriteScriptableWrapper _faces;
        /// <summary>
        /// The _shown fields hold what was last applied to the UI nodes, so Sync rebuilds a face,
        /// icon or strip only when the board's value differs.
        /// </summary>
        string? _shownSprite;
        FaceSprite? _shownFace;
        bool _iconShown;
        SlotStrip? _shownStrip;
        /// <summary>
        /// Scale currently drawn, before the pop is applied. Negative means nothing has been drawn
        /// yet, so the first Sync takes the target scale without easing.
        /// </summary>
        float _scale = -1f;

        public CardUi(CardView card, UiNode parent, SpriteScriptableWrapper faces, float fill, float thickness)
        {
            this.card = card;
            _faces = faces;
            var size = CardView.Size * fill;
            button = parent.AddChild(new UiButton(card.node.name)
            {
                Color = Color.Clear,
                DisabledTint = Color.White,
                RaycastTarget = true,
            });
            button.Place(Vector2.Zero, Vector2.Zero, size);
            button.Pivot = new Vector2(0.5f);
            var bound = card;
            // A press is passed on to the board card's own button, so the rules decide what it
            // does.
            button.OnClick.AddListener(() => bound.button.Click());
            // The order of these children matters: side plate, face, reveal strip, then the dark
            // overlay, so that the overlay also covers a spinning strip.
            _side = button.AddChild(new UiImage("side")
            {
                CornerRadius = size.X * 0.2f,
                Shadow = true,
                ShadowColor = new Color(0f, 0f, 0f, 0.3f),
                ShadowOffset = new Vector2(0, -8),
                RaycastTarget = false,
            });
            _side.StretchToParent();
            _side.AnchoredPosition = new Vector2(0, -thickness);
            _face = button.AddChild(new UiImage("face") { RaycastTarget = false, CornerRadius = size.X * 0.2f, OutlineWidth = 4f });
            _face.StretchToParent();
            _strip = button.AddChild(new UiNode("strip") { ClipsChildren = true });
            _strip.StretchToParent(6f);
            _block = button.AddChild(new UiImage("block")
            {
                Color = new Color(0.05f, 0.08f, 0.16f, 1f),
                CornerRadius = size.X * 0.2f,
                RaycastTarget = false,
            });
            _block.StretchToParent();
        }

        /// <summary>
        /// Copies one card's board state to its nodes. A card with no view or an inactive node is
        /// only hidden; it keeps its old parent and drawn scale until it is shown again.
        /// </summary>
        public void Sync(UiNode? parent, float dt)
        {
            var node = card.node;
            if (parent == null || !node.activeInHierarchy)
            {
                button.SetActive(false);
                return;
            }
            // This is where a card changes layer on screen, for example when its board node has
            // moved to the holder.
            if (button.Parent != parent) parent.AddChild(button);
            button.SetActive(true);

            // Scale and turn of the node and its ancestors; the holder draws at its own scale,
            // so a card eases to it rather than jumping.
            float scale = 1f, turn = 0f;
            for (var n = node; n != null; n = n.parent) { scale *= n.localScale.X; turn += n.rotation; }
            // Moves a share of dt × 12 towards the target: from 1.2 to 1.0 at dt 1/60 the share is
            // 0.2, giving 1.16. The clamp stops long frames from overshooting; from 1/12 s upwards
            // the card lands on the target in one step.
            _scale = _scale < 0 || dt <= 0 ? scale : _scale + (scale - _scale) * Math.Clamp(dt * 12f, 0f, 1f);
            var p = node.worldPosition;
            button.AnchoredPosition = new Vector2(p.X, p.Y);
            // The pop scale is multiplied in after the easing, so the card's own animation is
            // shown without lag.
            float pop = card.imageParent.localScale.X;
            button.Scale = new Vector2(_scale * pop);
            button.Rotation = turn;
            button.Interactable = card.button.interactable;

            string? sprite = card.mainImage.sprite;
            // The null check forces the first pass even when the sprite is null and so equals the
            // initial _shownSprite.
            if (sprite != _shownSprite || _shownFace == null)
            {
                _shownSprite = sprite;
                _shownFace = _faces.Find(sprite) ?? FallbackFace;
                FaceTiles.Apply(_face, _shownFace);
                _side.Color = Color.Lerp(_shownFace.tileColor, Color.Black, 0.45f);
                // Marks the symbol as shown after a new face is applied, so the check below
                // removes it again if the card's main image is inactive at that moment.
                _iconShown = true;
            }
            _face.Alpha = card.mainImage.alpha;
            // While the reveal strip spins the tile shows no symbol of its own.
            bool faceShown = card.mainImage.active;
            if (faceShown != _iconShown)
            {
                _iconShown = faceShown;
                _face.Icon = faceShown ? FaceTiles.IconName(_shownFace) : null;
            }
            // Nearly transparent overlays are switched off altogether. Otherwise the alpha is
            // raised: 0.3 becomes 0.57, and from about 0.53 on the overlay is fully opaque.
            _block.SetActive(card.blockImage.enabled && card.blockImage.alpha > 0.001f);
            // The board's overlay alpha (0.3) reads too faint on the bright tiles: darken it on screen.
            _block.Alpha = Math.Clamp(card.blockImage.alpha * 1.9f, 0f, 1f);
            SyncStrip(card.effectBase is SlotMachineEffect { scrollRect: { } strip } ? strip : null);
        }

        /// <summary>
        /// Stands in when a sprite has no entry in the faces data, so the face code below gets a
        /// usable face instead of null.
        /// </summary>
        static readonly FaceSprite FallbackFace = new(0, "anchor", FaceSymbol.Anchor, "#24467A", "#FFFFFF");

        /// <summary>
        /// Rebuilds the pictures only when the card gets another strip or loses it, and moves them
        /// on each call. Pictures are paired by index with strip.pictures, so that list must not
        /// shrink while the strip is in use.
        /// </summary>
        void SyncStrip(SlotStrip? strip)
        {
            if (strip != _shownStrip)
            {
                _shownStrip = strip;
                foreach (var pic in _stripPictures) pic.Destroy();
                _stripPictures.Clear();
                if (strip != null)
                    foreach (var picture in strip.pictures)
                    {
                        var face = _faces.Find(picture.sprite) ?? FallbackFace;
                        var image = _strip.AddChild(FaceTiles.Create(face, picture.name, CardView.Size * TileFill));
                        image.Shadow = false;
                        image.Pivot = new Vector2(0.5f);
                        image.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
                        _stripPictures.Add(image);
                    }
            }
            _strip.SetActive(strip != null);
            if (strip == null) return;
            // The travel is one card height less than the whole strip. With five pictures, scroll
            // position 0 shifts them by four heights, 0.5 by two and 1 by none, which leaves the
            // first picture in its own place.
            float length = (strip.pictures.Count - 1) * CardView.Size.Y;
            // The strip runs down and stops on its first picture, the card's own face.
            float offset = (1f - strip.verticalNormalizedPosition) * length;
            for (int i = 0; i < _stripPictures.Count; i++)
                _stripPictures[i].AnchoredPosition = new Vector2(0, strip.pictures[i].localPosition.Y - offset);
        }
    }
}
