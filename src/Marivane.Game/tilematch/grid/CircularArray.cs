namespace Marivane.TileMatch.Grid;

/// <summary>A fixed sequence read round and round; the first <see cref="Next"/> gives element 0.</summary>
public class CircularArray<T>
{
    public T[] array;
    public int index = -1;
    public int count;

    public CircularArray(IEnumerable<T> items)
    {
        array = items.ToArray();
        count = array.Length;
    }

    public T Next()
    {
        index = Circular.Forward(index, count);
        return array[index];
    }

    public T Previous()
    {
        index = Circular.Back(index, count);
        return array[index];
    }
}

/// <summary>A list read round and round; starts on its first element, so the first <see cref="Next"/> gives element 1.</summary>
public class CircularList<T>
{
    public List<T> list;
    public int index;
    public int count;

    public CircularList() : this([]) { }

    public CircularList(IEnumerable<T> items)
    {
        list = items.ToList();
        count = list.Count;
    }

    public T GetCurrent() => list[index];

    public T Next()
    {
        index = Circular.Forward(index, count);
        return list[index];
    }

    public T Previous()
    {
        index = Circular.Back(index, count);
        return list[index];
    }

    /// <summary>Adds at the end; the position does not move.</summary>
    public void Add(T item)
    {
        list.Add(item);
        count = list.Count;
    }

    /// <summary>Removes the first equal item; the position does not move.</summary>
    public bool Remove(T item)
    {
        bool removed = list.Remove(item);
        count = list.Count;
        return removed;
    }
}

static class Circular
{
    public static int Forward(int index, int count) => (index + 1) % RequireItems(count);

    public static int Back(int index, int count) => index - 1 < 0 ? RequireItems(count) - 1 : index - 1;

    static int RequireItems(int count) =>
        count > 0 ? count : throw new InvalidOperationException("The circular sequence is empty.");
}
