using System.Numerics;
using Marivane.Content;
using Marivane.Engine;
using Marivane.Engine.Platform;
using Marivane.Engine.Ui;
using Marivane.Ship;
using Marivane.Voyage;

namespace Marivane.Tests.Game.Settings;

/// <summary>Audio that keeps every music call in order, so a restart of a playing track shows.</summary>
public sealed class RecordingAudio : IAudio
{
    public List<string> MusicCalls { get; } = new();
    public List<string> Plays { get; } = new();
    public string? Music { get; private set; }

    public bool IsAvailable => true;
    public float ListenerVolume { get; set; } = 1f;
    public void Register(string name, float[] monoSamples, int sampleRate) { }
    public void Play(string name, float volume = 1f, float pitch = 1f) => Plays.Add(name);

    public void PlayMusic(string name, bool loop, float volume)
    {
        MusicCalls.Add("play " + name);
        Music = name;
    }

    public void StopMusic()
    {
        MusicCalls.Add("stop");
        Music = null;
    }

    public void SetMusicVolume(float volume) { }

    public int Clicks => Plays.Count(p => p == "sfx_click");
}

/// <summary>The whole game over a data folder that outlives a launch, with recording doubles and the way into the settings.</summary>
public sealed class SettingsGame : IDisposable
{
    public const float Frame = 1f / 30f;

    public SettingsGame()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "marivane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
    }

    public string DataDir { get; }
    public Runtime Runtime { get; private set; } = null!;
    public RecordingAudio Audio { get; private set; } = null!;
    public TestHaptics Haptics { get; private set; } = null!;
    public TestBrowser Browser { get; private set; } = null!;
    public GameHandler Game => GameHandler.Instance ?? throw new InvalidOperationException("the main scene is not running");
    public GameData Data => Game.gData;
    public UiCanvas Canvas => Runtime.Canvas;

    /// <summary>Launches over the data folder and runs until the main scene has loaded, the HUD up.</summary>
    public GameHandler Start()
    {
        UIHandler.ResetInstance();
        ShipGenerator2.ResetInstance();
        Audio = new RecordingAudio();
        Haptics = new TestHaptics();
        Browser = new TestBrowser();
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = DataDir,
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            Seed = 3,
            Services = new PlatformServices { Audio = Audio, Haptics = Haptics, Browser = Browser },
        });
        GameScenes.Register(Runtime);
        Runtime.Scenes.LoadScene(0);
        for (int i = 0; i < 120 && (GameHandler.Instance == null || !GameHandler.Instance.dataLoaded); i++) Frames(1);
        // The HUD comes up without waiting for the entry animation.
        Game.uiCamera?.SetActive(true);
        Frames(1);
        return Game;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Frame);
    }

    public void Seconds(float s) => Frames((int)Math.Round(s / Frame));

    /// <summary>Presses a button as the script driver does, without running a frame after it.</summary>
    public void Press(string target)
    {
        if (!Canvas.TryClick(target, out var error)) throw new Xunit.Sdk.XunitException($"click {target}: {error}");
    }

    /// <summary>Presses a button and runs one frame.</summary>
    public void Click(string target)
    {
        Press(target);
        Frames(1);
    }

    /// <summary>A player's tap at a canvas point: down for a frame, then up.</summary>
    public void Tap(Vector2 point)
    {
        Runtime.Input.SetPointer(point, true);
        Frames(1);
        Runtime.Input.SetPointer(point, false);
        Frames(1);
    }

    /// <summary>The open settings panel (exactly one).</summary>
    public SettingView View => Canvas.Root.SelfAndDescendants().OfType<SettingView>().Single();

    public bool ViewOnCanvas => Canvas.Root.SelfAndDescendants().OfType<SettingView>().Any();

    /// <summary>Opens the panel from the HUD and waits out its animation.</summary>
    public SettingView OpenSettings()
    {
        Click("settingBtn");
        Seconds(SettingView.AnimationSeconds + 0.1f);
        return View;
    }

    public void Quit()
    {
        Runtime.Quit();
        GameStatics.Reset();
    }

    public void Dispose()
    {
        GameStatics.Reset();
        UIHandler.ResetInstance();
        ShipGenerator2.ResetInstance();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
