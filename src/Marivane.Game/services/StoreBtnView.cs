using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.Services;

/// <summary>
/// One offer tile of the store: a picture, what the offer gives (<see cref="description1"/>) and
/// the button with its caption (<see cref="btnText"/>).
/// </summary>
public sealed class StoreBtnView : UiImage
{
    public readonly UiImage picture;
    public readonly UiLabel description1;
    public readonly UiButton button;
    public readonly UiImage buttonIcon;
    public readonly UiLabel btnText;

    /// <summary>
    /// A tile of <paramref name="size"/>: <paramref name="pictureIcon"/> over the description and a
    /// <paramref name="buttonColor"/> button that carries <paramref name="buttonIconName"/> beside its caption.
    /// </summary>
    public StoreBtnView(string name, Vector2 size, string pictureIcon, Color pictureColor, Color buttonColor, string buttonIconName, Color buttonIconColor)
        : base(name)
    {
        // A light wash of the button's colour ties the tile to its kind of offer.
        Color = Engine.Color.Lerp(Palette.Popup, buttonColor, 0.1f);
        CornerRadius = 46f;
        Shadow = true;
        ShadowOffset = new Vector2(0, -10);
        OutlineColor = buttonColor.WithAlpha(0.55f);
        OutlineWidth = 6f;
        SizeDelta = size;

        float pic = size.Y * 0.36f;
        // A soft halo behind the picture so it reads as a reward, not a glyph.
        picture = AddChild(new UiImage("picture")
        {
            Color = Palette.Popup,
            CornerRadius = pic / 2f,
            Icon = pictureIcon,
            IconColor = pictureColor,
            IconScale = 0.8f,
            OutlineColor = pictureColor.WithAlpha(0.35f),
            OutlineWidth = 5f,
            RaycastTarget = false,
        }).Place(UiKit.TopCenter, new Vector2(0, -26), new Vector2(pic, pic));

        description1 = AddChild(new UiLabel("description1")
        {
            FontSize = 72f,
            Bold = true,
            Color = Palette.TextDark,
            AutoShrink = true,
        }).Place(UiKit.TopCenter, new Vector2(0, -34 - pic), new Vector2(size.X - 40, 92));

        var buttonSize = new Vector2(size.X - 70, 132);
        button = AddChild(new UiButton("button")
        {
            Color = buttonColor,
            CornerRadius = 56f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -9),
            OutlineColor = Palette.TextLight,
            OutlineWidth = 5f,
        }).Place(UiKit.BottomCenter, new Vector2(0, 30), buttonSize);
        buttonIcon = button.AddChild(new UiImage("buttonIcon")
        {
            Color = new Color(1f, 1f, 1f, 0.22f),
            CornerRadius = 46f,
            Icon = buttonIconName,
            IconColor = buttonIconColor,
            IconScale = 0.78f,
            RaycastTarget = false,
        }).Place(new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(92, 92));
        btnText = button.AddChild(new UiLabel("btnText")
        {
            FontSize = 66f,
            Bold = true,
            Color = Palette.TextLight,
            AutoShrink = true,
        }).Place(new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(buttonSize.X - 140, 110));
    }

    const float GreyedAlpha = 0.4f;

    /// <summary>Whether the offer gives something; an offer worth nothing is greyed and cannot be pressed.</summary>
    public bool IsWorthSomething { get; private set; } = true;

    /// <summary>
    /// Fills the texts and makes <paramref name="onClick"/> the button's only action. An offer
    /// not <paramref name="worthSomething"/> is greyed and not pressable, so nothing is spent on it.
    /// </summary>
    public void Set(string description, string caption, Action onClick, bool worthSomething = true)
    {
        description1.Text = description;
        btnText.Text = caption;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
        SetWorthSomething(worthSomething);
    }

    void SetWorthSomething(bool worth)
    {
        IsWorthSomething = worth;
        button.Interactable = worth;
        button.DisabledTint = Color.White;
        if (_liveColors == null) _liveColors = (Color, button.Color, picture.IconColor, description1.Color, OutlineColor);
        var live = _liveColors.Value;
        Color = worth ? live.tile : Engine.Color.Lerp(Palette.Popup, Palette.Disabled, 0.18f);
        button.Color = worth ? live.button : Palette.Disabled;
        picture.IconColor = worth ? live.icon : Palette.Disabled;
        description1.Color = worth ? live.text : Palette.Disabled;
        OutlineColor = worth ? live.outline : Palette.Disabled.WithAlpha(0.45f);
        // The coin pictures draw in their own gold: they fade instead, with the ribbon.
        foreach (var child in Children)
            if (child == picture || child.Name == "ribbon" || child.Name.StartsWith("pileCoin", StringComparison.Ordinal))
                child.Alpha = worth ? 1f : GreyedAlpha;
        buttonIcon.Alpha = worth ? 1f : GreyedAlpha;
        // Greyed says "not now" only to who sees the grey: a lock says it in any sight.
        (button.Find<UiNode>(UiKit.LockBadgeDefaultName) ?? UiKit.LockBadge(button, UiKit.LockBadgeDefaultName, 64f)).SetActive(!worth);
    }

    (Color tile, Color button, Color icon, Color text, Color outline)? _liveColors;

    /// <summary>A ribbon across the tile's top corner ("BEST VALUE").</summary>
    public UiImage AddRibbon(string text, Color color)
    {
        var ribbon = AddChild(new UiImage("ribbon")
        {
            Color = color,
            CornerRadius = 30f,
            Shadow = true,
            ShadowOffset = new Vector2(0, -6),
            RaycastTarget = false,
        }).Place(new Vector2(1f, 1f), new Vector2(14, 22), new Vector2(250, 64));
        UiKit.FillLabel(ribbon, "ribbonText", text, 40f, Palette.TextLight, 6f);
        return ribbon;
    }

    /// <summary>More coins behind the picture for the bigger packs (1 to 3 extra).</summary>
    public void AddCoinPile(int extra, Color coin)
    {
        float s = picture.SizeDelta.Y * 0.62f;
        var spots = new[] { new Vector2(-0.62f, -0.18f), new Vector2(0.62f, -0.18f), new Vector2(0f, 0.42f) };
        for (int i = 0; i < Math.Min(extra, spots.Length); i++)
        {
            var c = AddChild(new UiImage("pileCoin" + i)
            {
                Color = Color.Clear,
                Icon = "coin",
                IconColor = coin,
                IconScale = 0.95f,
                RaycastTarget = false,
            }).Place(UiKit.TopCenter, picture.AnchoredPosition + new Vector2(spots[i].X * picture.SizeDelta.X * 0.75f, -picture.SizeDelta.Y * 0.5f + s * 0.5f + spots[i].Y * s), new Vector2(s, s));
            // Behind the picture so the main coin stays in front.
            c.SetSiblingIndex(picture.GetSiblingIndex());
        }
    }
}
