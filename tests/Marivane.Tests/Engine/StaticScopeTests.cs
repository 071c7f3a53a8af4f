/*
 * Checks that values held in ScopedStatic belong to the current StaticScope, so several games can
 * run in one process without sharing state. StaticScopeTests opens scopes by hand and looks at
 * nesting, threads, late-made statics and disposal order. IsolatedGameTests opens none and relies
 * on the attribute on the class to supply a scope per case. A scope follows the async flow, so
 * code after an await or inside Task.Run sees the scope of its caller unless the flow is
 * suppressed.
 */
using Marivane.Engine;

namespace Marivane.Tests.Engine;

public class StaticScopeTests
{
    /// <summary>
    /// One static starts from a plain value and the other from a factory. Both are shared by the
    /// tests of this class, which is why the tests that write to them begin a scope first.
    /// </summary>
    static readonly ScopedStatic<int> Number = new(7);
    static readonly ScopedStatic<List<string>> Names = new(() => new List<string>());

    [Fact]
    public void A_scope_starts_from_the_initial_values_and_gives_the_old_ones_back_when_it_ends()
    {
        using var outer = StaticScope.Begin();
        Number.Value = 1;
        Names.Value.Add("outer");
        var outerList = Names.Value;

        using (var inner = StaticScope.Begin())
        {
            Assert.Same(inner, StaticScope.Current);
            Assert.Equal(7, Number.Value);
            Assert.Empty(Names.Value);
            Assert.NotSame(outerList, Names.Value); // the factory ran again for this scope
            Number.Value = 2;
            // Ref gives direct access to the slot of the current scope, so 2 becomes 5 here while
            // the outer scope keeps its 1.
            Number.Ref += 3;
            Assert.Equal(5, Number.Value);
        }

        Assert.Same(outer, StaticScope.Current);
        Assert.Equal(1, Number.Value);
        Assert.Equal(["outer"], Names.Value);
    }

    [Fact]
    public async Task A_flow_with_no_scope_uses_the_default_one()
    {
        Task<(bool, StaticScope)> seen;
        // Suppressing the flow makes the task start without the caller's scope. The suppression
        // has to be undone on the thread that set it, so its using block ends before the await.
        using (ExecutionContext.SuppressFlow()) seen = Task.Run(() => (StaticScope.Current.IsDefault, StaticScope.Current));
        var (isDefault, scope) = await seen;
        Assert.True(isDefault);
        Assert.Same(StaticScope.Default, scope);

        using var mine = StaticScope.Begin();
        Assert.False(StaticScope.Current.IsDefault);
    }

    [Fact]
    public void A_static_made_after_a_scope_began_still_gets_its_own_slot_there()
    {
        using var scope = StaticScope.Begin();
        Number.Value = 11;
        var late = new ScopedStatic<string>("first");
        Assert.Equal("first", late.Value);
        late.Value = "changed";
        // The nested scope runs from the initial value again, and ending it brings back "changed".
        using (StaticScope.Begin()) Assert.Equal("first", late.Value);
        Assert.Equal("changed", late.Value);
        Assert.Equal(11, Number.Value);
    }

    [Fact]
    public async Task Games_on_many_threads_each_keep_their_own_values()
    {
        // Each task is one game: it writes its own number over and over and must never read another's.
        var failures = 0;
        var tasks = Enumerable.Range(0, 16).Select(id => Task.Run(async () =>
        {
            using var scope = StaticScope.Begin();
            for (int i = 0; i < 2000; i++)
            {
                // Tasks write ranges that cannot overlap: id 3 writes 30000 to 31999. A value
                // leaked from another task is therefore always noticed.
                Number.Value = id * 10000 + i;
                Names.Value.Add("x");
                if (i % 100 == 0) await Task.Yield(); // hop threads: the scope flows with the task
                // The list grows by one per round, so a count other than i + 1 means that another
                // task added to it or that the scope was lost. Interlocked is needed because
                // failures is shared by the 16 tasks.
                if (Number.Value != id * 10000 + i || Names.Value.Count != i + 1) Interlocked.Increment(ref failures);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        Assert.Equal(0, failures);
    }

    [Fact]
    public void Threads_racing_to_first_use_in_one_scope_share_one_value()
    {
        using var scope = StaticScope.Begin();
        // The factory makes a new object per call, so if two racing threads each kept their own
        // result, Assert.Same would fail.
        var fresh = new ScopedStatic<object>(() => new object());
        var seen = new object[8];
        Parallel.For(0, seen.Length, i => seen[i] = fresh.Value);
        Assert.All(seen, o => Assert.Same(seen[0], o));
    }

    [Fact]
    public void Disposing_a_scope_that_is_not_current_leaves_the_current_one()
    {
        var outer = StaticScope.Begin();
        var inner = StaticScope.Begin();
        // Disposed out of order: inner is current, so it must stay current. Ending inner then
        // returns to outer, and the second Dispose of outer ends it while it is current.
        outer.Dispose();
        Assert.Same(inner, StaticScope.Current);
        inner.Dispose();
        Assert.Same(outer, StaticScope.Current);
        outer.Dispose();
    }

    [Fact]
    public void Shared_cache_keeps_the_first_object_stored()
    {
        object? slot = null;
        var first = new object();
        Assert.Same(first, SharedCache.Keep(ref slot, first));
        // The second object is dropped, and the caller gets the one already in the slot.
        Assert.Same(first, SharedCache.Keep(ref slot, new object()));
        Assert.Same(first, slot);
    }
}

/// <summary>
/// An isolated test class: xunit runs the constructor, <see cref="IAsyncLifetime"/>, the test
/// and Dispose of each case in one fresh scope, a different one for every case.
/// </summary>
[IsolatedGame]
public sealed class IsolatedGameTests : IAsyncLifetime, IDisposable
{
    static readonly ScopedStatic<string> Marker = new("unset");
    /// <summary>
    /// A plain static on purpose of the check: it outlives the scopes, so it can notice two cases
    /// that were given the same one.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<StaticScope, string> Seen = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this records the scope in which xunit
    /// creates the instance.
    /// </summary>
    readonly StaticScope _scope = StaticScope.Current;
    StaticScope? _seenInInitialize;

    public IsolatedGameTests()
    {
        Assert.False(_scope.IsDefault);
        Assert.Equal("unset", Marker.Value); // nothing left over from another case
        Marker.Value = "constructor";
    }

    public async Task InitializeAsync()
    {
        // Yielding first makes the rest run as a continuation, which must still see the
        // constructor's scope and its Marker value.
        await Task.Yield();
        _seenInInitialize = StaticScope.Current;
        Marker.Value += "+initialize";
    }

    public Task DisposeAsync() => Task.CompletedTask;

    public void Dispose() => Assert.Same(_scope, StaticScope.Current);

    /// <summary>
    /// Confirms that constructor, InitializeAsync and test body ran in one scope, then registers
    /// it. TryAdd fails if an earlier case already used that scope, and the message names that
    /// case.
    /// </summary>
    void AssertOwnScope(string test)
    {
        Assert.Same(_scope, StaticScope.Current);
        Assert.Same(_scope, _seenInInitialize);
        Assert.True(Seen.TryAdd(_scope, test), $"{test} shares its scope with {Seen.GetValueOrDefault(_scope)}");
    }

    [Fact]
    public void A_synchronous_test_runs_in_the_scope_of_its_constructor()
    {
        AssertOwnScope(nameof(A_synchronous_test_runs_in_the_scope_of_its_constructor));
        Assert.Equal("constructor+initialize", Marker.Value);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task An_asynchronous_test_keeps_its_scope_across_awaits(int hops)
    {
        for (int i = 0; i < hops; i++) await Task.Delay(1);
        AssertOwnScope("async " + hops);
        Assert.Equal("constructor+initialize", Marker.Value);
        Marker.Value = "changed by " + hops;
        // Work handed to the thread pool must read the value just written here.
        await Task.Run(() => Assert.Equal("changed by " + hops, Marker.Value));
    }
}
