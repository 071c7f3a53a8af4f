using System.Numerics;
using Marivane.Economy;
using Marivane.Engine;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Voyage;

namespace Marivane.Match3D;

/// <summary>
/// The offer of a treasure found on the route: open it (the treasure game) or, when the
/// configuration allows, pass it by.
/// </summary>
public sealed class TreasurePopupView : CardPopup, IOpenPopup
{
    public const string NodeName = "TreasurePopupView";
    public const float CloseDelay = 1f;

    public const string TitleText = "TREASURE!";
    public const string MessageText = "A chest washed up beside the ship! Match the items inside to open it and win coins.";

    public Action? onOkClicked, onClosed;
    public readonly UiButton okBtn, closeBtn;
    public Component? owner;
    /// <summary>A small scene to show behind the chest; none by default.</summary>
    public Func<GameObject>? fxCameraScene;
    public GameObject? fxInstance;

    public TreasurePopupView() : base(NodeName, Vector2.Zero, new Vector2(920, 1080), 170f)
    {
        UiKit.FillLabel(header, "headingText", TitleText, 76f, Palette.TextLight, 24f);
        var chest = IScreenPanel.Emblem(card, "chest", "star", Color.FromHex("#FFF3D1"), Palette.Gold, 300f);
        chest.AddChild(new UiImage("sparkle") { Color = Color.Clear, Icon = "gem", IconColor = Palette.Diamond, IconScale = 1f, RaycastTarget = false })
            .Place(UiKit.TopRight, new Vector2(20, 20), new Vector2(100, 100));
        card.AddChild(new UiLabel("messageText")
        {
            Text = MessageText,
            FontSize = 52f,
            Color = Palette.TextDark,
            Wrap = true,
            AutoShrink = true,
        }).Place(UiKit.Center, new Vector2(0, -110), new Vector2(800, 220));
        okBtn = UiKit.Button(card, "okBtn", "OPEN IT", Palette.Money, UiKit.BottomCenter, new Vector2(0, 70), new Vector2(520, 160));
        okBtn.OnClick.AddListener(OkClicked);
        okBtn.IsMainControl = true;
        closeBtn = IScreenPanel.CloseCross(card, "closeBtn");
        closeBtn.OnClick.AddListener(CloseClicked);
        SetActive(false);
    }

    public string Title => TitleText;
    public string Message => MessageText;

    public void Show()
    {
        Open();
        closeBtn.SetActive(false);
        if (fxCameraScene != null)
        {
            fxInstance = fxCameraScene();
            fxInstance.Transform.Position = new Vector3(5000f, 0f, 0f);
        }
        // One frame, then a second, before the way out shows (when the configuration has one).
        owner?.StartCoroutine(ShowClose());
    }

    System.Collections.IEnumerator ShowClose()
    {
        yield return new Marivane.Engine.Time.WaitForFrames(1);
        yield return new Marivane.Engine.Time.WaitForSeconds(CloseDelay);
        if (!IsDestroyed && !closing) closeBtn.SetActive(GameConfig.treasure_no_thnx_enable);
    }

    /// <summary>The OK button: into the treasure game.</summary>
    public void OkClicked()
    {
        if (!IsOpen) return;
        ScaleOutAndRemove();
        onOkClicked?.Invoke();
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
    }

    /// <summary>The close button: the treasure is passed by.</summary>
    public void CloseClicked()
    {
        if (!IsOpen) return;
        ScaleOutAndRemove();
        onClosed?.Invoke();
        SoundHandler.INSTANCE?.PlaySFX(SFX.BUTTON_CLICK);
    }

    public override void Destroy()
    {
        if (fxInstance != null) GameObject.Destroy(fxInstance);
        fxInstance = null;
        base.Destroy();
    }
}
