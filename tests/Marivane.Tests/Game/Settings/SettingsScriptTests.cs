/*
 * Runs the settings scripts through the script driver without a window and checks the JSON dumps
 * they write. Run launches the game, fills the dump paths into the script text and executes it;
 * Read loads a dump. The test needs two runs in order, with Quit between them: the first changes
 * the switches, and the second shows that the new launch picked them up.
 */
using System.Text.Json;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;

namespace Marivane.Tests.Game.Settings;

/// <summary>The settings scripts, run headless through the script driver over the real game and one data folder.</summary>
[IsolatedGame]
public sealed class SettingsScriptTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    int Run(string file, params (string key, string path)[] dumps)
    {
        var runtime = _f.Launch();
        var stderr = new StringWriter();
        var driver = new ScriptDriver(runtime, new HeadlessHost(), stderr);
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", file));
        // A key of dump with path P turns {dump} in the script into P, so the names passed must
        // match the placeholders in the script file.
        foreach (var (key, path) in dumps) text = text.Replace("{" + key + "}", path);
        int code = driver.RunText(text);
        // On failure the driver's error output becomes the assertion message, which names the
        // cause better than the exit code.
        Assert.True(code == 0, stderr.ToString());
        return code;
    }

    static JsonElement Read(string path)
    {
        // The document is disposed on return, and its elements die with it; Clone gives one that
        // outlives it.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    [Fact]
    public void The_settings_survive_a_restart_and_switching_music_off_stops_it_at_once()
    {
        string musicOff = Path.Combine(_f.DataDir, "music_off.json");
        Run("settings.script", ("dump_music_off", musicOff));
        Assert.Null(_f.Audio.Music);

        var off = Read(musicOff);
        var section = off.GetProperty("settings");
        Assert.False(section.GetProperty("isMusic").GetBoolean());
        Assert.False(section.GetProperty("musicPlaying").GetBoolean());
        // Sound is still on in this dump although it is off after the restart, so the dump is
        // taken before the script has switched everything.
        Assert.True(off.GetProperty("gameData").GetProperty("isSound").GetBoolean());
        Assert.Contains(off.GetProperty("popups").EnumerateArray(), p => p.GetProperty("title").GetString() == "SETTINGS");
        _f.Quit();

        string after = Path.Combine(_f.DataDir, "after.json");
        string musicOn = Path.Combine(_f.DataDir, "music_on.json");
        Run("settings_restart.script", ("dump", after), ("dump_music_on", musicOn));

        var restarted = Read(after);
        var data = restarted.GetProperty("gameData");
        Assert.False(data.GetProperty("isSound").GetBoolean());
        Assert.False(data.GetProperty("isMusic").GetBoolean());
        Assert.False(data.GetProperty("isHaptic").GetBoolean());
        Assert.False(restarted.GetProperty("settings").GetProperty("musicPlaying").GetBoolean());

        var on = Read(musicOn).GetProperty("settings");
        Assert.True(on.GetProperty("isMusic").GetBoolean());
        Assert.True(on.GetProperty("musicPlaying").GetBoolean());
    }
}
