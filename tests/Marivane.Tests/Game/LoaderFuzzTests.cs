using System.Text;
using CsCheck;
using Marivane.Engine;
using Marivane.Engine.Logging;
using Marivane.Match3D;
using Marivane.Narrative;
using Marivane.Services;
using Marivane.TileMatch;
using Marivane.WorldMap;
using Xunit.Abstractions;

namespace Marivane.Tests.Game;

/// <summary>
/// Every file the game reads at start, damaged: mutated and truncated copies of the real files
/// and things that are not files at all, one input at a time, under the whole game started and
/// played for a few seconds (with a save). The game must never throw or hang; a damaged save of
/// the player's is kept aside byte for byte with one clear error; a damaged packaged text falls
/// back to its defaults with an error. The map, timeline and story readers have their own fuzz.
/// The suite runs a short seeded pass; tools/fuzz-loaders.sh N runs N copies of each input.
/// </summary>
[IsolatedGame(StartFirst = true)]
public sealed class LoaderFuzzTests(ITestOutputHelper output) : IDisposable
{
    const int ShortRunPerInput = 1;

    /// <summary>One input of the game: a save in the data folder, or a packaged text under the assets.</summary>
    /// <param name="Name">File name in the data folder, or path under the assets.</param>
    /// <param name="IsSave">Whether it is the player's data (kept aside when damaged).</param>
    /// <param name="Refused">Text of the error line the game logs when it refuses the input.</param>
    /// <param name="Probe">Reads the input again through its loader on the running game, for loaders that run only when their screen opens.</param>
    public sealed record Input(string Name, bool IsSave, string Refused, Action<Runtime>? Probe = null)
    {
        public override string ToString() => Name;
    }

    static readonly Input[] Inputs =
    [
        new("gameData.dat", true, "could not be loaded, starting a fresh game"),
        new("cruise.dat", true, "cruise.dat could not be read"),
        new("mf_UpgradeData", true, "mf_UpgradeData could not be read"),
        new("prefs.json", true, "prefs.json"),
        new("config/passengers_values.json", false, "Remote config, Invalid Data"),
        new("config/game_values_1.json", false, "Remote config, Invalid Data"),
        new("config/ad_setting.json", false, "Remote config, Invalid Data"),
        new("config/level_up.json", false, "Remote config, Invalid Data"),
        new("config/earning_2x.json", false, "Remote config, Invalid Data"),
        new("config/speed_2x.json", false, "Remote config, Invalid Data"),
        new("config/upgrade_config.json", false, "Remote config, Invalid Data"),
        new("config/flying_rv_config_v2.json", false, "Remote config, Invalid Data"),
        new("config/zengame_config.json", false, "Remote config, Invalid Data"),
        new("config/diamonds_on_levelup.txt", false, "Remote config, Invalid Data"),
        new("config/treasure_no_thnx_enable.txt", false, "treasure_no_thnx_enable"),
        new("config/zengame_level_config.csv", false, "Remote config, Invalid Data"),
        // The fallback table, read only when the level table above is refused: the probe reads it as that fallback does.
        new("config/ZenGameLevels.csv", false, "ZenGameLevels", _ => LevelsScriptableWrapper.Asset.ApplyDefaultTable()),
        new("config/narrative_v1.json", false, "Remote config, Invalid Data"),
        new("config/passenger_game_mode.json", false, "Remote config, Invalid Data"),
        new("config/in_app_data.json", false, "in_app_data", _ => InAppDataLoader.Load()),
        new("config/notification_data.json", false, "notification_data", r => NotificationContentData.Load(r.Resources)),
        new("tilematch/levels.json", false, "levels", _ => LevelsScriptableWrapper.LoadPackaged()),
        new("worldmap/routes.json", false, "Route graph", r => RouteGraph.Load(r)),
        new("match3d/level_001.json", false, "Match3D", r => LevelDataWrapper.Load(r.Resources, Match3DItemModels.ModelIds)),
        new("match3d/level_020.json", false, "Match3D", r => LevelDataWrapper.Load(r.Resources, Match3DItemModels.ModelIds)),
        new("narrative/levels.json", false, "Story levels", r => StoryLevels.ListPackaged(r.Resources)),
    ];

    public static TheoryData<string> InputNames() => new(Inputs.Select(i => i.Name));

    // Things that are not a readable file, put where the input belongs.
    static readonly string[] NotFiles = ["fifo", "zero device", "folder", "huge file"];

    // Noise a careless editor, a bad disk or a hostile hand might leave: syntax, extreme and
    // out-of-range numbers, bytes that are not UTF-8, a byte-order mark.
    static readonly byte[][] Tokens =
    [
        .. new[]
        {
            "{", "}", "[", "]", ",", ":", "\"", "-", "0", "1", ".", "e", "null", "true", "false", " ", "\n",
            "1e39", "-1e39", "1e400", "-1", "-100", "2147483647", "-2147483648", "2147483648", "NaN",
            "99999999999999999999", "0.0000001", "\"\"", "\"x\"", "{}", "[]", "\\u0000", "\\ud800",
        }.Select(Encoding.UTF8.GetBytes),
        [0xFF], [0xC3], [0x80], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0x00],
    ];

    // An edit: what to do, where, how much, which token.
    static readonly Gen<(int Kind, int At, int Length, int Token)> Edit =
        Gen.Select(Gen.Int[0, 5], Gen.Int[0, int.MaxValue], Gen.Int[1, 60], Gen.Int[0, Tokens.Length - 1]);

    // A case: one of the real files (several saves exist), a "not a file" in one case of ten, and the edits.
    static readonly Gen<(int Seed, int NotFile, (int Kind, int At, int Length, int Token)[] Edits)> Case =
        Gen.Select(Gen.Int[0, 7], Gen.Int[0, 9 + NotFiles.Length], Edit.Array[1, 4]);

    static readonly string PackagedAssets = Path.Combine(AppContext.BaseDirectory, "assets");

    readonly string _assets = GameFixture.CopyPackagedAssets();

    public void Dispose()
    {
        try { Directory.Delete(_assets, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static int CopiesPerInput =>
        int.TryParse(Environment.GetEnvironmentVariable("MARIVANE_FUZZ_LOADERS"), out var n) && n > 0 ? n : ShortRunPerInput;

    [Theory]
    [MemberData(nameof(InputNames))]
    public void A_damaged_input_never_crashes_or_hangs_the_game_and_falls_back(string name)
    {
        var input = Inputs.Single(i => i.Name == name);
        var seeds = SeedsFor(input);
        var tally = new Dictionary<string, int>();
        var valueNotes = new List<string>();
        Case.Sample(c =>
        {
            var (seed, notFile, edits) = c;
            byte[] original = seeds[seed % seeds.Count];
            string? special = notFile >= 10 ? NotFiles[notFile - 10] : null;
            byte[] content = special == null ? Mutate(original, edits) : original;
            var outcome = RunOnce(input, content, special, out var note);
            tally[outcome] = tally.GetValueOrDefault(outcome) + 1;
            if (note != null && valueNotes.Count < 5) valueNotes.Add(note);
        }, iter: CopiesPerInput, threads: 1, seed: "7Kq2xZ0mA4Vb",
           print: c => $"seed file {c.Seed}, {(c.NotFile >= 10 ? NotFiles[c.NotFile - 10] : "file")}, edits " +
                       string.Join(" ", c.Edits.Select(e => $"({e.Kind},{e.At},{e.Length},{e.Token})")));
        output.WriteLine($"{name}: {CopiesPerInput} copies: " + string.Join(", ", tally.OrderBy(t => t.Key).Select(t => $"{t.Key} {t.Value}")));
        foreach (var note in valueNotes) output.WriteLine($"{name}: loaded value out of range: {note}");
    }

    /// <summary>The real files read without any refusal line, or the tallies of the fuzz mean nothing.</summary>
    [Fact]
    public void The_real_files_are_read_without_a_refusal()
    {
        using var scope = StaticScope.Begin();
        using var log = Log.Capture();
        using var f = new GameFixture(_assets);
        foreach (var input in Inputs.Where(i => i.IsSave))
            File.WriteAllBytes(f.PathOf(input.Name), SeedsFor(input)[^1]);
        f.Start();
        f.Seconds(1);
        foreach (var input in Inputs) input.Probe?.Invoke(f.Runtime);
        f.Quit();
        var lines = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        foreach (var input in Inputs)
            Assert.DoesNotContain(lines, l => l.Contains(input.Refused, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(f.DataDir, "*.corrupt"));
    }

    public static TheoryData<string> SaveNames() => new(Inputs.Where(i => i.IsSave).Select(i => i.Name));

    /// <summary>Not-a-file cases run for every save in the short pass too, whatever the sampler drew.</summary>
    [Theory]
    [MemberData(nameof(SaveNames))]
    public void Things_that_are_not_files_in_place_of_a_save_are_kept_aside_and_a_fresh_game_starts(string name)
    {
        var input = Inputs.Single(i => i.Name == name);
        foreach (var kind in NotFiles)
        {
            var outcome = RunOnce(input, [], kind, out _);
            Assert.True(outcome == "refused", $"{input.Name} as a {kind}: {outcome}");
        }
    }

    /// <summary>The real files of each input: the packaged text, or saves written by the game itself.</summary>
    List<byte[]> SeedsFor(Input input)
    {
        if (!input.IsSave) return [File.ReadAllBytes(Path.Combine(PackagedAssets, input.Name))];
        var seeds = SavedFiles.Value.Where(s => s.Name == input.Name).Select(s => s.Bytes).ToList();
        Assert.True(seeds.Count > 0, $"the game wrote no {input.Name}");
        return seeds;
    }

    // One session of play, shared by the save inputs: a save at port, one after boarding (once
    // the opening camera lets the button work), one after half a minute of play.
    static readonly Lazy<List<(string Name, byte[] Bytes)>> SavedFiles = new(() =>
    {
        var files = new List<(string, byte[])>();
        using var scope = StaticScope.Begin();
        using var f = new GameFixture(GameFixture.CopyPackagedAssets());
        f.Start();
        for (int round = 0; round < 3; round++)
        {
            f.Seconds(round * 15 + 2);
            if (round == 1)
                for (int i = 0; i < 5; i++) { f.Runtime.Canvas.TryClick("Btn_Passenger", out _); f.Frames(1); }
            f.Runtime.SetPaused(true);
            f.Runtime.SetPaused(false);
            foreach (var name in Inputs.Where(i => i.IsSave).Select(i => i.Name))
                if (File.Exists(f.PathOf(name))) files.Add((name, File.ReadAllBytes(f.PathOf(name))));
        }
        f.Quit();
        try { Directory.Delete(f.AssetsDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return files;
    });

    static byte[] Mutate(byte[] original, (int Kind, int At, int Length, int Token)[] edits)
    {
        var bytes = new List<byte>(original);
        foreach (var (kind, at, length, token) in edits)
        {
            if (bytes.Count == 0) { bytes.AddRange(Tokens[token]); continue; }
            int i = at % bytes.Count;
            int len = Math.Min(length, bytes.Count - i);
            switch (kind)
            {
                case 0: bytes.RemoveRange(i, len); break;
                case 1: bytes.InsertRange(i, Tokens[token]); break;
                case 2: bytes[i] = Tokens[token][0]; break;
                case 3: bytes.RemoveRange(i, bytes.Count - i); break;
                case 4: bytes.InsertRange(i, bytes.GetRange(i, len)); break;
                default: ReplaceNumber(bytes, i, Tokens[token]); break;
            }
        }
        return bytes.ToArray();
    }

    // Replaces the number at or after i (if any) with the token: the edit that reaches values past the syntax.
    static void ReplaceNumber(List<byte> bytes, int i, byte[] token)
    {
        static bool IsNumberByte(byte b) => b is (>= (byte)'0' and <= (byte)'9') or (byte)'-' or (byte)'.' or (byte)'e' or (byte)'E' or (byte)'+';
        while (i < bytes.Count && !(bytes[i] >= '0' && bytes[i] <= '9')) i++;
        if (i == bytes.Count) return;
        while (i > 0 && IsNumberByte(bytes[i - 1])) i--;
        int end = i;
        while (end < bytes.Count && IsNumberByte(bytes[end])) end++;
        bytes.RemoveRange(i, end - i);
        bytes.InsertRange(i, token);
    }

    /// <summary>
    /// Starts a game with the one input damaged, plays a few seconds with a save, quits. Returns
    /// "read" or "refused"; fails the test on an exception, a hang, a refusal without its error,
    /// or a damaged save not kept. <paramref name="valueNote"/> names a loaded value out of range.
    /// </summary>
    string RunOnce(Input input, byte[] content, string? special, out string? valueNote)
    {
        string? note = null;
        string outcome = "";
        string assetPath = Path.Combine(_assets, input.Name);
        byte[]? packaged = input.IsSave ? null : File.ReadAllBytes(assetPath);
        var run = Task.Run(() =>
        {
            using var scope = StaticScope.Begin();
            using var log = Log.Capture();
            using var f = new GameFixture(_assets);
            string target = input.IsSave ? f.PathOf(input.Name) : assetPath;
            if (input.Name == "cruise.dat")
                File.WriteAllText(f.PathOf("gameData.dat"), """{"diamonds":20}"""); // the ship file is read only beside a saved game (an empty record counts as damaged)
            Put(target, content, special);
            try
            {
                f.Start();
                f.Seconds(2);
                f.Runtime.SetPaused(true);
                f.Runtime.SetPaused(false);
                f.Seconds(0.5f);
                input.Probe?.Invoke(f.Runtime);
                note = ValueProblem(f);
                f.Quit();
            }
            finally
            {
                if (!input.IsSave) Restore(assetPath, packaged!);
            }

            var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
            var crash = errors.FirstOrDefault(e => e.Message.StartsWith("Exception in ", StringComparison.Ordinal));
            Assert.True(crash == default, $"{input.Name}: a game callback threw: {crash.Message}");
            bool refused = errors.Any(e => e.Message.Contains(input.Refused, StringComparison.Ordinal))
                           || (!input.IsSave && log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(input.Refused, StringComparison.Ordinal)));
            if (input.IsSave)
            {
                var aside = target + ".corrupt";
                if (refused)
                {
                    Assert.True(File.Exists(aside) || Directory.Exists(aside), $"{input.Name}: refused but not kept aside");
                    if (special == null) Assert.Equal(content, File.ReadAllBytes(aside));
                    int lines = errors.Count(e => e.Message.Contains(input.Name.Replace(".json", ""), StringComparison.Ordinal) && !e.Message.Contains("could not keep", StringComparison.Ordinal));
                    Assert.True(lines >= 1, $"{input.Name}: refused without an error naming the file");
                }
                else Assert.False(File.Exists(aside), $"{input.Name}: kept aside but read without an error");
            }
            outcome = refused ? "refused" : "read";
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(120)), $"{input.Name}: the game hung (a {special ?? "file"} of {content.Length} bytes)");
        valueNote = note;
        return outcome;
    }

    static void Put(string path, byte[] content, string? special)
    {
        if (File.Exists(path)) File.Delete(path);
        if (special == null) File.WriteAllBytes(path, content);
        else Assert.True(Marivane.Tests.Engine.RegularFileTests.Make(special, path), $"cannot make a {special} here");
    }

    static void Restore(string path, byte[] packaged)
    {
        if (Directory.Exists(path)) Directory.Delete(path, true);
        else if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
        File.WriteAllBytes(path, packaged);
    }

    // What the saves' range repair should leave impossible; reported, not failed here.
    static string? ValueProblem(GameFixture f)
    {
        var d = f.Game.gData;
        double money = d.money.RealValue;
        if (!double.IsFinite(money) || money < 0) return $"money {money}";
        if (d.diamonds < 0) return $"diamonds {d.diamonds}";
        if (d.passangerInfo.currentPassengers > d.passangerInfo.maxPassengers) return $"passengers {d.passangerInfo.currentPassengers} on {d.passangerInfo.maxPassengers} seats";
        if (d.cruiseInfo.currentLevel < 1 || d.cruiseInfo.currentLevel > d.cruiseInfo.Maxlevel) return $"cruise level {d.cruiseInfo.currentLevel}";
        return null;
    }
}
