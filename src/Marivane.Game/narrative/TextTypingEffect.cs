using Marivane.Engine.Logging;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;

namespace Marivane.Narrative;

/// <summary>
/// Types a line into a label letter by letter: a short line (up to 30 characters) in one
/// second, a longer one in two. One typing at a time: a new one stops the last.
/// </summary>
public sealed class TextTypingEffect : Component
{
    public const int ShortLine = 30;

    public float speed = 0.1f;
    public string fullText = "";
    public string currentText = "";

    UiLabel? _label;
    Action? _action;
    float _t, _rate;
    bool _typing, _complete;

    /// <summary>Whether a typing is running (its completion action still to come).</summary>
    public bool IsTyping => _typing;

    /// <summary>The label being typed into, or the last one.</summary>
    public UiLabel? Target => _label;

    public void StartAnimateText(UiLabel? textComponent, string? mainText, Action? action)
    {
        Stop();
        mainText ??= "";
        speed = 0.05f;
        Log.Info("Main Text: " + mainText);
        _label = textComponent;
        fullText = mainText;
        currentText = "";
        if (_label != null) _label.Text = "";
        _action = action;
        _t = 0f;
        _rate = mainText.Length <= ShortLine ? 1f : 0.5f;
        _complete = false;
        _typing = true;
    }

    /// <summary>Stops the typing where it is; its completion action does not run.</summary>
    public void Stop()
    {
        _typing = false;
        _action = null;
    }

    protected override void Update()
    {
        if (!_typing) return;
        if (_complete)
        {
            // The whole line stood for a frame: now the story may go on.
            _typing = false;
            var action = _action;
            _action = null;
            action?.Invoke();
            return;
        }
        _t += Runtime.Clock.DeltaTime * _rate;
        int shown = (int)(Math.Clamp(_t, 0f, 1f) * fullText.Length);
        // Never show half of a character that takes two UTF-16 units.
        if (shown > 0 && shown < fullText.Length && char.IsHighSurrogate(fullText[shown - 1])) shown--;
        currentText = fullText[..shown];
        if (_t >= 1f - 1e-5f) currentText = fullText;
        if (_label != null) _label.Text = currentText;
        _complete = _t >= 1f - 1e-5f;
    }
}
