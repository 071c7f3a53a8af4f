namespace Marivane.Narrative;

public sealed partial class NarativeMiniGame
{
    /// <summary>A command the story can run by key: the predefined ones and any a level adds.</summary>
    public interface ICustomTimelineCommand
    {
        string Key { get; }
        void Execute(object? args);
    }

    public abstract class AbstractCustomTimelineCommand : ICustomTimelineCommand
    {
        public string key = "";
        public string Key => key;
        public abstract void Execute(object? args);
    }

    /// <summary>A keyed command that runs one action.</summary>
    public sealed class TimelineCommandActionMapper : AbstractCustomTimelineCommand
    {
        public Action? actions;
        public override void Execute(object? args) => actions?.Invoke();
    }

    /// <summary>One command being executed, with its number for a pause or a speed change.</summary>
    public struct TimelineCommandWrapper
    {
        public TimelineCommand timelineCommand;
        public object? dataArgs;

        public TimelineCommandWrapper(TimelineCommand command, object? args = null)
        {
            timelineCommand = command;
            dataArgs = args;
        }
    }
}
