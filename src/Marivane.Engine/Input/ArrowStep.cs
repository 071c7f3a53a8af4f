using System.Numerics;

namespace Marivane.Engine.Input;

/// <summary>
/// Moving a cursor between points on the screen with the arrow keys: to the nearest point in
/// the key's direction, wrapping round to the far side of the same line when there is none.
/// </summary>
public static class ArrowStep
{
    static readonly Key[] Arrows = [Key.Left, Key.Right, Key.Up, Key.Down];

    /// <summary>How much a step aside counts against a step ahead when choosing the next point.</summary>
    public const float AsideWeight = 2f;

    /// <summary>Wrapping round, staying on the same line matters more: a step aside counts this much.</summary>
    public const float WrapAsideWeight = 8f;

    /// <summary>Points closer than this along the direction are not ahead (the same column or row).</summary>
    public const float Ahead = 1f;

    /// <summary>The screen direction of an arrow key (canvas y is up); zero for any other key.</summary>
    public static Vector2 Direction(Key key) => key switch
    {
        Key.Left => new Vector2(-1, 0),
        Key.Right => new Vector2(1, 0),
        Key.Up => new Vector2(0, 1),
        Key.Down => new Vector2(0, -1),
        _ => Vector2.Zero,
    };

    /// <summary>The first arrow key pressed this frame that nobody took yet, without taking it; <see cref="Key.None"/> when none.</summary>
    public static Key Pressed(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (var key in Arrows)
            if (input.IsKeyPressed(key) && !input.IsKeyTaken(key)) return key;
        return Key.None;
    }

    /// <summary>
    /// The index of the point to go to from <paramref name="from"/> in direction
    /// <paramref name="direction"/> (a unit vector): the nearest ahead, a step aside counting
    /// <see cref="AsideWeight"/> times a step ahead. With none ahead it wraps: the point nearest
    /// the same line (a step aside counting <see cref="WrapAsideWeight"/> times), from the far end,
    /// other than the one at <paramref name="from"/> unless it is alone. -1 when there are no points.
    /// </summary>
    public static int Next(IReadOnlyList<Vector2> points, Vector2 from, Vector2 direction)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) return -1;
        var aside = new Vector2(-direction.Y, direction.X);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            var d = points[i] - from;
            float along = Vector2.Dot(d, direction);
            if (along < Ahead) continue;
            float score = along + AsideWeight * MathF.Abs(Vector2.Dot(d, aside));
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) return best;

        // Round the far end: measured from behind the point furthest back.
        float back = float.MaxValue;
        for (int i = 0; i < points.Count; i++) back = MathF.Min(back, Vector2.Dot(points[i] - from, direction));
        int here = -1;
        for (int i = 0; i < points.Count; i++)
        {
            var d = points[i] - from;
            // The point the cursor stands on comes last: wrapping should go somewhere else.
            if (d.LengthSquared() < Ahead * Ahead) { here = i; continue; }
            float score = Vector2.Dot(d, direction) - back + WrapAsideWeight * MathF.Abs(Vector2.Dot(d, aside));
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best >= 0 ? best : here;
    }

    /// <summary>The index of the point nearest <paramref name="to"/>; -1 when there are none.</summary>
    public static int Nearest(IReadOnlyList<Vector2> points, Vector2 to)
    {
        ArgumentNullException.ThrowIfNull(points);
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector2.DistanceSquared(points[i], to);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }
}

/// <summary>Small reads of this frame's keys for screens that answer keys themselves.</summary>
public static class KeyReading
{
    /// <summary>The key was pressed this frame and nobody took it yet (it is not taken by asking).</summary>
    public static bool IsKeyPending(this InputState input, Key key)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.IsKeyPressed(key) && !input.IsKeyTaken(key);
    }

    /// <summary>The player went to the pointer or to the focus keys this frame: a key cursor then hides.</summary>
    public static bool LeftKeyCursor(this InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.PointerPressed || input.IsKeyPressed(Key.Tab) || input.IsKeyPressed(Key.BackTab);
    }
}

/// <summary>Things a key cursor may stand on, each with its point on the screen; reused from frame to frame.</summary>
public sealed class CursorTargets<T> where T : class
{
    readonly List<T> _items = new();
    readonly List<Vector2> _points = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public Vector2 PointOf(int index) => _points[index];

    public void Clear()
    {
        _items.Clear();
        _points.Clear();
    }

    public void Add(T item, Vector2 point)
    {
        _items.Add(item);
        _points.Add(point);
    }

    /// <summary>Drops <paramref name="item"/> if it is there (the cursor steps off its own target).</summary>
    public void Remove(T? item)
    {
        int i = item == null ? -1 : _items.IndexOf(item);
        if (i < 0) return;
        _items.RemoveAt(i);
        _points.RemoveAt(i);
    }

    /// <summary>The target nearest <paramref name="to"/>, or -1.</summary>
    public int Nearest(Vector2 to) => ArrowStep.Nearest(_points, to);

    /// <summary>The target an arrow key goes to from <paramref name="from"/> (see <see cref="ArrowStep.Next"/>), or -1.</summary>
    public int Next(Vector2 from, Key arrow) => ArrowStep.Next(_points, from, ArrowStep.Direction(arrow));

    /// <summary>The middle of the targets' points; <paramref name="fallback"/> when there are none.</summary>
    public Vector2 Middle(Vector2 fallback)
    {
        if (_points.Count == 0) return fallback;
        var sum = Vector2.Zero;
        foreach (var p in _points) sum += p;
        return sum / _points.Count;
    }
}
