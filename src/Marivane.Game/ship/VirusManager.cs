using Marivane.Engine.Scene;

namespace Marivane.Ship;

/// <summary>Sends money and passenger rewards flying over the scene; a tapped one pays out after a rewarded video.</summary>
public sealed class VirusManager : Component
{
    public const string MoneyId = "time_money";
    public const string PassengerId = "free_passenger";

    /// <summary>Called once by the game controller right after its main loop starts.</summary>
    public void Init() { }
}
