/*
 * Fixed colours shared by the UI and the scene, held as static readonly fields that are set once
 * when the type is initialised, so callers may read them in any order. Opaque colours are parsed
 * from hex strings, while the three see-through ones are built from float red, green, blue and
 * alpha. KeyCap derives its own translucent tints from Navy through WithAlpha. Several entries
 * share a value yet stay separate, so one use can be recoloured without touching another.
 */
using Marivane.Engine;

namespace Marivane.Presentation;

/// <summary>The colours of every screen and model, kept in one place so they stay of one piece.</summary>
public static class Palette
{
    // Sea: light near the ship, deeper far off. Sky: pale at the horizon, bluer above.
    public static readonly Color SeaLight = Color.FromHex("#2A8FD6");
    public static readonly Color SeaDeep = Color.FromHex("#1B6FB0");
    public static readonly Color SkyTop = Color.FromHex("#9FD8FF");
    /// <summary>
    /// Blue is 255 here and in SkyTop, so the sky pales only because red rises from 159 to 232 and
    /// green from 216 to 246.
    /// </summary>
    public static readonly Color SkyHorizon = Color.FromHex("#E8F6FF");

    // The ship.
    public static readonly Color Hull = Color.FromHex("#F7F7F2");
    /// <summary>
    /// Also the ink, outline and shadow of KeyCap and the fill of UiKit.LockBadge, so a change here
    /// recolours controls too.
    /// </summary>
    public static readonly Color Navy = Color.FromHex("#2B4C7E");
    public static readonly Color Red = Color.FromHex("#E2474B");
    public static readonly Color Teak = Color.FromHex("#C98B55");

    // Land.
    public static readonly Color Land = Color.FromHex("#6CBF6A");
    public static readonly Color Sand = Color.FromHex("#E9D8A6");

    // Currencies and buttons.
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color Diamond = Color.FromHex("#2EC4F1");
    public static readonly Color RewardedVideo = Color.FromHex("#8E5BE8");
    /// <summary>
    /// Also fills the OK button of PopupWithOkBtn under a TextLight caption, so it must stay dark
    /// enough for white text.
    /// </summary>
    public static readonly Color Money = Color.FromHex("#35B862");
    public static readonly Color Disabled = Color.FromHex("#9AA3AD");

    // Popups and text.
    public static readonly Color Popup = Color.FromHex("#FFFFFF");
    /// <summary>
    /// At alpha 0.6 plain blending leaves 40% of what lies behind: white 255 drops to 102.
    /// </summary>
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    public static readonly Color TextDark = Color.FromHex("#22303C");
    /// <summary>
    /// Same white as Popup, so text in it would vanish on that fill; KeyCap writes in Navy there
    /// instead.
    /// </summary>
    public static readonly Color TextLight = Color.FromHex("#FFFFFF");
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.25f);

    // Sea life: foam on the crests, the sun's glint, the haze at the horizon, clouds and their shadows.
    public static readonly Color SeaNear = Color.FromHex("#38A6E6");
    /// <summary>
    /// Darkest step of the sea blues: green falls from 166 in SeaNear to 143 in SeaLight, 111 in
    /// SeaDeep and 96 here, and red and blue fall in the same order.
    /// </summary>
    public static readonly Color SeaTrough = Color.FromHex("#16609E");
    public static readonly Color Foam = Color.FromHex("#F2FAFF");
    public static readonly Color Glint = Color.FromHex("#FFF6D8");
    public static readonly Color SeaHaze = Color.FromHex("#8CC6EC");
    public static readonly Color Sun = Color.FromHex("#FFF4C7");
    public static readonly Color Cloud = Color.FromHex("#FFFFFF");
    public static readonly Color CloudShade = Color.FromHex("#DCE8F4");
    /// <summary>
    /// Tinted blue so shaded water stays blue: plain blending turns SeaLight (42, 143, 214) into
    /// about (34, 118, 182).
    /// </summary>
    public static readonly Color CloudShadow = new(0.04f, 0.16f, 0.32f, 0.24f);
    public static readonly Color Gull = Color.FromHex("#FAFAFA");
    public static readonly Color GullTip = Color.FromHex("#8E9AA6");

    // Distant land: hazy greens and rock towards the horizon.
    public static readonly Color CoastNear = Color.FromHex("#7FBF78");
    /// <summary>
    /// Red stays at CoastNear's 127 while green drops from 191 to 176 and blue rises from 120 to
    /// 140, which gives the hazier look.
    /// </summary>
    public static readonly Color CoastFar = Color.FromHex("#7FB08C");
    public static readonly Color Rock = Color.FromHex("#9A9488");
    public static readonly Color Cliff = Color.FromHex("#C9B99A");

    // Boats passing by.
    public static readonly Color Sail = Color.FromHex("#FFFDF5");
    public static readonly Color Mast = Color.FromHex("#6B4A2F");
    public static readonly Color FerryBlue = Color.FromHex("#1F5FA8");
    public static readonly Color FishingRed = Color.FromHex("#C8423B");
    public static readonly Color FishingGreen = Color.FromHex("#2F7F5F");

    // Ports by country: walls, roofs and landmark colours (see Content.CountryStyles).
    public static readonly Color Whitewash = Color.FromHex("#F6F3EA");
    public static readonly Color Terracotta = Color.FromHex("#C8643B");
    public static readonly Color Slate = Color.FromHex("#4E5866");
    public static readonly Color Brick = Color.FromHex("#B5553F");
    public static readonly Color Ochre = Color.FromHex("#E0A33A");
    public static readonly Color FalunRed = Color.FromHex("#A8322D");
    public static readonly Color Clapboard = Color.FromHex("#DCE6EE");
    /// <summary>
    /// The four pastels keep even their lowest channel at 142 or more, which makes them look washed
    /// with white.
    /// </summary>
    public static readonly Color PastelBlue = Color.FromHex("#9CCBEA");
    public static readonly Color PastelPink = Color.FromHex("#F6B3C2");
    public static readonly Color PastelYellow = Color.FromHex("#FBE38E");
    public static readonly Color PastelGreen = Color.FromHex("#A9DDB8");
    public static readonly Color Turquoise = Color.FromHex("#3CC1B5");
    public static readonly Color HotPink = Color.FromHex("#E8508C");
    public static readonly Color Marigold = Color.FromHex("#F5A623");
    public static readonly Color Desert = Color.FromHex("#E3C58F");
    public static readonly Color Sandstone = Color.FromHex("#D8B27A");
    public static readonly Color DarkTile = Color.FromHex("#3C4452");
    public static readonly Color Lacquer = Color.FromHex("#C7312B");
    public static readonly Color JadeRoof = Color.FromHex("#2F8F6F");
    public static readonly Color Imperial = Color.FromHex("#E9B52F");
    public static readonly Color Timber = Color.FromHex("#8A5A3B");
    public static readonly Color Thatch = Color.FromHex("#C9A35E");
    public static readonly Color TinRoof = Color.FromHex("#8FA3B0");
    public static readonly Color Copper = Color.FromHex("#5FB59A");
    public static readonly Color OnionGold = Color.FromHex("#F2C14E");
    public static readonly Color OnionBlue = Color.FromHex("#3B7DD8");
    public static readonly Color OnionGreen = Color.FromHex("#3FA34D");
    public static readonly Color Glass = Color.FromHex("#4F7FB5");
    public static readonly Color LampGlow = Color.FromHex("#FFE9A3");
    public static readonly Color Palm = Color.FromHex("#3FA65A");
    public static readonly Color PineDark = Color.FromHex("#2E7D4F");
    public static readonly Color Leaf = Color.FromHex("#4CAF50");
    /// <summary>
    /// Red 185 nearly matches green 196, which yellows it; Leaf has 76 against 175.
    /// </summary>
    public static readonly Color DryGrass = Color.FromHex("#B9C46A");
}
