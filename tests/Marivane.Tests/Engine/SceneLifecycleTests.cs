/*
 * Pins down when components wake, start, update, switch off and die, and how scenes, singletons
 * and scheduled calls behave around that. Most tests attach Probe components that write to one
 * shared journal, move time on with t.Frames, and compare the journal with the exact order
 * expected. Switching and adding act inside the call, while destroying and scene loading wait for
 * the end of the frame. The last test runs a callback in the middle of switching a small tree and
 * checks both the order of callbacks and the final state.
 */
using Marivane.Engine;
using Marivane.Engine.Scene;

namespace Marivane.Tests.Engine;

public class SceneLifecycleTests
{
    /// <summary>Writes every callback it gets into a shared journal.</summary>
    public sealed class Probe : Component
    {
        /// <summary>
        /// Each probe has a list of its own unless a test passes one in; sharing one list is what
        /// makes the order between components visible.
        /// </summary>
        public List<string> Journal = new();
        public string Id = "p";
        /// <summary>
        /// Runs on every update, unlike the two one-time hooks below.
        /// </summary>
        public Action? OnUpdate;
        /// <summary>Run once, on the next enable or disable.</summary>
        public Action? OnceOnEnable, OnceOnDisable;
        void Add(string what) => Journal.Add($"{Id}.{what}");
        static void RunOnce(ref Action? hook)
        {
            // The hook is cleared before it runs, because it may switch this same probe again. A
            // disable hook that turns the tree back on and off would otherwise call itself without
            // end.
            var h = hook;
            hook = null;
            h?.Invoke();
        }
        protected internal override void Awake() => Add("awake");
        /// <summary>
        /// The entry is written before the hook runs, so whatever the hook sets off appears after
        /// its cause in the journal.
        /// </summary>
        protected internal override void OnEnable() { Add("enable"); RunOnce(ref OnceOnEnable); }
        protected internal override void Start() => Add("start");
        protected internal override void Update() { Add("update"); OnUpdate?.Invoke(); }
        protected internal override void LateUpdate() => Add("late");
        protected internal override void OnDisable() { Add("disable"); RunOnce(ref OnceOnDisable); }
        protected internal override void OnDestroy() => Add("destroy");
        protected internal override void OnApplicationPause(bool paused) => Add(paused ? "pause" : "resume");
        protected internal override void OnApplicationQuit() => Add("quit");
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_across_frames()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        var a = t.Runtime.CreateObject("a").AddComponent(new Probe { Journal = journal, Id = "a" });
        var b = t.Runtime.CreateObject("b").AddComponent(new Probe { Journal = journal, Id = "b" });
        // Awake and enable run inside AddComponent, one component after the other; start waits for
        // the first frame.
        Assert.Equal(new[] { "a.awake", "a.enable", "b.awake", "b.enable" }, journal);

        journal.Clear();
        t.Frames(1);
        // Every start before any update, every update before any late update.
        Assert.Equal(new[] { "a.start", "b.start", "a.update", "b.update", "a.late", "b.late" }, journal);

        journal.Clear();
        GameObject.Destroy(a.GameObject);
        Assert.False(a.IsDestroyed); // not until the end of the frame
        t.Frames(1);
        // The doomed component still gets its full update and late update, and only then disable
        // and destroy. No start appears, as both had theirs in the frame before.
        Assert.Equal(new[] { "a.update", "b.update", "a.late", "b.late", "a.disable", "a.destroy" }, journal);
        Assert.True(a.IsDestroyed);
        Assert.DoesNotContain(a.GameObject, t.Runtime.Scenes.ActiveScene.Roots);

        journal.Clear();
        t.Runtime.SetPaused(true);
        t.Runtime.SetPaused(true); // heard again: a second pause saves again
        t.Runtime.SetPaused(false);
        // Only b answers to the pause and quit calls, since a was destroyed above.
        t.Runtime.Quit();
        t.Runtime.Quit(); // once only
        Assert.Equal(new[] { "b.pause", "b.pause", "b.resume", "b.quit" }, journal);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        var host = t.Runtime.CreateObject("host");
        Probe? late = null;
        // The update hook runs in both frames, but ??= adds the second probe only in the first.
        host.AddComponent(new Probe
        {
            Journal = journal, Id = "a",
            OnUpdate = () => late ??= host.AddComponent(new Probe { Journal = journal, Id = "n" }),
        });
        t.Frames(1);
        Assert.Contains("n.awake", journal);
        Assert.DoesNotContain("n.start", journal);
        journal.Clear();
        t.Frames(1);
        // The journal was cleared, so the first entry of n in this frame has to be its start,
        // ahead of its update.
        Assert.Equal("n.start", journal.First(j => j.StartsWith("n.")));
        Assert.Contains("n.update", journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_skips_their_updates()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        var parent = t.Runtime.CreateObject("parent");
        var child = parent.CreateChild("child");
        var probe = child.AddComponent(new Probe { Journal = journal, Id = "c" });
        t.Frames(1);

        journal.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own switch and stays on; ActiveInHierarchy also depends on its
        // parents. That is why the child comes back by itself when the parent does.
        Assert.True(child.ActiveSelf);
        t.Frames(2);
        Assert.Equal(new[] { "c.disable" }, journal);

        journal.Clear();
        parent.SetActive(true);
        t.Frames(1);
        // There is no second c.start: a component starts once, however often it is switched off
        // and on.
        Assert.Equal(new[] { "c.enable", "c.update", "c.late" }, journal);

        journal.Clear();
        // Switching off the component alone gives the same disable callback, though its object
        // stays active.
        probe.Enabled = false;
        t.Frames(1);
        Assert.Equal(new[] { "c.disable" }, journal);
    }

    [Fact]
    public void Component_on_inactive_object_wakes_when_activated()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        var go = t.Runtime.CreateObject("x");
        go.SetActive(false);
        go.AddComponent(new Probe { Journal = journal, Id = "x" });
        t.Frames(1);
        // On an inactive object even awake is held back, so a component may exist for many frames
        // without a single callback.
        Assert.Empty(journal);
        go.SetActive(true);
        t.Frames(1);
        Assert.Equal(new[] { "x.awake", "x.enable", "x.start", "x.update", "x.late" }, journal);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_cancels_their_calls()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        var parent = t.Runtime.CreateObject("parent");
        var childProbe = parent.CreateChild("child").AddComponent(new Probe { Journal = journal, Id = "c" });
        int calls = 0;
        childProbe.InvokeRepeating(() => calls++, 0.1f, 0.1f);
        t.Frames(4);
        // Without this check the test would also pass if the repeating call had never run at all.
        Assert.True(calls > 0);
        int before = calls;
        GameObject.Destroy(parent);
        t.Frames(10);
        Assert.True(childProbe.IsDestroyed);
        Assert.Contains("c.destroy", journal);
        Assert.Equal(before, calls);
        // An unchanged count could also mean that the call is skipped each time; an empty
        // scheduler shows that its entry is gone.
        Assert.Equal(0, t.Runtime.Scheduler.Count);
    }

    sealed class Single : SingletonComponent<Single>;

    [Fact]
    public void Second_copy_of_a_singleton_destroys_itself()
    {
        // Instance is static and outlives a runtime, so one left by an earlier test would make the
        // first object here the surplus copy.
        Single.ResetInstance();
        using var t = new TestRuntime();
        var first = t.Runtime.CreateObject("one").AddComponent<Single>();
        var second = t.Runtime.CreateObject("two").AddComponent<Single>();
        t.Frames(1);
        Assert.Same(first, Single.Instance);
        Assert.True(second.IsDestroyed);
        // The whole object goes, not just the extra component, and it goes before its Start has
        // run.
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(second.Started);
        Assert.False(first.IsDestroyed);
        GameObject.Destroy(first.GameObject);
        t.Frames(1);
        Assert.Null(Single.Instance);
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_other_components_keep_running()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        // The failing probe is created first, so its exception comes before the good one's turn in
        // the frame.
        t.Runtime.CreateObject("bad").AddComponent(new Probe { Journal = journal, Id = "bad", OnUpdate = () => throw new InvalidOperationException("boom") });
        t.Runtime.CreateObject("good").AddComponent(new Probe { Journal = journal, Id = "good" });
        using var log = Marivane.Engine.Logging.Log.Capture();
        t.Frames(2);
        Assert.Equal(2, journal.Count(j => j == "good.update"));
        // One error per frame: a component that throws is not switched off and fails again in the
        // next frame.
        Assert.Equal(2, t.Runtime.CallbackErrors);
        Assert.True(log.Contains(Marivane.Engine.Logging.LogLevel.Error, "boom"));
    }

    [Fact]
    public void Scene_load_replaces_objects_but_keeps_persistent_ones()
    {
        using var t = new TestRuntime();
        var scenes = t.Runtime.Scenes;
        var journal = new List<string>();
        // The order of registration gives the build index: Loading is 0 and Main is 1.
        scenes.Register("Loading", rt => rt.CreateObject("loader").AddComponent(new Probe { Journal = journal, Id = "loader" }));
        scenes.Register("Main", rt => rt.CreateObject("main"));

        scenes.LoadScene(0);
        t.Frames(1);
        Assert.Equal("Loading", scenes.ActiveScene.Name);
        Assert.Equal(0, scenes.ActiveScene.BuildIndex);
        // Created while Loading is the active scene, so without the mark below it would go the way
        // of the loader.
        var keeper = t.Runtime.CreateObject("keeper");
        keeper.CreateChild("kid");
        GameObject.MarkDontDestroyOnLoad(keeper);

        scenes.LoadScene("Main");
        Assert.Equal("Loading", scenes.ActiveScene.Name); // applied at the end of the frame
        t.Frames(1);
        Assert.Equal("Main", scenes.ActiveScene.Name);
        Assert.Equal(1, scenes.ActiveScene.BuildIndex);
        Assert.Contains("loader.destroy", journal);
        Assert.Null(t.Runtime.Find("loader"));
        Assert.NotNull(t.Runtime.Find("main"));
        Assert.NotNull(t.Runtime.Find("keeper"));
        Assert.False(keeper.IsDestroyed);
        // Marking the parent covers the child as well, although the child was never marked itself.
        Assert.True(keeper.Transform.Find("kid")!.GameObject.DontDestroyOnLoad);

        // A bad index or name throws from the call itself, not later when the load would be
        // applied.
        Assert.Throws<ArgumentOutOfRangeException>(() => scenes.LoadScene(5));
        Assert.Throws<ArgumentException>(() => scenes.LoadScene("Nowhere"));
    }

    /// <summary>Adds a sibling component and a child object when it wakes.</summary>
    sealed class GrowsOnAwake : Component
    {
        /// <summary>
        /// Awake here grows both the component list and the child list of an object that is being
        /// activated, which would break a plain foreach over either.
        /// </summary>
        protected internal override void Awake()
        {
            GameObject.AddComponent<Probe>();
            GameObject.CreateChild("grown").AddComponent<Probe>();
        }
    }

    [Fact]
    public void Reparenting_under_an_active_parent_survives_awake_adding_components()
    {
        using var t = new TestRuntime();
        var parent = t.Runtime.CreateObject("parent");
        var holder = t.Runtime.CreateObject("holder");
        // With the holder off, the component added below does not wake yet. The later SetParent
        // wakes it, so its Awake runs inside the move.
        holder.SetActive(false);
        var child = holder.CreateChild("child");
        var grower = child.AddComponent<GrowsOnAwake>();
        child.Transform.SetParent(parent.Transform);
        // No frame has run, so the move alone has to finish the activation.
        Assert.True(grower.IsActiveAndEnabled);
        Assert.NotNull(child.GetComponent<Probe>());
        Assert.NotNull(child.Transform.Find("grown"));
    }

    /// <summary>root with children a, b and c; c has a child c1. Every object has a probe.</summary>
    public sealed record Tree(TestRuntime T, List<string> Journal, GameObject Root, GameObject A, GameObject B, GameObject C, Probe ProbeA)
    {
        public static Tree Build(TestRuntime t)
        {
            var journal = new List<string>();
            var root = t.Runtime.CreateObject("root");
            root.AddComponent(new Probe { Journal = journal, Id = "root" });
            // The order of these calls sets the sibling order a, b, c, which the expected journals
            // rely on.
            GameObject Child(GameObject parent, string name)
            {
                var go = parent.CreateChild(name);
                go.AddComponent(new Probe { Journal = journal, Id = name });
                return go;
            }
            var a = Child(root, "a");
            var b = Child(root, "b");
            var c = Child(root, "c");
            Child(c, "c1");
            // Drops the awake and enable entries made while building, so that a test sees only
            // what its own switch causes. No frame has run, so no probe has started.
            journal.Clear();
            return new Tree(t, journal, root, a, b, c, a.GetComponent<Probe>()!);
        }

        /// <summary>
        /// The new probe writes to the tree's journal, so components added by a callback show up in
        /// the expected order too.
        /// </summary>
        public Probe NewProbe(string id) => new() { Journal = Journal, Id = id };
    }

    // What a callback run in the middle of switching an object does to the rest of the walk:
    // the walk covers the children and components the object had when it reached them, in
    // that order; objects switched off on the way are skipped; nested switches finish first.
    public static TheoryData<string, bool, Action<Tree>, string[]> CallbacksDuringActivation => new()
    {
        { "adds a component beside itself", true,
            x => x.A.AddComponent(x.NewProbe("a2")),
            ["root.enable", "a.enable", "a2.awake", "a2.enable", "b.enable", "c.enable", "c1.enable"] },
        { "creates a child", true,
            x => x.A.CreateChild("n").AddComponent(x.NewProbe("n")),
            ["root.enable", "a.enable", "n.awake", "n.enable", "b.enable", "c.enable", "c1.enable"] },
        { "switches off a later sibling", true,
            x => x.C.SetActive(false),
            ["root.enable", "a.enable", "b.enable"] },
        { "moves a later sibling under another", true,
            x => x.C.Transform.SetParent(x.B.Transform),
            ["root.enable", "a.enable", "c.enable", "c1.enable", "b.enable"] },
        { "reorders the later siblings", true,
            x => x.B.Transform.SetAsLastSibling(),
            ["root.enable", "a.enable", "b.enable", "c.enable", "c1.enable"] },
        { "destroys a later sibling (at the end of the frame)", true,
            x => GameObject.Destroy(x.C),
            ["root.enable", "a.enable", "b.enable", "c.enable", "c1.enable"] },
        { "switches the whole tree back off", true,
            x => x.Root.SetActive(false),
            ["root.enable", "a.enable", "a.disable", "root.disable"] },
        { "switches the whole tree back on", false,
            x => x.Root.SetActive(true),
            ["a.disable", "a.enable"] },
        { "moves a later sibling away while switching off", false,
            x => x.C.Transform.SetParent(null),
            ["a.disable", "b.disable", "root.disable"] },
        { "adds a component beside itself while switching off", false,
            x => x.A.AddComponent(x.NewProbe("a2")),
            ["a.disable", "b.disable", "c1.disable", "c.disable", "root.disable"] },
    };

    /// <summary>
    /// Switching on goes from parent to child (root, a, b, c, c1), switching off from child to
    /// parent (a, b, c1, c, root). In the row that switches the tree back off, root and a are on
    /// when a's hook runs; the nested call turns off a, then root, and the outer walk finds nothing
    /// left to enable. In the row that switches it back on, only a had gone off, so only a is
    /// enabled again. A sibling moved out to the top level while root goes off stays active and
    /// gets no disable.
    /// </summary>
    [Theory]
    [MemberData(nameof(CallbacksDuringActivation))]
    public void A_callback_during_activation_changes_the_tree_and_the_walk_stays_sound(
        string what, bool activating, Action<Tree> callback, string[] expected)
    {
        using var t = new TestRuntime();
        var x = Tree.Build(t);
        if (activating)
        {
            // The tree is built active, so it has to be switched off before it can be switched on;
            // the clear then drops those disable entries.
            x.Root.SetActive(false);
            x.Journal.Clear();
            // The hook sits on a, the first child, so b, c and c1 are still ahead in the walk when
            // the callback changes the tree.
            x.ProbeA.OnceOnEnable = () => callback(x);
        }
        else x.ProbeA.OnceOnDisable = () => callback(x);

        x.Root.SetActive(activating);

        // On failure the message names the row and prints the journal as it really was.
        Assert.True(expected.SequenceEqual(x.Journal), $"{what}: {string.Join(", ", x.Journal)}");
        // Whatever the walk did, every component ends as its object's state says.
        foreach (var go in t.Runtime.Scenes.ActiveScene.AllObjects())
            foreach (var c in go.Components)
                Assert.Equal(go.ActiveInHierarchy && c.Enabled, c.IsActiveAndEnabled);
        // One frame on the changed tree carries out what is still waiting, such as the queued
        // destroy and the first starts.
        t.Frames(1);
    }
}
