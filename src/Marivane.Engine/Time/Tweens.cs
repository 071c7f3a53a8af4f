using Marivane.Engine.Scene;

namespace Marivane.Engine.Time;

/// <summary>Runs the tweens once a frame. (Placeholder: filled in with the tween layer.)</summary>
public sealed class TweenManager
{
    internal TweenManager(Runtime runtime) => Runtime = runtime;
    internal Runtime Runtime { get; }
    internal void Tick(float dt, float unscaledDt) { }
    internal void KillOwnedBy(Component owner) { }
    internal void KillTargetsOf(GameObject go) { }
}
