using Marivane.Engine.Physics;
using Marivane.Engine.Scene;

namespace Marivane.Ship;

/// <summary>A flying reward the player can tap; the manager decides what it pays.</summary>
public sealed class VirusBehaviour : Component, IPointerTapHandler
{
    /// <summary>The kind: "time_money" or "free_passenger".</summary>
    public string id = "";

    /// <summary>The badge that says a video pays this reward.</summary>
    public GameObject? adIcon;

    public event Action<VirusBehaviour>? onClick;

    public VirusPathFollower? Follower => GetComponent<VirusPathFollower>();

    public void OnPointerTap(RaycastHit hit) => onClick?.Invoke(this);
}
