using System.Text.Json.Nodes;
using Marivane.Economy;
using Marivane.Engine.Ui;
using Marivane.Presentation;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.LevelUp;

/// <summary>The real main scene with the HUD up, and short ways to the level widget and its popup.</summary>
public sealed class LevelUpGame : IDisposable
{
    string? _assets;

    public GameFixture F { get; private set; } = new();

    public GameHandler Game => F.Game;
    public GameData Data => Game.gData;
    public HUD_UI Hud => Game.mUI!;
    public LevelUpSystem Level => Hud.levelUpSystem!;
    public UiCanvas Canvas => F.Runtime.Canvas;

    /// <summary>Packaged level-up settings other than the shipped ones (before <see cref="Start"/>).</summary>
    public void WithLevelConfig(Action<JsonObject> change)
    {
        F.Dispose();
        _assets = GameFixture.CopyPackagedAssets();
        string file = Path.Combine(_assets, "config", "level_up.json");
        var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        change(root);
        File.WriteAllText(file, root.ToJsonString());
        F = new GameFixture(_assets);
    }

    /// <summary>A preference file holding the bar's progress, as a previous run would leave it.</summary>
    public void WithSavedBar(float progress, int? level = null)
    {
        var prefs = new JsonObject
        {
            // The store writes a non-finite float as its name.
            [LevelUpSystem.ProgressKey] = new JsonObject
            {
                ["t"] = "float",
                ["v"] = float.IsFinite(progress) ? JsonValue.Create(progress) : JsonValue.Create(progress.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            },
        };
        if (level is int l) prefs[LevelUpSystem.LevelKey] = new JsonObject { ["t"] = "int", ["v"] = l };
        F.WriteFile("prefs.json", prefs.ToJsonString());
    }

    /// <summary>Starts the game with its HUD shown (the entry animation skipped).</summary>
    public GameHandler Start()
    {
        UIHandler.ResetInstance();
        ShipGenerator2.ResetInstance();
        F.Start();
        Game.uiCamera?.SetActive(true);
        F.Frames(1);
        return Game;
    }

    /// <summary>Runs until the bar has turned into the button.</summary>
    public void UntilButton() =>
        F.RunUntil(() => Level.levelUpState == LevelUpState.LevelUpBtnReady && Shown("levelUpButton"), 70f, "the level-up button shows");

    /// <summary>Presses the level-up button and returns the popup it opened.</summary>
    public LevelupPopup OpenPopup()
    {
        F.Click("levelUpButton");
        return Popup() ?? throw new Xunit.Sdk.XunitException("no level-up popup opened");
    }

    public LevelupPopup? Popup() =>
        Canvas.Root.SelfAndDescendants().OfType<LevelupPopup>().SingleOrDefault(p => p.IsOpen);

    public T Node<T>(string target) where T : UiNode => (T)Canvas.FindAll(target, includeHidden: true).Single();

    public bool Shown(string target) => Canvas.FindAll(target, includeHidden: false).Count == 1;

    public bool Pressable(string target) => Canvas.CanClick(Node<UiButton>(target), out _);

    public IEnumerable<IOpenPopup> OpenPopups() =>
        Canvas.Root.SelfAndDescendants().Where(n => n.IsVisible).OfType<IOpenPopup>().Where(p => p.IsOpen);

    public void Dispose()
    {
        F.Dispose();
        UIHandler.ResetInstance();
        ShipGenerator2.ResetInstance();
        if (_assets != null)
        {
            try { Directory.Delete(_assets, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
