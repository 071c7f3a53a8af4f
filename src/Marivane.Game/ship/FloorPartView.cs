using Marivane.Engine.Render;
using Marivane.Engine.Scene;

namespace Marivane.Ship;

/// <summary>On every interior piece: brings the piece's figures to life once the piece is finished.</summary>
public sealed class FloorPartView : Component
{
    /// <summary>Asks every figure spot below the piece for its figure, then starts the machines' moves.</summary>
    public void GenerateHumanModel()
    {
        // Spots may still be hidden: they show themselves when they make their figure.
        foreach (var spot in GameObject.GetComponentsInChildren<animatorStates>(true)) spot.GenerateDummyCharacters();
        foreach (var walker in GameObject.GetComponentsInChildren<AnimatorStatesForMovement>(true)) walker.GenerateDummyCharacters();
        foreach (var gym in GameObject.GetComponentsInChildren<GymStates>(true)) gym.Show();
    }
}

/// <summary>The move a gym machine makes its user play.</summary>
public enum GymState
{
    STAIR,
    BACK_PRESS,
    CYCLE,
    LEG_PRESS,
}

/// <summary>A spot on a gym machine: when shown, its figure plays the machine's move.</summary>
public sealed class GymStates : Component
{
    public GymState state;

    /// <summary>The figure's animator; found below the spot when not set.</summary>
    public Animator? animator;

    protected override void OnEnable() => Play();

    /// <summary>Shows the spot (playing its move once it has a figure).</summary>
    public void Show()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        else Play();
    }

    void Play()
    {
        var anim = animator is { IsDestroyed: false } ? animator : GameObject.GetComponentInChildren<Animator>();
        if (anim == null) return;
        animator = anim;
        var name = state.ToString();
        if (anim.HasState(name)) anim.Play(name, restart: false);
    }
}
