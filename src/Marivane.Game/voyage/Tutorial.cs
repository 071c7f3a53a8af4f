/*
 * Publishes one guidance marker through INSTANCE from Awake until its destruction, and switches
 * its game object together with its optional view, so IsShown needs both to be active.
 */
using Marivane.Engine;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;

namespace Marivane.Voyage;

/// <summary>The first-run guidance marker; shown and hidden by the voyage.</summary>
public sealed class Tutorial : Component
{
    static readonly ScopedStatic<Tutorial?> s_INSTANCE = new(default(Tutorial?));
    public static Tutorial? INSTANCE { get => s_INSTANCE.Value; private set => s_INSTANCE.Value = value; }

    /// <summary>The marker's on-screen part, if it has one.</summary>
    public UiNode? view;

    protected override void Awake() => INSTANCE = this;

    protected override void OnDestroy()
    {
        // Only the current holder clears the reference, so destroying an older marker after a
        // newer one has awoken keeps the newer one published.
        if (INSTANCE == this) INSTANCE = null;
    }

    public bool IsShown => GameObject.ActiveSelf && (view?.Active ?? true);

    public void Enable()
    {
        GameObject.SetActive(true);
        view?.SetActive(true);
    }

    public void Disable()
    {
        view?.SetActive(false);
        GameObject.SetActive(false);
    }

    internal static void ResetInstance() => INSTANCE = null;
}
