/*
 * Checks how the time left on a boost survives a restart, from the saved float through the
 * widget's start to the value written back. Starting tests seed the prefs file through
 * BoostGame.Start and look at the state the widgets take up; writing tests take a boost by its
 * video, end the session in some way and read the prefs file again. A saved time of a second or
 * more resumes as exactly one second, and anything less starts the ordinary 15 s wait. The
 * remaining tests cover what must be gone once the widgets are destroyed: multipliers, reward
 * callback and dump section.
 */
using System.Text.Json;
using Marivane.Engine.Scene;
using Marivane.Ship;

namespace Marivane.Tests.Game.Boosts;

/// <summary>The remaining boost time kept between runs: what is written, when, and how it is picked up.</summary>
[IsolatedGame]
public sealed class BoostSaveTests : IDisposable
{
    const float Frame = GameFixture.Frame;

    readonly BoostGame _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Columns are the saved time, the time left after loading and the resulting state. Loading
    /// clamps the time to 0..1 and runs the boost only at a full 1: 20 becomes 1 and runs, 0.4
    /// stays 0.4 and does not run, -25 becomes 0.
    /// </summary>
    public static TheoryData<float, float, SpeedState> Saved => new()
    {
        { 20f, 1f, SpeedState.Running },
        { 1f, 1f, SpeedState.Running },
        { 1.0001f, 1f, SpeedState.Running },
        { float.PositiveInfinity, 1f, SpeedState.Running },
        { 0.4f, 0.4f, SpeedState.InCoolDownMode },
        { 0f, 0f, SpeedState.InCoolDownMode },
        { -0.02f, 0f, SpeedState.InCoolDownMode },
        { -25f, 0f, SpeedState.InCoolDownMode },
        // A damaged value is taken as nothing saved.
        { float.NaN, 0f, SpeedState.InCoolDownMode },
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void A_saved_time_resumes_at_most_one_second_of_boost_or_waits_for_the_first_offer(float saved, float remaining, SpeedState state)
    {
        // Both keys get the same value, so one pass checks that the two widgets load by the same
        // rule.
        _g.Start(earningSaved: saved, speedSaved: saved);
        foreach (var view in new BoostView[] { _g.Earning, _g.Speed })
        {
            Assert.Equal(state, view.speedState);
            if (state == SpeedState.Running)
            {
                // The first update has already counted one frame off.
                Assert.Equal(remaining - Frame, view.currentTimeNormalized, 0.001f);
                Assert.Equal(2f, view.Multiplier);
                Assert.True(_g.Running(view.WidgetName));
            }
            else
            {
                // Outside the running state the loaded time is kept but not counted down, so no
                // frame is subtracted here.
                Assert.Equal(remaining, view.currentTimeNormalized, 0.001f);
                Assert.InRange(view.coolDownTime, 15f - 3 * Frame, 15f);
                Assert.Equal(1f, view.Multiplier);
                Assert.False(_g.Offered(view.WidgetName));
            }
        }
    }

    [Fact]
    public void A_boost_saved_with_20_s_left_runs_one_more_second_then_hides_for_90_s()
    {
        _g.Start(earningSaved: 20f);
        var view = _g.Earning;
        float ran = _g.F.RunUntil(() => view.speedState != SpeedState.Running, 2f, "the resumed second");
        // Start has already used a frame or so of the resumed second, which is why the lower bound
        // is two frames short of 1 s.
        Assert.InRange(ran, 1f - 2 * Frame, 1f + Frame);
        Assert.Equal(1f, SpeedView.earningMul);
        Assert.Equal(SpeedState.InCoolDownMode, view.speedState);
        Assert.InRange(view.coolDownTime, 90f - Frame, 90f);
        // The speed boost had nothing saved: its first offer is at 15 s as usual.
        Assert.Equal(SpeedState.InCoolDownMode, _g.Speed.speedState);
    }

    [Fact]
    public void A_boost_saved_with_under_a_second_left_is_dropped_and_offered_15_s_later()
    {
        _g.Start(earningSaved: 0.4f);
        float wait = _g.F.RunUntil(() => _g.Offered(SpeedView.NodeName), 16f, "the offer");
        // Measured from the end of Start, so the frames it ran come off the 15 s at the lower end.
        Assert.InRange(wait, 15f - 3 * Frame, 15f + Frame);
        Assert.Equal(1f, SpeedView.earningMul);
    }

    float SavedInFile(string key)
    {
        // Each entry is an object with the type in "t" and the number in "v". GetSingle throws if
        // "v" was written as a string, as happens for values that are not finite.
        using var doc = JsonDocument.Parse(File.ReadAllText(_g.F.PathOf("/prefs.json")));
        return doc.RootElement.GetProperty(key).GetProperty("v").GetSingle();
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("destroy")]
    public void The_remaining_time_of_each_boost_is_written_under_its_own_key(string how)
    {
        _g.Start();
        // The video pays out as soon as the button is clicked, so the boost's 30 s start at the
        // click.
        _g.F.Ads.AutoComplete = true;
        _g.F.RunUntil(() => _g.Pressable(SpeedView.NodeName), 16f, "the offers");
        _g.F.Click("SpeedView/adBtn");
        _g.F.Seconds(10f);
        _g.F.Click("SpeedViewRV/adBtn");
        _g.F.Seconds(4f);
        // The earning boost has run 10 s + 4 s, leaving 16 s; the speed boost has run 4 s, leaving
        // 26 s. Different values show up a mix-up of the two keys.
        float earning = _g.Earning.currentTimeNormalized, speed = _g.Speed.currentTimeNormalized;
        Assert.InRange(earning, 15.9f, 16.1f);
        Assert.InRange(speed, 25.9f, 26.1f);

        switch (how)
        {
            case "pause":
                _g.F.Runtime.SetPaused(true);
                break;
            case "quit":
                _g.F.Runtime.Quit();
                break;
            default:
                // Destruction takes effect in the next frame. The explicit Save then puts the
                // stored values on disk, a step the pause and quit cases do without.
                GameObject.Destroy(_g.Hud.GameObject);
                _g.F.Frames(1);
                Assert.True(_g.Earning.IsDestroyed);
                _g.F.Runtime.Prefs.Save();
                break;
        }
        // The tolerance of 0.05 s leaves room for one more frame counted before the write.
        Assert.Equal(earning, SavedInFile(SpeedView.Key), 0.05f);
        Assert.Equal(speed, SavedInFile(SpeedViewRV.Key), 0.05f);
    }

    [Fact]
    public void When_the_widgets_go_the_multipliers_fall_back_and_a_late_video_reward_starts_nothing()
    {
        _g.Start();
        _g.F.Ads.AutoComplete = true;
        _g.F.RunUntil(() => _g.Pressable(SpeedView.NodeName) && _g.Pressable(SpeedViewRV.NodeName), 16f, "the offers");
        _g.F.Click("SpeedView/adBtn");
        Assert.Equal(2f, SpeedView.earningMul);
        // From here a video stays open until the test completes it, so the HUD can be destroyed
        // while the speed reward is still pending.
        _g.F.Ads.AutoComplete = false;
        _g.F.Click("SpeedViewRV/adBtn");
        Assert.True(_g.F.Ads.IsShowing);

        GameObject.Destroy(_g.Hud.GameObject);
        _g.F.Frames(1);
        Assert.Equal(1f, SpeedView.earningMul);

        // The reward arrives after its widget is gone. It must not raise the multiplier, log the
        // event, leave the callback registered or throw inside it.
        _g.F.Ads.CompleteRewarded();
        _g.F.Ads.CloseAd();
        _g.F.Frames(1);
        Assert.Equal(1f, SpeedViewRV.speedMul);
        Assert.DoesNotContain(SpeedViewRV.Event, _g.F.Analytics.Names);
        Assert.Null(Marivane.Services.AdsManager.GetInstance()!.onRewardDone);
        Assert.Equal(0, _g.F.Runtime.CallbackErrors);
    }

    [Fact]
    public void A_boost_running_when_the_game_quits_comes_back_for_one_second_at_the_next_start()
    {
        _g.Start();
        _g.F.Ads.AutoComplete = true;
        _g.F.RunUntil(() => _g.Pressable(SpeedView.NodeName), 16f, "the offer");
        _g.F.Click("SpeedView/adBtn");
        _g.F.Seconds(5f);
        // About 25 s are left at this point, and the next start cuts them to one second.
        _g.F.Quit();

        _g.F.Start();
        _g.F.RunUntil(() => _g.Earning.Started, 1f, "the widget starts");
        // The BoostGame properties look the widget up anew on each read, so this is the widget of
        // the second run.
        Assert.Equal(SpeedState.Running, _g.Earning.speedState);
        Assert.InRange(_g.Earning.currentTimeNormalized, 1f - 2 * Frame, 1f);
        Assert.Equal(SpeedState.InCoolDownMode, _g.Speed.speedState);
    }

    [Fact]
    public void The_dump_lists_both_widgets_by_state_name_while_they_live()
    {
        _g.Start(earningSaved: 20f);
        // A dump section is a function that builds its data when called. The result goes through
        // JSON so that the states are compared as a reader of the dump sees them.
        var section = Assert.IsType<Dictionary<string, object?>>(_g.F.Runtime.DumpSections[BoostView.DumpKey]());
        var json = JsonDocument.Parse(JsonSerializer.Serialize(section)).RootElement;
        Assert.Equal("Running", json.GetProperty("SpeedView").GetProperty("speedState").GetString());
        Assert.Equal("InCoolDownMode", json.GetProperty("SpeedViewRV").GetProperty("speedState").GetString());
        Assert.InRange(json.GetProperty("SpeedViewRV").GetProperty("coolDownTime").GetSingle(), 14.8f, 15f);
        Assert.InRange(json.GetProperty("SpeedView").GetProperty("currentTimeNormalized").GetSingle(), 0.9f, 1f);

        GameObject.Destroy(_g.Hud.GameObject);
        _g.F.Frames(1);
        // The widgets must also take their section away, or a later dump would call into destroyed
        // objects.
        Assert.False(_g.F.Runtime.DumpSections.ContainsKey(BoostView.DumpKey));
    }
}
