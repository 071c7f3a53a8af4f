/*
 * Runs a guided play of level 1: the level-loaded event starts it there and removes the component
 * for any other level. Begin builds the panel and a tap order grouped by kind, Target locks the
 * other items and opens one, and the tap on that one leads to the next until the list is empty.
 * Update keeps the hand and the marker on the current target, which is null while nothing is
 * pointed at. Remove ends both paths and takes away the subscription, the panel and the marker.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Physics;
using Marivane.Engine.Render;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Services;

namespace Marivane.Match3D;

/// <summary>
/// The guided first level: the hand points at one item after another, kind by kind, and only
/// that item can be tapped, until the whole level is cleared.
/// </summary>
public sealed class M3TutorialManager : Component
{
    /// <summary>
    /// As long as Match3DGame.TouchDelay, so the hand does not point at an item before items can
    /// answer taps.
    /// </summary>
    public const float FirstTargetDelay = 3f;

    public UiImage? hand;
    public Match3DGameController? match3DGameController;
    public Camera? gameCamera;
    public Func<UiNode> tutorialPanelTemplate = DefaultPanel;
    public UiNode? tutorialPanelObject;
    /// <summary>
    /// The items still to tap, in order; the first one is the current or next target.
    /// </summary>
    public readonly List<Item> finalCards = new();
    public readonly List<Item> cardViews = new();
    public Item? target;

    /// <summary>Where the hand points, as a scene object: scripts follow the hand with `tapobject tutorialTarget`.</summary>
    public const string TargetMarkerName = "tutorialTarget";
    GameObject? _marker;

    /// <summary>
    /// Start and Attach can both run for one controller; this flag keeps OnLevelLoaded from being
    /// subscribed twice.
    /// </summary>
    bool _subscribed;

    protected override void Start()
    {
        if (match3DGameController != null && !_subscribed)
        {
            _subscribed = true;
            match3DGameController.OnLevelLoadedEvent += OnLevelLoaded;
        }
    }

    /// <summary>Hooks on the controller before its first level loads.</summary>
    public void Attach(Match3DGameController controller)
    {
        match3DGameController = controller;
        if (_subscribed) return;
        _subscribed = true;
        controller.OnLevelLoadedEvent += OnLevelLoaded;
    }

    void OnLevelLoaded(GameStateData state)
    {
        if (state.levelNumber == 1) Begin();
        else Remove();
    }

    void Begin()
    {
        var c = match3DGameController!;
        c.PlayView?.SetBoostersShown(false);
        tutorialPanelObject = c.ScreenParent.AddChild(tutorialPanelTemplate());
        tutorialPanelObject.Scale = Vector2.One;
        // The template's first child has to be the hand image; with anything else hand stays null
        // and the tutorial goes on without a pointer.
        hand = tutorialPanelObject.ChildCount > 0 ? tutorialPanelObject.GetChild(0) as UiImage : null;
        hand?.SetActive(false);
        _marker = GameObject.CreateChild(TargetMarkerName);
        _marker.SetActive(false);
        cardViews.Clear();
        cardViews.AddRange(c.gameplay.allGeneratedItems);
        finalCards.Clear();
        // Kinds come in order of first appearance, so kinds 2, 0, 2, 1, 0... become 2, 2, 2, 0, 0,
        // 0... and every third tap completes a triple, which keeps the row from filling up.
        foreach (var kind in cardViews.Select(i => i.itemID).Distinct())
            finalCards.AddRange(cardViews.Where(i => i.itemID == kind));
        Invoke(() => { if (finalCards.Count > 0) Target(finalCards[0]); }, FirstTargetDelay);
        SDK.Analytics.LogEvent("Treasure:tutorial_start");
    }

    void Target(Item item)
    {
        // Turning the bodies off as well freezes the heap, so the target does not roll away from
        // under the hand.
        foreach (var i in cardViews)
        {
            if (i.IsDestroyed) continue;
            i.IsInteractable = false;
            i.IsPhysicsEnable = false;
        }
        hand?.SetActive(true);
        target = item;
        item.IsInteractable = true;
        // Removing the handler first keeps it single if the same item is targeted again; a doubled
        // handler would advance twice on one tap.
        item.onClicked -= OnTargetClicked;
        item.onClicked += OnTargetClicked;
    }

    protected override void Update()
    {
        _marker?.SetActive(target != null && !target.IsDestroyed);
        if (target == null || target.IsDestroyed) return;
        if (_marker != null) _marker.Transform.Position = TapCentre(target);
        if (hand == null || gameCamera == null) return;
        var s = gameCamera.WorldToScreenPoint(target.Transform.Position);
        // The screen point becomes a fraction of the reference size (half the width gives 0.5).
        // Equal anchors with a zero offset then put the hand's pivot on it.
        var anchor = new Vector2(s.X / UiCanvas.ReferenceWidth, s.Y / UiCanvas.ReferenceHeight);
        hand.SetAnchors(anchor, anchor);
        hand.AnchoredPosition = Vector2.Zero;
    }

    void OnTargetClicked(Item item)
    {
        item.onClicked -= OnTargetClicked;
        finalCards.Remove(item);
        target = null;
        if (finalCards.Count == 0) Finish();
        else Target(finalCards[0]);
    }

    void Finish()
    {
        foreach (var i in cardViews)
        {
            // Items in the row or already merged stay locked; only those still on the heap are
            // released.
            if (i.IsDestroyed || i.itemState != Match3DGame.ItemState.Available) continue;
            i.IsInteractable = true;
            i.IsPhysicsEnable = true;
        }
        SDK.Analytics.LogEvent("Treasure:tutorial_done");
        Remove();
    }

    void Remove()
    {
        // Without this the controller would go on calling a removed component at each later level
        // load.
        if (match3DGameController != null) match3DGameController.OnLevelLoadedEvent -= OnLevelLoaded;
        tutorialPanelObject?.Destroy();
        tutorialPanelObject = null;
        if (_marker != null) GameObject.Destroy(_marker);
        _marker = null;
        GameObject.Destroy(this);
    }

    /// <summary>The middle of the item's enabled colliders (its position without any).</summary>
    static Vector3 TapCentre(Item item)
    {
        // Starts as null rather than as an empty box, which would draw the world origin into the
        // union and shift the centre.
        Bounds? all = null;
        foreach (var c in item.myCollider)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            all = all == null ? c.WorldBounds : all.Value.Encapsulate(c.WorldBounds);
        }
        return all?.Center ?? item.Transform.Position;
    }

    /// <summary>The panel: the pointing hand first, then a short line of help at the bottom.</summary>
    public static UiNode DefaultPanel()
    {
        var panel = new UiNode("M3TutorialPanel");
        panel.StretchToParent();
        // Added before the tip because Begin takes child 0 as the hand.
        var hand = panel.AddChild(TutorialHand.Create());
        hand.Pivot = new Vector2(0.3f, 0.95f);
        panel.AddChild(new UiImage("tutorialTip") { Color = new Color(0.13f, 0.19f, 0.24f, 0.82f), CornerRadius = 40f, RaycastTarget = false })
            .Place(UiKit.TopCenter, new Vector2(0, -340), new Vector2(900, 120))
            .AddChild(new UiLabel("tutorialTipText") { Text = "Tap the item to put it in the row. Three alike merge!", FontSize = 44f, Color = Palette.TextLight, Bold = true, AutoShrink = true, Wrap = true })
            .StretchToParent(16f);
        return panel;
    }
}
