using Marivane.Engine.Input;

namespace Marivane.Engine.Ui;

/// <summary>The UI canvas. (Placeholder: filled in with the UI layer.)</summary>
public sealed class UiCanvas
{
    internal UiCanvas(Runtime runtime) => Runtime = runtime;
    internal Runtime Runtime { get; }
    internal void Dispatch(InputState input) { }
    internal void LateLayout() { }
}
