namespace Marivane.Engine;

/// <summary>
/// One copy of every <see cref="ScopedStatic{T}"/>: the state a running game keeps in statics.
/// The desktop game lives in the process-wide <see cref="Default"/> scope. A test begins its own
/// scope, which flows with its async calls, so games of tests that run side by side never see
/// each other's singletons, configuration or stores.
/// </summary>
public sealed class StaticScope : IDisposable
{
    static readonly AsyncLocal<StaticScope?> Ambient = new();
    static readonly StaticScope DefaultScope = new(null);
    static int _registered;

    // Until the first Begin nobody can be in another scope: the desktop skips the async-local read.
    static volatile bool _anyBegun;

    readonly StaticScope? _previous;
    readonly object _gate = new();
    object?[] _slots;

    StaticScope(StaticScope? previous)
    {
        _previous = previous;
        _slots = new object?[Volatile.Read(ref _registered)];
    }

    /// <summary>The process-wide scope: used wherever no scope has been begun.</summary>
    public static StaticScope Default => DefaultScope;

    /// <summary>The scope of the calling async flow, or <see cref="Default"/>.</summary>
    public static StaticScope Current => _anyBegun ? Ambient.Value ?? DefaultScope : DefaultScope;

    /// <summary>Whether this is the process-wide scope.</summary>
    public bool IsDefault => ReferenceEquals(this, DefaultScope);

    /// <summary>
    /// Makes a fresh scope current for the calling async flow (and the flows it starts) until it
    /// is disposed: every scoped static starts again at its initial value.
    /// </summary>
    public static StaticScope Begin()
    {
        var scope = new StaticScope(Ambient.Value);
        _anyBegun = true;
        Ambient.Value = scope;
        return scope;
    }

    /// <summary>Puts back the scope that was current when this one began.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(Ambient.Value, this)) Ambient.Value = _previous;
    }

    internal static int Register() => Interlocked.Increment(ref _registered) - 1;

    internal object? Slot(int index)
    {
        var slots = _slots;
        return (uint)index < (uint)slots.Length ? slots[index] : null;
    }

    // First use of a static in this scope: its holder is made once, even when two threads race.
    internal object AddSlot(int index, object holder)
    {
        lock (_gate)
        {
            var slots = _slots;
            if (index < slots.Length && slots[index] is { } existing) return existing;
            if (index >= slots.Length)
            {
                var grown = new object?[Math.Max(index + 1, Volatile.Read(ref _registered))];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            slots[index] = holder;
            Volatile.Write(ref _slots, slots);
            return holder;
        }
    }
}

/// <summary>
/// A static value kept per <see cref="StaticScope"/>. Declare it as a static readonly field and
/// expose <see cref="Value"/> through a static property of the old field's name, so call sites
/// do not change. Each scope starts from the initial value (a factory runs once per scope).
/// Reading costs an array index, with no allocation.
/// </summary>
public sealed class ScopedStatic<T>
{
    sealed class Holder(T value)
    {
        public T Value = value;
    }

    readonly int _index = StaticScope.Register();
    readonly Func<T>? _factory;
    readonly T _initial;

    /// <summary>A static that starts at <paramref name="initial"/> in every scope (shared as is, so use it for values and immutable objects).</summary>
    public ScopedStatic(T initial) => _initial = initial;

    /// <summary>A static whose start value <paramref name="factory"/> makes afresh in every scope.</summary>
    public ScopedStatic(Func<T> factory)
    {
        _factory = factory;
        _initial = default!;
    }

    /// <summary>The value in the current scope.</summary>
    public T Value
    {
        get => Get().Value;
        set => Get().Value = value;
    }

    /// <summary>The value's storage in the current scope, for callers that update it in place.</summary>
    public ref T Ref => ref Get().Value;

    Holder Get()
    {
        var scope = StaticScope.Current;
        return scope.Slot(_index) as Holder ?? (Holder)scope.AddSlot(_index, new Holder(_factory != null ? _factory() : _initial));
    }
}

/// <summary>
/// Built-once objects shared by every game in the process (meshes, tables that are never
/// changed after they are made). Games on several threads may race to build one; all of them
/// get the first that was stored, so shared identity holds.
/// </summary>
public static class SharedCache
{
    /// <summary>Stores <paramref name="built"/> in <paramref name="slot"/> unless another thread got there first; returns what the slot holds.</summary>
    public static T Keep<T>(ref T? slot, T built) where T : class =>
        Interlocked.CompareExchange(ref slot, built, null) ?? built;
}
