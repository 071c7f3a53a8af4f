using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;

namespace Marivane.Tests.Game;

/// <summary>The kept player scripts, run headless through the script driver over the real game.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class VoyageScriptTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("first_voyage.script")]
    public void The_script_runs_to_its_end(string file)
    {
        var runtime = _f.Launch();
        var stderr = new StringWriter();
        var driver = new ScriptDriver(runtime, new HeadlessHost(), stderr);
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", file));
        int code = driver.RunText(text);
        Assert.True(code == 0, stderr.ToString());
    }
}
