/*
 * Drives the settings panel through the running game and checks what a press does to the saved
 * flags, to the recorded sound, music and vibration calls, and to the panel's picture. Most tests
 * launch with Start, reach the panel with OpenSettings, press a button by name and compare
 * counters read before and after. Start builds new recording doubles, so counters begin at zero
 * with a launch while the data folder carries over. Time passes by stepping frames of 1/30 s,
 * which lets a test look at the state between a press and the next frame. The privacy address test
 * builds its own runtime over a prepared assets folder instead.
 */
using System.Numerics;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;
using Marivane.Engine.Ui;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.Settings;

[IsolatedGame]
public sealed class SettingViewTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own game
    /// object and data folder.
    /// </summary>
    readonly SettingsGame _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// The count must be exactly one, so this is false when the node is hidden and also when two
    /// visible nodes match the target.
    /// </summary>
    static bool Shown(UiCanvas canvas, string target) => canvas.FindAll(target, includeHidden: false).Count == 1;

    [Fact]
    public void Switching_sound_off_silences_its_own_click_and_the_closing_click()
    {
        _g.Start();
        _g.OpenSettings();
        // Read after opening, because the HUD button's own click is already in the count; later
        // checks are relative to it.
        int heard = _g.Audio.Clicks;
        Assert.True(heard > 0, "the settings button's click is heard with sound on");

        _g.Click("soundBtn");
        Assert.False(_g.Data.isSound);
        // The count must not move on the press that switches sound off, so the flag has to change
        // before the button's own click is played.
        Assert.Equal(heard, _g.Audio.Clicks);

        // Back on: the switch's own click is heard.
        _g.Click("soundBtn");
        Assert.True(_g.Data.isSound);
        Assert.Equal(heard + 1, _g.Audio.Clicks);

        _g.Click("soundBtn");
        _g.Click("closeBtn");
        // Seconds rounds to whole frames, so the extra 0.1 s gives three frames of margin past the
        // end of the animation.
        _g.Seconds(SettingView.AnimationSeconds + 0.1f);
        Assert.False(_g.ViewOnCanvas);
        // Still one more than at the start: neither the second switching off nor the close button
        // added a click.
        Assert.Equal(heard + 1, _g.Audio.Clicks);
    }

    [Fact]
    public void Switching_music_off_stops_it_at_once_and_on_starts_it_again()
    {
        _g.Start();
        Assert.Equal(SoundBank.Music, _g.Audio.Music);
        _g.OpenSettings();
        // Marks a place in the call log, so that Skip(before) below yields the calls made by the
        // two presses and leaves out those from the launch.
        int before = _g.Audio.MusicCalls.Count;

        // No frame runs between the press and the checks.
        _g.Press("musicBtn");
        Assert.False(_g.Data.isMusic);
        Assert.Null(_g.Audio.Music);
        // The handler keeps its own playing flag beside the audio double; both must agree, or a
        // later decision based on the flag would go wrong.
        Assert.False(SoundHandler.INSTANCE!.bgPlaying);

        _g.Press("musicBtn");
        Assert.True(_g.Data.isMusic);
        Assert.Equal(SoundBank.Music, _g.Audio.Music);
        // Compares the whole list, so a doubled stop or a second play fails even though Music
        // would read the same at the end.
        Assert.Equal(["stop", "play " + SoundBank.Music], _g.Audio.MusicCalls.Skip(before));

        // The other switches and closing leave the track alone.
        _g.Frames(1);
        _g.Click("soundBtn");
        _g.Click("hapticBtn");
        _g.Click("closeBtn");
        _g.Seconds(SettingView.AnimationSeconds + 0.1f);
        Assert.Equal(2, _g.Audio.MusicCalls.Count - before);
    }

    [Fact]
    public void Music_switched_on_while_the_track_still_plays_does_not_restart_it()
    {
        _g.Start();
        _g.OpenSettings();
        // The flag went off without the music being told (it still plays).
        _g.Data.isMusic = false;
        // Writing the field makes no audio call, so from here the flag says off while the track is
        // still current.
        int before = _g.Audio.MusicCalls.Count;

        _g.Click("musicBtn");
        Assert.True(_g.Data.isMusic);
        Assert.Equal(SoundBank.Music, _g.Audio.Music);
        // Music would hold the same name after a restart too; the unchanged number of calls is
        // what proves the track was left running.
        Assert.Equal(before, _g.Audio.MusicCalls.Count);
    }

    /// <summary>
    /// Switching on gives one buzz and switching off gives none, so the new value of the flag
    /// decides about the vibration of the very click that changed it.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 0)]
    public void The_vibration_switch_takes_effect_on_its_own_click(bool before, bool after, int buzzes)
    {
        _g.Start();
        var view = _g.OpenSettings();
        _g.Data.isHaptic = before;
        // The field was written without a press, so the view is told to refresh before the switch
        // is used.
        view.UpdateHapticBtn();
        // Opening the panel may already have buzzed, so the count here separates that from the
        // buzz of the switch.
        int n = _g.Haptics.Played.Count;

        _g.Click("hapticBtn");
        Assert.Equal(after, _g.Data.isHaptic);
        var played = _g.Haptics.Played.Skip(n).ToList();
        Assert.Equal(buzzes, played.Count);
        Assert.All(played, h => Assert.Equal(HapticType.SoftImpact, h));
        Assert.Equal(after, Shown(_g.Canvas, "SettingView/hapticOn"));
        Assert.Equal(!after, Shown(_g.Canvas, "SettingView/hapticOff"));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void Each_switch_shows_the_face_of_its_flag(bool sound, bool music, bool haptic)
    {
        _g.Start();
        _g.Data.isSound = sound;
        _g.Data.isMusic = music;
        _g.Data.isHaptic = haptic;
        // The flags are set before the panel opens, so the faces checked below come from opening
        // it and not from a press.
        var view = _g.OpenSettings();
        foreach (var (faces, on) in new[] { (view.soundSprite, sound), (view.musicSprite, music), (view.hapticSprite, haptic) })
        {
            // Index 0 is the face for on and index 1 the face for off; checking both rules out a
            // pair that is shown or hidden together.
            Assert.Equal(on, faces[0].IsVisible);
            Assert.Equal(!on, faces[1].IsVisible);
        }
        Assert.Equal(!sound, Shown(_g.Canvas, "soundOff"));
        Assert.Equal("Version " + Marivane.GameInfo.Version, view.text.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Touches_during_the_animation_reach_nothing(bool opening)
    {
        _g.Start();
        // Looked up before the panel opens, so that the HUD button lying under it can be tested as
        // a touch target too.
        var hudSettings = _g.Canvas.FindAll("settingBtn", includeHidden: false).Single();
        if (opening)
        {
            _g.Click("settingBtn");
            _g.Seconds(0.15f);
        }
        else
        {
            _g.OpenSettings();
            _g.Click("closeBtn");
            // With the frame that Click runs, this is three frames into closing: the panel still
            // exists, which View needs because Single throws when there is none.
            _g.Frames(2);
        }
        var view = _g.View;
        Assert.True(view.IsAnimating);
        var flags = (_g.Data.isSound, _g.Data.isMusic, _g.Data.isHaptic);

        UiNode[] under = [view.soundBtn, view.musicBtn, view.hapticBtn, view.closeBtn, view.privacyBtn, hudSettings];
        foreach (var node in under)
        {
            var centre = node.GetRect().Center;
            // The hit test covers the path of a pointer, and CanClick below covers the path of a
            // press by name; the blocker has to stop both.
            Assert.Same(view.inputBlocker, _g.Canvas.HitTest(centre));
            if (node is UiButton b) Assert.False(_g.Canvas.CanClick(b, out _), $"{b.Name} can be clicked mid-animation");
        }
        // A real tap on the sound switch changes nothing.
        _g.Tap(view.soundBtn.GetRect().Center);
        Assert.Equal(flags, (_g.Data.isSound, _g.Data.isMusic, _g.Data.isHaptic));
        Assert.Empty(_g.Browser.Opened);
        // Single also fails on two panels, so it shows that no second one was opened.
        Assert.Single(_g.Canvas.Root.SelfAndDescendants().OfType<SettingView>());

        // Part of the animation has already run, so one more full length is enough to end it in
        // either direction.
        _g.Seconds(SettingView.AnimationSeconds);
        if (opening)
        {
            Assert.False(view.IsAnimating);
            Assert.False(view.inputBlocker.Active);
            Assert.True(_g.Canvas.CanClick(view.soundBtn, out var why), why);
        }
        else Assert.True(view.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_step_ties_the_body_height_the_blur_and_the_backdrop_to_one_value(bool opening)
    {
        _g.Start();
        if (opening) _g.Click("settingBtn");
        else
        {
            _g.OpenSettings();
            _g.Click("closeBtn");
        }
        var view = _g.View;
        Assert.NotNull(view.mat);
        Assert.Same(view.mat, view.blurImage.material);
        // The width is taken once and compared at every step, since the animation may change the
        // height alone.
        float width = view.layout.Size.X;
        // The last pass reads the state after eight frames, about 0.27 s including the one Click
        // ran. The blocker must still be active then, so AnimationSeconds has to stay longer than
        // that.
        for (int i = 0; i < 8; i++)
        {
            float x = view.progress;
            Assert.InRange(x, 0f, 1f);
            Assert.Equal(SettingView.BodyHeight * x, view.layout.Size.Y, 3);
            Assert.Equal(width, view.layout.Size.X);
            // Everything scales from progress: at 0.5 the body has half of BodyHeight, the blur is
            // half of MaxBlurSize, and the tint's alpha is 0.3, half of 0.6.
            Assert.Equal(SettingView.MaxBlurSize * x, view.mat!.GetFloat(UiBlurImage.SizeProperty), 4);
            Assert.Equal(view.endColor.A * x, view.tintImage.Color.A, 4);
            Assert.True(view.inputBlocker.Active);
            _g.Frames(1);
        }
        // The starting alpha must be zero for the check in the loop to hold, because it multiplies
        // the end alpha by progress and adds no start value.
        Assert.Equal(0f, view.initColor.A);
        Assert.Equal(0.6f, view.endColor.A, 4);
    }

    [Fact]
    public void Opening_lands_on_the_full_panel_and_closing_destroys_it_at_the_end()
    {
        _g.Start();
        var view = _g.OpenSettings();
        Assert.Equal(1f, view.progress);
        // Compared without a tolerance, so the last step has to set the exact end values and not
        // merely come close to them.
        Assert.Equal(SettingView.BodyHeight, view.layout.Size.Y);
        Assert.Equal(SettingView.MaxBlurSize, view.mat!.GetFloat(UiBlurImage.SizeProperty));
        Assert.Equal(view.endColor, view.tintImage.Color);
        Assert.False(view.inputBlocker.Active);
        // The dump section is tied to the panel's life: present while it is open and gone once it
        // is destroyed.
        Assert.True(_g.Runtime.DumpSections.ContainsKey(SettingView.DumpKey));
        // The open panel covers the HUD.
        Assert.False(_g.Canvas.CanClick((UiButton)_g.Canvas.FindAll("settingBtn", false).Single(), out _));

        _g.Click("closeBtn");
        // Click has already run one frame, so this stops about two frames before the end, where
        // the panel no longer counts as open but still exists.
        _g.Seconds(SettingView.AnimationSeconds - 0.1f);
        Assert.False(view.IsDestroyed);
        Assert.False(view.IsOpen);
        _g.Seconds(0.15f);
        Assert.True(view.IsDestroyed);
        Assert.False(_g.ViewOnCanvas);
        Assert.False(_g.Runtime.DumpSections.ContainsKey(SettingView.DumpKey));
        Assert.True(_g.Canvas.CanClick((UiButton)_g.Canvas.FindAll("settingBtn", false).Single(), out var why), why);
    }

    [Fact]
    public void The_switches_survive_a_restart()
    {
        _g.Start();
        _g.OpenSettings();
        _g.Click("soundBtn");
        _g.Click("musicBtn");
        _g.Click("hapticBtn");
        _g.Click("closeBtn");
        _g.Seconds(SettingView.AnimationSeconds + 0.1f);
        _g.Quit();
        // Reads the file after Quit, so it sees what was saved. The Replace adds a space after the
        // colon in compact JSON, so both layouts match the search text.
        Assert.Contains("\"isMusic\": false", File.ReadAllText(Path.Combine(_g.DataDir, "gameData.dat")).Replace("\":false", "\": false"));

        _g.Start();
        Assert.False(_g.Data.isSound);
        Assert.False(_g.Data.isMusic);
        Assert.False(_g.Data.isHaptic);
        Assert.Null(_g.Audio.Music);
        // The recorder is new with this launch, so the check also catches music that was started
        // and then stopped, which a null Music would hide.
        Assert.DoesNotContain(_g.Audio.MusicCalls, c => c.StartsWith("play"));

        int buzzes = _g.Haptics.Played.Count;
        var view = _g.OpenSettings();
        // Counts from the launch on, so it includes the HUD button that opened the panel: the
        // loaded flag already silences it.
        Assert.Equal(0, _g.Audio.Clicks);
        Assert.Equal(buzzes, _g.Haptics.Played.Count);
        Assert.All([view.soundSprite, view.musicSprite, view.hapticSprite], faces => Assert.True(faces[1].IsVisible));
    }

    [Fact]
    public void The_packaged_privacy_link_opens_in_the_browser()
    {
        _g.Start();
        _g.OpenSettings();
        _g.Click("privacyBtn");
        var url = Assert.Single(_g.Browser.Opened);
        Assert.StartsWith("https://example.com/", url);
        // Ties the packaged setting to the view's own rule, so a change to either that breaks the
        // link fails here.
        Assert.True(SettingView.IsValidPrivacyUrl(url));
    }

    /// <summary>
    /// A line break at the end of the setting is dropped, but a leading space or one inside the
    /// address gets it refused. Null stands for a missing file, and an empty string for a file
    /// without text.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/idle-marivane/privacy\n", "https://example.com/idle-marivane/privacy")]
    [InlineData("http://example.com/privacy\r\n", "http://example.com/privacy")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData(" https://example.com/privacy", null)]
    [InlineData("https://example.com/privacy policy", null)]
    [InlineData("example.com/privacy", null)]
    [InlineData(null, null)]
    public void The_privacy_link_opens_only_web_addresses(string? setting, string? opened)
    {
        string assets = Path.Combine(_g.DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "settings"));
        if (setting != null) File.WriteAllText(Path.Combine(assets, "settings", "privacy_url.txt"), setting);
        var browser = new TestBrowser();
        // Start would use the packaged assets, so this case builds a runtime that reads the folder
        // written above and borrows just the data folder.
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = _g.DataDir,
            AssetsDirectory = assets,
            Seed = 1,
            Services = new PlatformServices { Browser = browser },
        });
        SettingView.Open(runtime.Canvas.Root);
        // Fifteen frames are half a second, enough for the opening to end; until then the blocker
        // would make TryClick fail.
        for (int i = 0; i < 15; i++) runtime.Step(1f / 30f);

        // Capture begins after the panel has opened, so the entries belong to the press on the
        // privacy button.
        using var log = Log.Capture();
        Assert.True(runtime.Canvas.TryClick("privacyBtn", out var error), error);
        if (opened != null)
        {
            Assert.Equal([opened], browser.Opened);
            Assert.False(log.Contains(LogLevel.Warning, "SettingView"));
        }
        else
        {
            // Refused before the browser is even asked.
            Assert.Empty(browser.Opened);
            Assert.Empty(browser.Refused);
            Assert.True(log.Contains(LogLevel.Warning, "privacy policy"), string.Join("\n", log.Entries));
        }
    }

    /// <summary>The settings screen lists the keyboard's shortcuts, each inside its frame.</summary>
    [Fact]
    public void Every_shortcut_is_listed_inside_the_open_panel_and_its_text_fits()
    {
        _g.Start();
        var view = _g.OpenSettings();
        _g.Seconds(1f);
        var section = view.layout.Find("content/keyboard")!;
        var labels = section.SelfAndDescendants().OfType<UiLabel>().ToList();
        var texts = labels.Select(l => l.Text).ToHashSet();
        // The expected rows come from the shortcut table itself, so a shortcut added there without
        // a row in the panel fails here.
        foreach (var (keys, action) in VoyageKeys.Shortcuts)
        {
            Assert.Contains(keys, texts);
            Assert.Contains(action, texts);
        }
        Assert.Contains("Keyboard", texts);

        var body = view.layout.GetRect();
        foreach (var label in labels)
        {
            var rect = label.GetRect();
            Assert.True(rect.X >= body.X && rect.XMax <= body.XMax && rect.Y >= body.Y && rect.YMax <= body.YMax,
                $"{label.Name} \"{label.Text}\" {rect} outside the panel {body}");
            float size = label.EffectiveFontSize;
            // Measures at the effective font size, the one the label really uses, and allows half
            // a unit for rounding.
            Assert.True(UiLabel.MeasureText(label.Text, size, label.Bold).X <= rect.Width + 0.5f, $"\"{label.Text}\" wider than its {rect.Width}");
            // Key caps: the text inside the cap.
            if (label.Parent is UiImage cap && cap != section)
                Assert.True(cap.GetRect().Contains(rect.Center), $"\"{label.Text}\" off its cap");
        }
        // The panel stays on the canvas.
        Assert.True(view.Find("panel")!.GetRect().Y >= 0f && view.Find("panel")!.GetRect().YMax <= UiCanvas.ReferenceHeight);
    }
}
