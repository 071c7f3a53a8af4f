/*
 * Turns the process arguments into an immutable record of options, and works out which folder
 * holds the saves and the log. Parse walks the arguments once, collecting flags and values, and
 * only then applies the checks that span several options or touch the disk. A failure comes back
 * as null plus an error text, leaving the printing and the exit code to the caller. The data
 * folder is resolved in a separate call, because the record keeps the flag just as it was typed.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Marivane.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>
    /// Null, not 0, means no seed was given: 0 is itself a valid seed, and Program falls back to
    /// the tick count only on null.
    /// </summary>
    public ulong? Seed { get; init; }
    public bool Stats { get; init; }
    public bool NoAds { get; init; }
    public bool Help { get; init; }
    public double? MonkeySeconds { get; init; }

    public const string Usage =
        """
        Usage: Marivane.Desktop [options]

          --headless        run without a window (fixed 1/30 s frames, no drawing)
          --data-dir DIR    where saves, prefs.json and the log live
                            (default: $MARIVANE_DATA_DIR, else the user data folder + IdleMarivane)
          --script FILE     run the commands of FILE, then quit
          --seed N          fix every random choice (unsigned integer)
          --stats           print frame timings and peak memory at exit
          --no-ads          no rewarded video is ever available
          --monkey SECONDS  play at random (seeded by --seed) for SECONDS of game time,
                            checking the game's state after every step; exit 1 when a rule breaks
          --help            print this text
        """;

    /// <summary>
    /// Parses the arguments. Returns null and sets <paramref name="error"/> on an unknown flag,
    /// a missing or bad value, or a script file that does not exist.
    /// </summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error, Func<string, bool>? fileExists = null)
    {
        fileExists ??= File.Exists;
        error = null;
        // Each match below replaces the record with a changed copy, so a repeated option keeps its
        // last value: --seed 1 --seed 2 gives 2.
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the next argument as the current option's value and moves i past it, so the
            // loop does not read it again as an option. An argument starting with -- stays in
            // place and counts as a missing value, so --data-dir --stats fails. A single dash does
            // pass: --seed -5 reaches the number check and is rejected there.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless": result = result with { Headless = true }; break;
                case "--stats": result = result with { Stats = true }; break;
                case "--no-ads": result = result with { NoAds = true }; break;
                case "--help" or "-h": result = result with { Help = true }; break;
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a directory"; return null; }
                    result = result with { DataDir = v };
                    break;
                }
                case "--script":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--script needs a file"; return null; }
                    result = result with { ScriptPath = v };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v == null) { error = "--seed needs a number"; return null; }
                    // NumberStyles.None admits digits only, without sign, spaces or separators.
                    // 18446744073709551615 is the largest seed; one more overflows and is reported
                    // as a bad value.
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                    {
                        error = $"--seed: '{v}' is not an unsigned integer";
                        return null;
                    }
                    result = result with { Seed = seed };
                    break;
                }
                case "--monkey":
                {
                    var v = Value();
                    if (v == null) { error = "--monkey needs a number of seconds"; return null; }
                    // Accepts forms such as 0.5 or 1e3 with a decimal point in any locale. NaN and
                    // Infinity parse as doubles too, hence the separate finite test.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds) || seconds <= 0)
                    {
                        error = $"--monkey: '{v}' is not a positive number of seconds";
                        return null;
                    }
                    result = result with { MonkeySeconds = seconds };
                    break;
                }
                default:
                    error = $"unknown option '{arg}' (see --help)";
                    return null;
            }
        }
        // Help is honoured only once the whole line has parsed, so --help --bogus still reports
        // the unknown option. Returning here skips the checks below, so a missing script file does
        // not block the help text.
        if (result.Help) return result;
        if (result.ScriptPath != null && result.MonkeySeconds != null)
        {
            error = "--monkey and --script cannot be used together";
            return null;
        }
        if (result.ScriptPath != null && !fileExists(result.ScriptPath))
        {
            error = $"script file not found: {result.ScriptPath}";
            return null;
        }
        return result;
    }

    /// <summary>
    /// The data directory: the flag, else MARIVANE_DATA_DIR, else the per-user data folder +
    /// "IdleMarivane" (on Linux $XDG_DATA_HOME, else ~/.local/share).
    /// </summary>
    public static string ResolveDataDirectory(string? flag, Func<string, string?> getEnv, string home, bool isLinux)
    {
        // The flag and the variable name the folder itself, so no IdleMarivane is appended to
        // them. A relative path is made absolute against the current directory.
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        var env = getEnv("MARIVANE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        string baseDir;
        if (isLinux)
        {
            var xdg = getEnv("XDG_DATA_HOME");
            // The XDG rules ignore a relative value.
            baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        }
        else baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // With home /home/me on Linux and XDG_DATA_HOME unset, this gives
        // /home/me/.local/share/IdleMarivane.
        return Path.Combine(baseDir, "IdleMarivane");
    }

    /// <summary><see cref="ResolveDataDirectory(string?, Func{string, string?}, string, bool)"/> for this process.</summary>
    public static string ResolveDataDirectory(string? flag) =>
        ResolveDataDirectory(flag, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), RuntimeInformation.IsOSPlatform(OSPlatform.Linux));
}
