namespace Marivane.Economy;

/// <summary>A few fixed preference keys: the coin counter and the sound, music and haptic switches.</summary>
public static class DataManagerExtension
{
    public static int coin
    {
        get => DataManager.GetInt("user_coin", 0);
        set => DataManager.SetInt("user_coin", value);
    }

    /// <summary>On when the stored integer (default 1) is 1.</summary>
    public static bool sound
    {
        get => DataManager.GetInt("sound", 1) == 1;
        set => DataManager.SetInt("sound", value ? 1 : 0);
    }

    /// <summary>On when the stored integer (default 1) is 1.</summary>
    public static bool music
    {
        get => DataManager.GetInt("music", 1) == 1;
        set => DataManager.SetInt("music", value ? 1 : 0);
    }

    /// <summary>On when the stored integer (default 1) is 1.</summary>
    public static bool haptic
    {
        get => DataManager.GetInt("haptic", 1) == 1;
        set => DataManager.SetInt("haptic", value ? 1 : 0);
    }
}
