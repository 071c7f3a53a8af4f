using System.Diagnostics;
using System.Globalization;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Tests.Game;

namespace Marivane.Tests.Tools;

/// <summary>A fact that needs ImageMagick's <c>convert</c> and bash, skipped with the reason where they are missing.</summary>
public sealed class NeedsImageMagickFactAttribute : FactAttribute
{
    public NeedsImageMagickFactAttribute()
    {
        if (ColourblindCheckTests.OnPath("convert") == null || ColourblindCheckTests.OnPath("bash") == null)
            Skip = "ImageMagick's convert (Debian package imagemagick) or bash is not installed";
    }
}

/// <summary>The colour-blind check kept in tools/: its simulations and its markers script.</summary>
[IsolatedGame]
public sealed class ColourblindCheckTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    internal static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tools", "colourblind.sh"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheMarkersScriptReachesTheShortPurseAndTheLockedTabsWithTheirLocksShown()
    {
        var runtime = _f.Launch();
        var stderr = new StringWriter();
        var driver = new ScriptDriver(runtime, new HeadlessHost(), stderr);
        int code = driver.RunText(File.ReadAllText(Path.Combine(Repo(), "tools", "colourblind-markers.script")));
        Assert.True(code == 0, stderr.ToString());
    }

    // A red and a green, the pair a red-green colour-blind eye takes for one hue (a protan sees
    // the red darker, so hues are compared, not lightness); blue stays apart.
    [NeedsImageMagickFact]
    public void RedAndGreenComeOutAlikeForDeutansAndProtansButNotInTheOriginal()
    {
        var dir = Directory.CreateTempSubdirectory("marivane-colourblind-");
        try
        {
            string input = Path.Combine(dir.FullName, "pair.png");
            Run("convert", "-size", "20x20", "xc:#B04030", "-size", "20x20", "xc:#609030", "-size", "20x20", "xc:#2040D0", "+append", input);
            var (code, output) = Run("bash", Path.Combine(Repo(), "tools", "colourblind.sh"), "--out", Path.Combine(dir.FullName, "out"), input);
            Assert.True(code == 0, output);

            string Out(string kind) => Path.Combine(dir.FullName, "out", "pair" + kind + ".png");
            float Gap(string file, int a, int b) => Distance(Pixel(file, a * 20 + 10), Pixel(file, b * 20 + 10));
            Assert.True(Gap(Out(""), 0, 1) > 0.3f, $"original: {Gap(Out(""), 0, 1):0.00}");
            foreach (var kind in new[] { ".deutan", ".protan" })
            {
                Assert.True(Gap(Out(kind), 0, 1) < 0.15f, $"{kind}: red and green {Gap(Out(kind), 0, 1):0.00} apart");
                Assert.True(Gap(Out(kind), 0, 2) > 0.3f, $"{kind}: red and blue {Gap(Out(kind), 0, 2):0.00} apart");
            }
            // Tritans confuse blue with green, not red with green.
            Assert.True(Gap(Out(".tritan"), 0, 1) > 0.3f, $"tritan: {Gap(Out(".tritan"), 0, 1):0.00}");
            // The sheet puts the original and the three side by side.
            var (_, size) = Run("identify", "-format", "%w", Out(".sheet"));
            Assert.Equal(4 * 60, int.Parse(size.Trim(), CultureInfo.InvariantCulture));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    static (float r, float g, float b) Pixel(string file, int x)
    {
        var (_, text) = Run("convert", file, "-format", $"%[fx:p{{{x},10}}.r] %[fx:p{{{x},10}}.g] %[fx:p{{{x},10}}.b]", "info:");
        var v = text.Trim().Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return (v[0], v[1], v[2]);
    }

    // How far apart two colours' hues lie: their shares of red, green and blue, lightness aside.
    static float Distance((float r, float g, float b) p, (float r, float g, float b) q)
    {
        float sp = MathF.Max(1e-4f, p.r + p.g + p.b), sq = MathF.Max(1e-4f, q.r + q.g + q.b);
        float dr = p.r / sp - q.r / sq, dg = p.g / sp - q.g / sq, db = p.b / sp - q.b / sq;
        return MathF.Sqrt(dr * dr + dg * dg + db * db);
    }

    static (int code, string output) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill(true);
        return (p.ExitCode, output + err.Result);
    }
}
