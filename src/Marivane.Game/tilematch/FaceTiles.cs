using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.TileMatch;

/// <summary>
/// Face tiles as UI images: a rounded tile in the face's colour, shaded top to bottom, with a
/// light rim, a drop shadow and the face's symbol (the icon "face_NAME"), in the finish of
/// the popups' icons.
/// </summary>
public static class FaceTiles
{
    public const string IconPrefix = "face_";

    /// <summary>The icon that draws a face's symbol.</summary>
    public static string IconName(FaceSprite face) => IconPrefix + face.name;

    /// <summary>A tile of <paramref name="size"/> canvas units showing the face.</summary>
    public static UiImage Create(FaceSprite face, string nodeName, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(face);
        float side = MathF.Min(size.X, size.Y);
        var image = new UiImage(nodeName)
        {
            CornerRadius = side * 0.2f,
            OutlineWidth = MathF.Max(2f, side * 0.035f),
            Shadow = true,
            ShadowColor = Palette.Shadow,
            ShadowOffset = new Vector2(0, -side * 0.05f),
            RaycastTarget = false,
            SizeDelta = size,
        };
        Apply(image, face);
        return image;
    }

    /// <summary>Gives an existing tile image the colours and symbol of a face.</summary>
    public static void Apply(UiImage image, FaceSprite face)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(face);
        image.Color = Lighten(face.tileColor, 0.12f);
        image.GradientBottom = Darken(face.tileColor, 0.14f);
        image.OutlineColor = new Color(1f, 1f, 1f, 0.55f);
        image.Icon = IconName(face);
        image.IconColor = Color.White;
        image.IconScale = 0.74f;
        if (image.CornerRadius <= 0f) image.CornerRadius = MathF.Min(CardWidth(image), 144f) * 0.2f;
    }

    static float CardWidth(UiImage image) => image.SizeDelta.X > 0 ? image.SizeDelta.X : FaceSheet.CardWidth;

    static Color Lighten(Color c, float t) => Color.Lerp(c, Color.White, t);
    static Color Darken(Color c, float t) => Color.Lerp(c, Color.Black, t);
}

/// <summary>
/// A contact sheet of every face, normal and reward, on a grid with their names: a debug view
/// to check at a glance that no two faces are alike.
/// </summary>
public static class FaceSheet
{
    public const string NodeName = "faceSheet";

    /// <summary>A card's picture on the board: 10 × 9 cells of 14 × 16 units.</summary>
    public const float CardWidth = 140f, CardHeight = 144f;

    /// <summary>Adds the sheet over the whole of <paramref name="parent"/> (drawn on top of it).</summary>
    public static UiNode Show(UiNode parent, SpriteScriptableWrapper faces)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(faces);
        var sheet = parent.AddChild(new UiImage(NodeName) { Color = Palette.SkyHorizon, GradientBottom = Palette.SkyTop });
        sheet.StretchToParent();
        var title = sheet.AddChild(new UiLabel("title") { Text = "Tile faces", FontSize = 80f, Bold = true, Color = Palette.TextDark });
        title.Place(UiKit.TopCenter, new Vector2(0, -90), new Vector2(1000, 110));

        const int columns = 4;
        const float cell = 270f, tile = 210f, pitch = 300f;
        var all = faces.sprites.Concat(faces.specialCards).ToList();
        int normalRows = (faces.sprites.Length + columns - 1) / columns;
        for (int i = 0; i < all.Count; i++)
        {
            var face = all[i];
            // Reward faces start a row of their own.
            int k = i < faces.sprites.Length ? i : i - faces.sprites.Length;
            int row = (i < faces.sprites.Length ? 0 : normalRows) + k / columns, col = k % columns;
            var at = new Vector2((col - (columns - 1) / 2f) * cell, -240f - row * pitch);
            var image = sheet.AddChild(FaceTiles.Create(face, "face_" + face.name, new Vector2(tile, tile)));
            image.Place(UiKit.TopCenter, at, new Vector2(tile, tile));
            var label = sheet.AddChild(new UiLabel("name_" + face.name)
            {
                Text = face.name.Replace('_', ' '),
                FontSize = 36f,
                Bold = i >= faces.sprites.Length,
                Color = Palette.TextDark,
                AutoShrink = true,
            });
            label.Place(UiKit.TopCenter, at + new Vector2(0, -tile - 6f), new Vector2(cell, 52));
        }

        // The same faces at the size a card has on the board, side by side as they lie there.
        int rows = normalRows + (faces.specialCards.Length + columns - 1) / columns;
        float top = -240f - rows * pitch - 40f;
        var caption = sheet.AddChild(new UiLabel("cardSizeTitle") { Text = "at card size", FontSize = 40f, Color = Palette.TextDark });
        caption.Place(UiKit.TopCenter, new Vector2(0, top), new Vector2(600, 56));
        const int perRow = 7;
        var card = new Vector2(CardWidth, CardHeight);
        for (int i = 0; i < all.Count; i++)
        {
            var at = new Vector2((i % perRow - (perRow - 1) / 2f) * (card.X + 4f), top - 70f - i / perRow * (card.Y + 8f));
            sheet.AddChild(FaceTiles.Create(all[i], "card_" + all[i].name, card)).Place(UiKit.TopCenter, at, card);
        }
        sheet.SetAsLastSibling();
        return sheet;
    }
}
