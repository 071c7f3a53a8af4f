using Marivane.Engine.Logging;
using Marivane.Engine.Storage;

namespace Marivane.Voyage;

/// <summary>
/// Writes the saves that happen during play (the autosave, after a purchase, a departure or an
/// arrival) on a worker thread, one after another, so that a frame of play never waits for the
/// disk (a save syncs two files and the folder: 4–11 ms on a busy disk). The text is taken on the
/// main thread, so a save holds the game as it stood. A file asked for again before its turn is
/// written once, with the newer text. Saves at pause and quit wait for what is pending and then
/// write at once.
/// </summary>
public sealed class SaveWriter
{
    readonly DataDirectory _data;
    readonly object _gate = new();
    readonly Dictionary<string, string> _pending = new();
    readonly List<string> _order = new();
    Task _worker = Task.CompletedTask;

    public SaveWriter(DataDirectory data) => _data = data;

    /// <summary>Queues <paramref name="text"/> for <paramref name="file"/>.</summary>
    public void Write(string file, string text)
    {
        lock (_gate)
        {
            if (!_pending.ContainsKey(file)) _order.Add(file);
            _pending[file] = text;
            if (_worker.IsCompleted) _worker = Task.Run(Drain);
        }
    }

    /// <summary>Waits until every queued file is on disk.</summary>
    public void Wait()
    {
        Task worker;
        lock (_gate) worker = _worker;
        worker.Wait();
    }

    /// <summary>Whether files are still queued or being written.</summary>
    public bool IsBusy
    {
        get { lock (_gate) return !_worker.IsCompleted || _order.Count > 0; }
    }

    void Drain()
    {
        while (true)
        {
            string file, text;
            lock (_gate)
            {
                if (_order.Count == 0) return;
                file = _order[0];
                _order.RemoveAt(0);
                text = _pending[file];
                _pending.Remove(file);
            }
            try
            {
                _data.WriteText(file, text);
            }
            catch (Exception e)
            {
                // The previous file stays whole (writes are atomic); the next save tries again.
                Log.Error($"GameHandler: could not save {file}: {e.Message}");
            }
        }
    }
}
