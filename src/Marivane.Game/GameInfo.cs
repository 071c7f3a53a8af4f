namespace Marivane;

/// <summary>Fixed facts about the game.</summary>
public static class GameInfo
{
    public const string Title = "Idle Marivane";
}
