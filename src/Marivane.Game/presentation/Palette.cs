using Marivane.Engine;

namespace Marivane.Presentation;

/// <summary>The colours of every screen and model, kept in one place so they stay of one piece.</summary>
public static class Palette
{
    // Sea: light near the ship, deeper far off. Sky: pale at the horizon, bluer above.
    public static readonly Color SeaLight = Color.FromHex("#2A8FD6");
    public static readonly Color SeaDeep = Color.FromHex("#1B6FB0");
    public static readonly Color SkyTop = Color.FromHex("#9FD8FF");
    public static readonly Color SkyHorizon = Color.FromHex("#E8F6FF");

    // The ship.
    public static readonly Color Hull = Color.FromHex("#F7F7F2");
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
    public static readonly Color Money = Color.FromHex("#35B862");
    public static readonly Color Disabled = Color.FromHex("#9AA3AD");

    // Popups and text.
    public static readonly Color Popup = Color.FromHex("#FFFFFF");
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    public static readonly Color TextDark = Color.FromHex("#22303C");
    public static readonly Color TextLight = Color.FromHex("#FFFFFF");
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.25f);
}
