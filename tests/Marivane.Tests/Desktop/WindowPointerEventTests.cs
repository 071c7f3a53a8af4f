using System.Numerics;
using Marivane.Desktop.Window;
using Marivane.Engine.Ui;

namespace Marivane.Tests.Desktop;

/// <summary>The window's pointer events between frames, and finding the native routines that deliver them.</summary>
public sealed class WindowPointerEventTests : IDisposable
{
    readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    static Vector2 Same(Vector2 p) => p;

    UiButton Button()
    {
        var b = _rt.Runtime.Canvas.Root.CreateChild<UiButton>("board");
        b.SetAnchors(Vector2.Zero, Vector2.Zero);
        b.Pivot = Vector2.Zero;
        b.SizeDelta = new Vector2(200, 200);
        return b;
    }

    /// <summary>Runs frames the way the window does, with the button's state as Raylib would report it at each frame.</summary>
    void Frames(PointerEventQueue q, int n, bool heldNow, Vector2 at)
    {
        for (int i = 0; i < n; i++)
        {
            q.Feed(_rt.Runtime.Input, at, heldNow, Same);
            _rt.Frames(1);
        }
    }

    [Fact]
    public void Presses_and_releases_within_one_frame_each_make_one_click()
    {
        var b = Button();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var q = new PointerEventQueue();
        var at = new Vector2(100, 100);

        // Three quick clicks between two frames: at the frame Raylib sees the button up.
        for (int i = 0; i < 3; i++) { q.AddButton(true, at); q.AddButton(false, at); }
        Frames(q, 8, heldNow: false, at);
        Assert.Equal(3, clicks);
        Assert.Equal(0, q.Pending);

        // Without queued changes the frame's own state still drives a held press.
        Frames(q, 2, heldNow: true, at);
        Frames(q, 1, heldNow: false, at);
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void A_press_counts_where_it_happened_and_the_wheel_adds_up()
    {
        var b = Button();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var q = new PointerEventQueue();
        q.AddButton(true, new Vector2(50, 50));
        q.AddButton(false, new Vector2(50, 50));
        // By the frame the pointer has moved off the button.
        Frames(q, 3, heldNow: false, new Vector2(900, 900));
        Assert.Equal(1, clicks);

        q.AddWheel(1);
        q.AddWheel(1);
        q.AddWheel(-0.5f);
        Assert.Equal(1.5f, q.TakeWheel());
        Assert.Equal(0f, q.TakeWheel());
    }

    [Fact]
    public void The_queue_drops_repeats_and_keeps_only_the_newest_changes()
    {
        var q = new PointerEventQueue();
        q.AddButton(true, Vector2.Zero);
        q.AddButton(true, Vector2.One);
        Assert.Equal(1, q.Pending);
        for (int i = 0; i < PointerEventQueue.Capacity * 3; i++) q.AddButton(i % 2 == 1, new Vector2(i, 0));
        Assert.Equal(PointerEventQueue.Capacity, q.Pending);
        bool last = false;
        while (q.TryNext(out bool down, out _)) last = down;
        Assert.True(last);  // the newest change is kept
    }

    static string RaylibFile => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_native_library_names_the_window_system_routines_the_host_listens_with()
    {
        Assert.True(File.Exists(RaylibFile), RaylibFile);
        string[] names = ["InitWindow", "CloseWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetScrollCallback", "noSuchRoutine"];
        var found = ElfSymbols.ReadFunctions(RaylibFile, names);
        Assert.NotNull(found);
        Assert.Equal(names.Take(5).Order(), found.Keys.Order());
        Assert.Equal(5, found.Values.Distinct().Count());
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("not elf")]
    [InlineData("truncated")]
    [InlineData("bad sections")]
    public void A_file_that_is_not_a_readable_library_gives_no_symbols(string kind)
    {
        byte[] real = File.ReadAllBytes(RaylibFile);
        byte[] bytes = kind switch
        {
            "empty" => [],
            "not elf" => "hello, this is text"u8.ToArray(),
            "truncated" => real[..4096],
            _ => Corrupt(real),
        };
        Assert.Null(ElfSymbols.ReadFunctions(bytes, ["InitWindow"]));
        Assert.Null(ElfSymbols.ReadFunctions(Path.Combine(Path.GetTempPath(), "no-such-library-" + Guid.NewGuid()), ["InitWindow"]));
    }

    // Section headers said to lie past the end of the file.
    static byte[] Corrupt(byte[] real)
    {
        var copy = (byte[])real.Clone();
        BitConverter.TryWriteBytes(copy.AsSpan(0x28), (ulong)copy.Length - 16);
        return copy;
    }
}
