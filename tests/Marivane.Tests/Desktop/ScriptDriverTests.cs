/*
 * Runs script text through ScriptDriver against the preview scene and checks exit codes, messages
 * and effects on the game. Run returns 0 on success and 2 when a line fails, with the reason
 * written to _stderr. Runtime, driver and _stderr live through one whole test, so frames, game
 * state and messages add up from one Run to the next. The scene is built on the first frame, which
 * is why tests that look up nodes run a frame first. Thirty frames make one second of game time.
 */
using System.Numerics;
using System.Text.Json;
using Marivane.Tests.Fixtures;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Engine.Input;
using Marivane.Engine.Scene;
using Marivane.Engine.Ui;
using Marivane.Presentation;

namespace Marivane.Tests.Desktop;

/// <summary>The script driver on a small fixture scene, headless, in-process.</summary>
public sealed class ScriptDriverTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each case gets its own runtime,
    /// clock and data folder.
    /// </summary>
    readonly TestRuntime _t = new();
    /// <summary>
    /// Nothing clears this between runs, so a later Contains also sees earlier messages. Tests with
    /// several failures therefore look for a different reason text each time.
    /// </summary>
    readonly StringWriter _stderr = new();
    readonly ScriptDriver _driver;
    readonly string _cwdFile;

    public ScriptDriverTests()
    {
        _t.Runtime.Scenes.Register(PreviewScene.Name, PreviewScene.Build);
        // Loads by index; the scene registered just above is number 0. Its nodes do not exist
        // until a frame has run.
        _t.Runtime.Scenes.LoadScene(0);
        _driver = new ScriptDriver(_t.Runtime, new HeadlessHost(), _stderr);
        _cwdFile = Path.Combine(_t.DataDir, "out.json");
    }

    public void Dispose() => _t.Dispose();

    int Run(string script) => _driver.RunText(script);

    /// <summary>
    /// Checks the exit code before reading, so a failed dump shows up as its code and not as a
    /// missing file or a JSON error.
    /// </summary>
    JsonElement Dump()
    {
        Assert.Equal(0, Run($"dump {_cwdFile}"));
        return JsonDocument.Parse(File.ReadAllText(_cwdFile)).RootElement;
    }

    /// <summary>Records what the frames delivered to components.</summary>
    sealed class InputProbe : Component
    {
        /// <summary>
        /// A sum over frames, not the latest value, so a wheel turn delivered on two frames would
        /// show as double.
        /// </summary>
        public float Wheel;
        public readonly List<Key> Keys = new();
        public readonly List<bool> Pauses = new();

        protected internal override void Update()
        {
            Wheel += Runtime.Input.Wheel;
            Keys.AddRange(Runtime.Input.KeysPressed);
        }

        protected internal override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    /// <summary>
    /// Lets the dump test see that an enum is written by its name and not by its number.
    /// </summary>
    enum ShipState { Sailing, ShipAtPort }

    /// <summary>
    /// Holds public fields instead of properties. System.Text.Json leaves fields out by default, so
    /// finding count in the dump shows that the driver includes them.
    /// </summary>
    struct Record
    {
        public int count;
        public string label;
    }

    [Fact]
    public void Frames_then_dump_gives_the_scene_and_one_second()
    {
        Assert.Equal(0, Run($"frames 30\ndump {_cwdFile}"));
        var dump = JsonDocument.Parse(File.ReadAllText(_cwdFile)).RootElement;
        Assert.Equal("Marivane_Preview", dump.GetProperty("scene").GetString());
        // Thirty frames of 1/30 s give 1.0; one frame either way is allowed.
        Assert.InRange(dump.GetProperty("time").GetDouble(), 1.0 - 1 / 30.0, 1.0 + 1 / 30.0);
        Assert.Equal("", _stderr.ToString());
    }

    [Fact]
    public void Dump_holds_prefs_ui_analytics_popups_and_the_games_sections()
    {
        _t.Runtime.Prefs.SetInt("soundOn", 1);
        _t.Runtime.Prefs.SetString("playerName", "Ada");
        _t.Runtime.Services.Analytics.LogDesignEvent("game_start");
        _t.Runtime.Services.Analytics.LogDesignEvent("port_reached");
        // A section is a function that the dump calls, so it reports the state at that moment and
        // not at registration.
        _t.Runtime.DumpSections["gameState"] = () => ShipState.ShipAtPort;
        _t.Runtime.DumpSections["gameData"] = () => new Record { count = 3, label = "x" };
        Assert.Equal(0, Run("frames 2"));

        var dump = Dump();
        var prefs = dump.GetProperty("prefs");
        Assert.Equal(1, prefs.GetProperty("soundOn").GetInt32());
        Assert.Equal("Ada", prefs.GetProperty("playerName").GetString());
        Assert.Equal(["game_start", "port_reached"], dump.GetProperty("analytics").EnumerateArray().Select(e => e.GetString()!).ToArray());
        // The popups section is present as an empty array even when no popup is open.
        Assert.Equal(0, dump.GetProperty("popups").GetArrayLength());
        Assert.Equal("ShipAtPort", dump.GetProperty("gameState").GetString());
        Assert.Equal(3, dump.GetProperty("gameData").GetProperty("count").GetInt32());

        // ToDictionary throws on a repeated key, so this also demands that each node path occurs
        // once in the dump.
        var ui = dump.GetProperty("ui").EnumerateArray().ToDictionary(e => e.GetProperty("path").GetString()!);
        var button = ui["Canvas/PreviewUI/setSailBtn"];
        Assert.True(button.GetProperty("visible").GetBoolean());
        Assert.True(button.GetProperty("interactable").GetBoolean());
        // The button's own entry has no text, although `expect setSailBtn text` can read the label
        // inside it.
        Assert.False(button.TryGetProperty("text", out _));
        Assert.Equal("Idle Marivane", ui["Canvas/PreviewUI/titleBanner/title"].GetProperty("text").GetString());
    }

    [Fact]
    public void Dump_lists_an_active_node_under_a_hidden_parent_as_not_visible_and_skips_inactive_ones()
    {
        Assert.Equal(0, Run("frames 1"));
        // Only the banner is switched off. Its title keeps its own active flag, so it stays in the
        // list but is reported as not visible.
        _t.Runtime.Canvas.FindOne("titleBanner", out _)!.SetActive(false);
        var ui = Dump().GetProperty("ui").EnumerateArray().ToDictionary(e => e.GetProperty("path").GetString()!);
        Assert.False(ui.ContainsKey("Canvas/PreviewUI/titleBanner"));
        Assert.False(ui["Canvas/PreviewUI/titleBanner/title"].GetProperty("visible").GetBoolean());
    }

    [Fact]
    public void Click_presses_the_button_through_the_frame_and_expect_sees_the_result()
    {
        // Covers both ways of writing a value, bare to the end of the line or in quotes, and both
        // a bare name and a partial path as target. The second click undoes the first, so the
        // label returns to its first text.
        var script = """
            wait 0.5
            expect statusLabel text At anchor
            click setSailBtn
            expect statusLabel text Full steam ahead!
            expect setSailBtn text Drop Anchor
            click PreviewUI/setSailBtn
            expect statusLabel text "At anchor"
            """;
        Assert.Equal(0, Run(script));
        Assert.Equal("", _stderr.ToString());
    }

    [Fact]
    public void Waitfor_runs_frames_until_the_button_can_be_pressed_and_fails_when_it_never_can()
    {
        Assert.Equal(0, Run("frames 1"));
        var button = (UiButton)_t.Runtime.Canvas.FindOne("setSailBtn", out _)!;
        // The button is inactive when waitfor starts, so the command has to keep running frames
        // while its target is hidden.
        button.SetActive(false);
        // Shown again 20 frames on, by the game's own clock.
        _t.Runtime.Scheduler.Schedule(() => button.SetActive(true), 20f / 30f);
        long before = _t.Runtime.Clock.FrameCount;
        Assert.Equal(0, Run("waitfor setSailBtn 5\nclick setSailBtn"));
        long waited = _t.Runtime.Clock.FrameCount - before;
        // 20/30 s is 20 frames of waiting; the upper bound leaves three more for the press and
        // release of the click and for rounding.
        Assert.InRange(waited, 20, 23);

        button.Interactable = false;
        before = _t.Runtime.Clock.FrameCount;
        // The limit of 1 s is 30 frames of game time, after which the line fails and reports what
        // still stood in the way.
        Assert.Equal(2, Run("waitfor setSailBtn 1"));
        Assert.Contains("not ready after 1 s", _stderr.ToString());
        Assert.Contains("not interactable", _stderr.ToString());
        Assert.InRange(_t.Runtime.Clock.FrameCount - before, 29, 31);
        // The seconds are a required argument, so leaving them out is refused when the line is
        // parsed, before a frame is run.
        Assert.Throws<ScriptException>(() => ScriptParser.ParseLine("waitfor setSailBtn", 1));
    }

    [Theory]
    [InlineData("click noSuchButton", "not found")]
    [InlineData("click statusLabel", "is not a button")]
    [InlineData("click Canvas/noSuchPanel/setSailBtn", "not found")]
    public void Click_on_a_node_that_cannot_be_clicked_fails_with_its_line(string line, string reason)
    {
        // The bad line sits between two frames lines: the first builds the scene, and the last
        // would raise the frame count if the script went on after the failure.
        Assert.Equal(2, Run($"frames 1\n{line}\nframes 5"));
        var err = _stderr.ToString();
        Assert.StartsWith("script:2: ", err);
        Assert.Contains(reason, err);
        Assert.Equal(1, _t.Runtime.Clock.FrameCount); // nothing after the failing line ran
    }

    [Fact]
    public void Click_fails_on_a_hidden_a_disabled_and_a_blocked_button()
    {
        Assert.Equal(0, Run("frames 1"));
        var button = (UiButton)_t.Runtime.Canvas.FindOne("setSailBtn", out _)!;

        // The obstacles are put up one at a time and the first two are removed again, so each
        // failure has a single cause.
        button.Interactable = false;
        Assert.Equal(2, Run("click setSailBtn"));
        Assert.Contains("not interactable", _stderr.ToString());
        button.Interactable = true;

        // Covers the whole canvas and takes the pointer, so a press at the button's centre would
        // land on it. The message must give its full path.
        var blocker = _t.Runtime.Canvas.Root.AddChild(new UiImage("blocker") { RaycastTarget = true });
        blocker.StretchToParent();
        Assert.Equal(2, Run("click setSailBtn"));
        Assert.Contains("blocked by 'Canvas/blocker'", _stderr.ToString());
        blocker.Destroy();

        button.SetActive(false);
        Assert.Equal(2, Run("click setSailBtn"));
        Assert.Contains("hidden", _stderr.ToString());
        // An inactive node is still found by expect: asking for visible true fails on the value,
        // and asking for false succeeds.
        Assert.Equal(2, Run("expect setSailBtn visible true"));
        Assert.Equal(0, Run("expect setSailBtn visible false"));

        var controller = _t.Runtime.FindObjectOfType<PreviewController>()!;
        // A refused click must not reach the game, so after all three failures the ship has not
        // set sail.
        Assert.False(controller.Sailing);
    }

    /// <summary>A popup as the game makes them: a backdrop that takes the pointer and a card with a button in its corner.</summary>
    (UiNode Card, List<string> Clicks) OpenPopup(bool slideIn)
    {
        var popup = _t.Runtime.Canvas.Root.AddChild(new UiNode("popup"));
        popup.StretchToParent();
        // Added before the card, so the card and its button lie above it and can still take the
        // pointer.
        popup.AddChild(new UiInputBlocker("backdrop")).StretchToParent();
        var card = popup.AddChild(new UiImage("card")).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 900));
        // Sits near the corner, well away from the card's centre, so growing the card moves the
        // button just as sliding does.
        var close = card.AddChild(new UiButton("closeBtn")).Place(new Vector2(1f, 1f), new Vector2(-80, -80), new Vector2(120, 120));
        var clicks = new List<string>();
        close.OnClick.AddListener(() => clicks.Add("close"));
        if (slideIn)
        {
            // Starts 1400 units from its place and takes 0.4 s, or 12 frames, to arrive.
            card.AnchoredPosition = new Vector2(0, -1400);
            _t.Runtime.Tweens.MoveAnchored(card, Vector2.Zero, 0.4f);
        }
        else
        {
            card.Scale = new Vector2(0.6f);
            // 0.25 s is 7.5 frames, so it ends within 8. OutBack overshoots the final size and
            // comes back, so the button passes its resting place before it settles.
            _t.Runtime.Tweens.ScaleNode(card, Vector2.One, 0.25f).SetEase(Marivane.Engine.Time.Ease.OutBack);
        }
        return (card, clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_on_a_popup_still_opening_is_not_offered_as_clickable_and_a_click_waits_for_it_to_settle(bool slideIn)
    {
        Assert.Equal(0, Run("frames 1"));
        var (card, clicks) = OpenPopup(slideIn);
        // Brings the popup one frame into its opening, with the animation still under way.
        Assert.Equal(0, Run("frames 1"));
        var button = (UiButton)_t.Runtime.Canvas.FindOne("popup/closeBtn", out _)!;
        // What the canvas lets through at this instant: the button is on top at its centre...
        Assert.True(_t.Runtime.Canvas.CanClick(button, out _));
        // ...but the press and the release are a frame apart, and the card carries it away.
        Assert.False(_driver.CanClick(button, out var reason));
        // The reason names the card, the node being animated, and not the button that is carried
        // along with it.
        Assert.Contains("is still moving", reason);
        Assert.Contains(card.Path, reason);

        // The click waits for the card to land, then presses where the button is.
        long before = _t.Runtime.Clock.FrameCount;
        Assert.True(Run("click popup/closeBtn") == 0, _stderr.ToString());
        Assert.Equal(["close"], clicks);
        Assert.False(_t.Runtime.Tweens.IsAnimating(card));
        // The opening takes at most 12 frames when sliding or 8 when growing, and the press and
        // release add 2. The lower bound of 3 shows that at least one frame was spent waiting.
        Assert.InRange(_t.Runtime.Clock.FrameCount - before, 3, 2 + (slideIn ? 12 : 8));
    }

    [Fact]
    public void An_endless_animation_does_not_keep_a_button_from_being_clicked()
    {
        Assert.Equal(0, Run("frames 1"));
        var button = (UiButton)_t.Runtime.Canvas.FindOne("setSailBtn", out _)!;
        // -1 repeats without end, so a driver that waited for each animation to finish would never
        // press. Endless animations have to be left out of that wait.
        _t.Runtime.Tweens.ScaleNode(button, new Vector2(1.05f), 0.5f).SetLoops(-1, Marivane.Engine.Time.LoopType.Yoyo);
        // Each swing lasts 0.5 s, so after 0.3 s the button is still changing size when the click
        // comes.
        Assert.Equal(0, Run("wait 0.3\nclick setSailBtn\nexpect statusLabel text Full steam ahead!"));
    }

    [Fact]
    public void A_paused_game_offers_no_button_and_takes_clicks_again_once_resumed()
    {
        Assert.Equal(0, Run("frames 1\npause"));
        var button = (UiButton)_t.Runtime.Canvas.FindOne("setSailBtn", out _)!;
        // Asks the canvas directly, so the refusal is seen to come from there and not only from
        // the driver.
        Assert.False(_t.Runtime.Canvas.CanClick(button, out var reason));
        Assert.Contains("paused", reason);
        Assert.Equal(2, Run("click setSailBtn"));
        Assert.Contains("the game is paused", _stderr.ToString());
        // The click must fail on the pause itself, before pressing, and not by pressing and then
        // finding that nothing happened.
        Assert.DoesNotContain("did not register", _stderr.ToString());

        Assert.Equal(0, Run("resume\nclick setSailBtn\nexpect statusLabel text Full steam ahead!"));
    }

    /// <summary>
    /// A text has to match whole, so "Idle" does not match "Idle Marivane". FALSE is read as false
    /// whatever its case, so that line fails on the comparison and not as a bad value.
    /// </summary>
    [Theory]
    [InlineData("expect title text Idle Marivane", 0, "")]
    [InlineData("expect title text \"Idle Marivane\"", 0, "")]
    [InlineData("expect title text Idle", 2, "is \"Idle Marivane\", expected \"Idle\"")]
    [InlineData("expect setSailBtn interactable true", 0, "")]
    [InlineData("expect setSailBtn interactable FALSE", 2, "interactable is \"true\"")]
    [InlineData("expect titleBanner visible true", 0, "")]
    [InlineData("expect title interactable true", 2, "is not a button")]
    [InlineData("expect titleBanner text Idle Marivane", 0, "")] // a node's text is that of the label inside it
    [InlineData("expect Sky visible true", 2, "not found")]
    [InlineData("expect setSailBtn focused maybe", 2, "focused takes true or false")]
    public void Expect_compares_text_visible_and_interactable(string line, int code, string reason)
    {
        Assert.Equal(code, Run("frames 1\n" + line));
        // Success must also be silent: exit code 0 with a message left in _stderr would fail here.
        if (code == 0) Assert.Equal("", _stderr.ToString());
        else
        {
            Assert.StartsWith("script:2: expect: ", _stderr.ToString());
            Assert.Contains(reason, _stderr.ToString());
        }
    }

    [Fact]
    public void Expect_focused_holds_only_for_the_control_under_the_focus_ring()
    {
        // Nothing has the focus at first; a single TAB puts it on the sail button.
        Assert.Equal(0, Run("frames 1\nexpect setSailBtn focused false\nkey TAB\nexpect setSailBtn focused true"));
        Assert.Equal(2, Run("expect titleBanner focused true"));
        Assert.Contains("titleBanner focused is \"false\"", _stderr.ToString());
    }

    [Fact]
    public void Expect_refuses_an_ambiguous_target()
    {
        Assert.Equal(0, Run("frames 1"));
        // A second node named title makes the bare name match two nodes. The longer path
        // titleBanner/title fits only the first, so it still resolves.
        _t.Runtime.Canvas.Root.AddChild(new UiLabel("title") { Text = "second" });
        Assert.Equal(2, Run("expect title text Idle Marivane"));
        Assert.Contains("ambiguous", _stderr.ToString());
        Assert.Equal(0, Run("expect titleBanner/title text Idle Marivane"));
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_line_numbers_count_them()
    {
        var script = "# a comment\n\n   \nframes 3   # three frames\n\t# indented comment\nbogus 1\n";
        Assert.Equal(2, Run(script));
        Assert.Equal("script:6: unknown command 'bogus'" + Environment.NewLine, _stderr.ToString());
        // The whole script is checked first: the frames line did not run either.
        Assert.Equal(0, _t.Runtime.Clock.FrameCount);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(2.0)]
    [InlineData(0.0)]
    public void Wait_runs_that_many_seconds_of_frames(double seconds)
    {
        // Invariant formatting keeps the decimal point a point under any culture, since the script
        // would not read "0,5" as the same number.
        Assert.Equal(0, Run(FormattableString.Invariant($"wait {seconds}")));
        Assert.InRange(_t.Runtime.Clock.Time, seconds - 1e-3, seconds + 1 / 30.0);
        // 0.5 s gives 15 frames, 2 s gives 60, and 0 s runs none.
        Assert.Equal((long)Math.Round(seconds * 30), _t.Runtime.Clock.FrameCount);
    }

    [Theory]
    [InlineData("wait", "wait takes SECONDS")]
    [InlineData("wait -1", "must not be negative")]
    [InlineData("wait soon", "'soon' is not a number")]
    [InlineData("frames 1.5", "not a whole number")]
    [InlineData("tap 10", "tap takes X Y")]
    [InlineData("drag 1 2 3 4", "drag takes X1 Y1 X2 Y2 SECONDS")]
    [InlineData("key WARP", "unknown key 'WARP'")]
    [InlineData("key SPACE,ESCAPE", "unknown key 'SPACE,ESCAPE'")] // not the key whose number is their OR
    [InlineData("expect title colour red", "unknown property 'colour'")]
    [InlineData("expect title visible maybe", "takes true or false")]
    [InlineData("expect title", "expect takes TARGET PROPERTY VALUE")]
    [InlineData("dump", "dump takes FILE")]
    [InlineData("quit now", "quit takes no arguments")]
    [InlineData("Teleport 3 4", "unknown command 'Teleport'")]
    public void Malformed_lines_fail_before_anything_runs(string line, string reason)
    {
        // The first line is valid, so a frame count of 0 at the end proves that parsing covers the
        // whole script before the first command runs.
        Assert.Equal(2, Run($"frames 1\n{line}"));
        Assert.Contains($"script:2: ", _stderr.ToString());
        Assert.Contains(reason, _stderr.ToString());
        Assert.Equal(0, _t.Runtime.Clock.FrameCount);
    }

    [Fact]
    public void Tap_at_the_buttons_centre_clicks_it()
    {
        Assert.Equal(0, Run("frames 1"));
        // The centre goes into the script unchanged, so tap must take the same canvas units that
        // GetRect returns.
        var c = _t.Runtime.Canvas.FindOne("setSailBtn", out _)!.GetRect().Center;
        Assert.Equal(0, Run(FormattableString.Invariant($"tap {c.X} {c.Y}")));
        Assert.True(_t.Runtime.FindObjectOfType<PreviewController>()!.Sailing);
        // Unlike click, a tap has no target that must be found, so hitting nothing still counts as
        // success.
        Assert.Equal(0, Run("tap 5 5")); // empty sea: nothing happens
        Assert.True(_t.Runtime.FindObjectOfType<PreviewController>()!.Sailing);
    }

    [Fact]
    public void Tapobject_taps_the_ship_through_its_camera()
    {
        var controller = _t.Runtime.FindObjectOfType<PreviewController>();
        Assert.Equal(0, Run("frames 2\ntapobject Ship"));
        controller = _t.Runtime.FindObjectOfType<PreviewController>()!;
        // The horn sounded once and the ship did not sail, so the tap landed on the ship and not
        // on the sail button.
        Assert.Equal(1, controller.HornCount);
        Assert.False(controller.Sailing);
    }

    [Theory]
    [InlineData("tapobject Kraken", "no scene object matches 'Kraken'")]
    [InlineData("tapobject Ship/Kraken", "no scene object matches")]
    public void Tapobject_fails_on_a_missing_object(string line, string reason)
    {
        Assert.Equal(2, Run("frames 1\n" + line));
        // Ship exists, yet Ship/Kraken fails: the whole path has to match, not just its first
        // part.
        Assert.Contains("script:2: tapobject: " + reason, _stderr.ToString());
    }

    [Fact]
    public void Tapobject_fails_on_an_inactive_object()
    {
        Assert.Equal(0, Run("frames 1"));
        // Single throws unless there is exactly one Ship, so the test cannot switch off the wrong
        // object. The driver must then say it is inactive, not that it is missing.
        _t.Runtime.AllObjects.Single(o => o.Name == "Ship").SetActive(false);
        Assert.Equal(2, Run("tapobject Ship"));
        Assert.Contains("inactive", _stderr.ToString());
    }

    [Fact]
    public void Drag_moves_the_pointer_over_the_seconds_while_held()
    {
        Assert.Equal(0, Run("frames 1"));
        // Fills the canvas and takes the pointer, so the whole drag from start to end is reported
        // to this one node.
        var pad = _t.Runtime.Canvas.Root.AddChild(new UiImage("pad") { RaycastTarget = true });
        pad.StretchToParent();
        var seen = new List<Vector2>();
        bool up = false;
        pad.Drag += e => seen.Add(e.Position);
        pad.PointerUp += _ => up = true;
        long before = _t.Runtime.Clock.FrameCount;

        Assert.Equal(0, Run("drag 100 200 400 800 0.5"));

        // 0.5 s is 15 frames, with one move on each.
        Assert.Equal(15, seen.Count);
        // Each step is (400 - 100) / 15 = 20 across and (800 - 200) / 15 = 40 along y. The first
        // move is already one step from the start, and the last falls exactly on the end point.
        Assert.Equal(new Vector2(120, 240), seen[0]);
        Assert.Equal(new Vector2(400, 800), seen[^1]);
        Assert.True(up);
        Assert.Equal(before + 17, _t.Runtime.Clock.FrameCount); // down, 15 moves, up
    }

    [Fact]
    public void Scroll_key_pause_and_resume_reach_the_game()
    {
        Assert.Equal(0, Run("frames 1")); // the scene is built on the first frame
        var probe = _t.Runtime.CreateObject("probe").AddComponent<InputProbe>();
        Assert.Equal(0, Run("scroll 2.5\nkey escape\nkey SPACE\nkey 7\npause\nresume"));
        // An exact 2.5 in total means that the wheel turn was not repeated on the frames that
        // followed.
        Assert.Equal(2.5f, probe.Wheel);
        // Key names are read in either case, and a bare digit stands for the number key. Each
        // press is seen on one frame only, or the list would hold repeats.
        Assert.Equal([Key.Escape, Key.Space, Key.Num7], probe.Keys);
        Assert.Equal([true, false], probe.Pauses);
    }

    [Fact]
    public void Stats_lines_report_the_frames_of_their_own_section_under_stats_and_are_skipped_without()
    {
        // Goes in as the driver's host with the headless one inside it, which is how it gets to
        // count the frames the driver runs.
        var stats = new FrameStats(new HeadlessHost());
        var output = new StringWriter();
        var driver = new ScriptDriver(_t.Runtime, stats, _stderr) { StatsOut = output };
        Assert.Equal(0, driver.RunText("frames 3\nstats first view\nframes 5\nstats second\nstats"));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("stats first view: frames 3,", lines[0]);
        Assert.StartsWith("stats second: frames 5,", lines[1]);
        // A stats line with no name and no frames since the last one still prints, with the name
        // left blank and a count of 0.
        Assert.StartsWith("stats : frames 0,", lines[2]);
        Assert.Contains("draw ms median", lines[0]);
        Assert.Contains("peak working set", lines[0]);

        // Without --stats the line runs nothing and prints nothing.
        Assert.Equal(0, Run("stats nothing measured"));
        // The total runs on across sections, 3 + 5 = 8, while each printed line starts counting
        // afresh.
        Assert.Equal(8, stats.Frames);
    }

    [Fact]
    public void Quit_ends_the_script_without_running_the_rest()
    {
        // Targets are looked up only when their line runs, so the missing button passes the check
        // of the whole script and is never reached after quit.
        Assert.Equal(0, Run("frames 2\nquit\nframes 50\nclick noSuchButton"));
        Assert.Equal(2, _t.Runtime.Clock.FrameCount);
        Assert.True(_driver.EndedEarly);
    }

    [Fact]
    public void A_game_that_asks_to_quit_ends_the_script_normally()
    {
        _t.Runtime.Scheduler.Schedule(_t.Runtime.RequestQuit, 0.2f);
        // The game asks to quit after 0.2 s, which cuts the 5 s wait short. The click would have
        // failed with 2, so a result of 0 shows it was not tried.
        Assert.Equal(0, Run("wait 5\nclick noSuchButton"));
        Assert.InRange(_t.Runtime.Clock.Time, 0.2, 0.3);
    }

    [Fact]
    public void Screenshot_headless_is_skipped_without_a_file()
    {
        var file = Path.Combine(_t.DataDir, "shot.png");
        Assert.Equal(0, Run($"frames 1\nscreenshot {file}\nframes 1"));
        Assert.False(File.Exists(file));
        // Both frames lines ran, so skipping the screenshot does not stop the script.
        Assert.Equal(2, _t.Runtime.Clock.FrameCount);
    }

    [Theory]
    [InlineData("screenshot /", 0, "")] // nothing to create above the root; headless skips it
    [InlineData("dump /", 2, "script:2: dump: cannot write /")]
    public void Output_to_the_root_is_a_clear_result_not_a_crash(string line, int code, string reason)
    {
        // Without a window the screenshot is skipped and the path does not matter. A dump writes
        // its file even then, so the failed write has to come back as an error on its line.
        Assert.Equal(code, Run($"frames 1\n{line}"));
        Assert.Contains(reason, _stderr.ToString());
    }

    [Fact]
    public void A_dump_section_that_throws_fails_the_line()
    {
        // The exception is thrown while the dump collects its sections. The driver has to catch it
        // and report the section's name and the message, with exit code 2.
        _t.Runtime.DumpSections["cruise"] = () => throw new InvalidOperationException("no ship");
        Assert.Equal(2, Run($"frames 1\ndump {_cwdFile}"));
        Assert.Contains("script:2: dump: dump section 'cruise' failed: no ship", _stderr.ToString());
    }
}
