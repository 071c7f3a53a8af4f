using System.Numerics;
using Marivane.Content;
using Marivane.Match3D;

namespace Marivane.Tests.Match3D;

/// <summary>One treasure game on its own (no voyage) on a fixed clock, its screens on the canvas.</summary>
public sealed class TreasureHarness : IDisposable
{
    public readonly TestRuntime T;
    public readonly Match3DGameController Controller;
    public Match3DGame Game => Controller.gameplay;
    public readonly List<string> Events = new();

    /// <summary>Builds the game for <paramref name="level"/> (the packaged table unless <paramref name="levels"/> is given) and runs it to the start of its level.</summary>
    public TreasureHarness(int level = 2, LevelDataWrapper? levels = null, ulong seed = 1, bool demoAds = true)
    {
        GameStatics.Reset();
        T = new TestRuntime(seed);
        var root = Match3DScene.Create(T.Runtime, levels);
        Controller = root.GetComponent<Match3DGameController>()!;
        if (demoAds) Controller.adBinder = new DemoAdBinder(Controller);
        T.Runtime.Prefs.SetInt(UserData.LevelKey, level);
        Controller.OnGameInitialize += () =>
        {
            Controller.SetUIParent(T.Runtime.Canvas.Root);
            Controller.StartLevel();
        };
        Controller.OnGameComplete += _ => Events.Add("complete");
        Controller.OnGameFail += _ => Events.Add("fail");
        Controller.OnTimeOut += _ => Events.Add("timeout");
        Controller.OnBackToMainGameBtnClicked += s => Events.Add("back:" + s.gameWinState);
        root.SetActive(true);
        T.Frames(3);
    }

    public void Frames(int n) => T.Frames(n);
    public void Seconds(float s) => T.Seconds(s);

    /// <summary>Waits for the heap to answer taps.</summary>
    public void UntilTouch() => Seconds(Match3DGame.TouchDelay + 0.2f);

    public List<Item> Kind(int id) => Game.allGeneratedItems.Where(i => i.itemID == id).ToList();

    /// <summary>Taps an item the way a player does: through the camera onto its colliders.</summary>
    public void Tap(Item item)
    {
        if (!T.Runtime.Physics.TryGetTapPoint(item.GameObject, out var point, out var reason))
            throw new Xunit.Sdk.XunitException($"tap {item.Name}: {reason}");
        T.Runtime.Input.SetPointer(point, true);
        Frames(1);
        T.Runtime.Input.SetPointer(point, false);
        Frames(1);
    }

    public void Click(string target)
    {
        if (!T.Runtime.Canvas.TryClick(target, out var error)) throw new Xunit.Sdk.XunitException($"click {target}: {error}");
        Frames(1);
    }

    public void RunUntil(Func<bool> condition, float limit)
    {
        for (float t = 0; t < limit; t += TestRuntime.Frame)
        {
            if (condition()) return;
            Frames(1);
        }
        Assert.True(condition(), $"not within {limit} s");
    }

    public int[] Row => Game.holderItemsList.Select(i => i.itemID).ToArray();

    public void Dispose()
    {
        T.Dispose();
        GameStatics.Reset();
    }
}
