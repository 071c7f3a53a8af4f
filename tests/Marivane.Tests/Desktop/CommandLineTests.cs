/*
 * Checks how desktop arguments become options, error messages, exit codes and a data directory.
 * The parsing tests go through a local Parse helper that replaces the file check, so they need no
 * script on disk. The Program tests call Run with string writers to see which stream gets which
 * text. The directory tests pass in the environment, home directory and platform themselves, so
 * they do not depend on the player's settings.
 */
using Marivane.Desktop;

namespace Marivane.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// The file check accepts only "exists.script"; any other script path counts as missing.
    /// </summary>
    static CommandLine? Parse(string[] args, out string? error) =>
        CommandLine.Parse(args, out error, path => path == "exists.script");

    [Fact]
    public void Every_flag_is_read()
    {
        var c = Parse(["--headless", "--data-dir", "/tmp/d", "--script", "exists.script", "--seed", "42", "--stats", "--no-ads"], out var error);
        Assert.Null(error);
        Assert.NotNull(c);
        Assert.True(c.Headless);
        Assert.Equal("/tmp/d", c.DataDir);
        Assert.Equal("exists.script", c.ScriptPath);
        Assert.Equal(42UL, c.Seed);
        Assert.True(c.Stats);
        Assert.True(c.NoAds);
        Assert.False(c.Help);
    }

    [Fact]
    public void The_monkey_takes_its_game_seconds()
    {
        var c = Parse(["--headless", "--monkey", "3600", "--seed", "7"], out var error);
        Assert.Null(error);
        Assert.Equal(3600.0, c!.MonkeySeconds);
        Assert.Equal(7UL, c.Seed);
    }

    [Fact]
    public void No_flags_give_a_windowed_free_run()
    {
        var c = Parse([], out var error);
        Assert.Null(error);
        // These are two separate instances, so the test passes only because CommandLine compares
        // by value. An option that takes part in that comparison and changes its default during
        // parsing would show up here.
        Assert.Equal(new CommandLine(), c);
    }

    /// <summary>
    /// The messages are fragments to be found in the error. Among the cases, "--data-dir
    /// --headless" shows that an option is not swallowed as the value of the one before it, and the
    /// 23-digit seed shows that overflow is reported like any other text that is not an unsigned
    /// integer.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--headless", "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "--seed" }, "--seed needs a number")]
    [InlineData(new[] { "--seed", "abc" }, "'abc' is not an unsigned integer")]
    [InlineData(new[] { "--seed", "-3" }, "'-3' is not an unsigned integer")]
    [InlineData(new[] { "--seed", "99999999999999999999999" }, "is not an unsigned integer")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a directory")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a directory")]
    [InlineData(new[] { "--script" }, "--script needs a file")]
    [InlineData(new[] { "--script", "missing.script" }, "script file not found: missing.script")]
    [InlineData(new[] { "--monkey" }, "--monkey needs a number of seconds")]
    [InlineData(new[] { "--monkey", "0" }, "'0' is not a positive number of seconds")]
    [InlineData(new[] { "--monkey", "NaN" }, "'NaN' is not a positive number of seconds")]
    [InlineData(new[] { "--monkey", "60", "--script", "exists.script" }, "--monkey and --script cannot be used together")]
    public void Bad_command_lines_are_refused_with_a_message(string[] args, string message)
    {
        // A null result is the sign of failure; the error then says why.
        Assert.Null(Parse(args, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void Help_wins_over_a_missing_script()
    {
        // The bad script comes before --help, so parsing must not give up on it before the rest of
        // the line has been read.
        var c = Parse(["--script", "missing.script", "--help"], out var error);
        Assert.Null(error);
        Assert.True(c!.Help);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, 2, "marivane: unknown option '--bogus'")]
    [InlineData(new[] { "--script", "/no/such/dir/x.script" }, 2, "script file not found")]
    public void Program_exits_with_code_2_and_says_why(string[] args, int code, string message)
    {
        // Separate writers let the test prove that the reason goes to the error stream and that
        // standard output stays empty. Here the program's own file check runs, hence a script path
        // in a directory that should not exist.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(code, Program.Run(args, stdout, stderr));
        Assert.Contains(message, stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void Program_prints_usage_for_help_and_exits_0()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], stdout, stderr));
        Assert.Contains("--data-dir DIR", stdout.ToString());
        Assert.Contains("--no-ads", stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }

    /// <summary>
    /// The flag beats the environment variable, which beats XDG_DATA_HOME. An empty flag or
    /// variable counts as unset, and a relative XDG path is ignored in favour of the default under
    /// the home directory. IdleMarivane is appended only to the XDG and home paths, while an
    /// explicit directory is used as it is.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool, string> DataDirCases => new()
    {
        // flag, MARIVANE_DATA_DIR, XDG_DATA_HOME, linux, expected
        { "/flag/dir", "/env/dir", "/xdg", true, "/flag/dir" },
        { null, "/env/dir", "/xdg", true, "/env/dir" },
        { "", "/env/dir", null, true, "/env/dir" },
        { null, null, "/xdg", true, "/xdg/IdleMarivane" },
        { null, "", "/xdg", true, "/xdg/IdleMarivane" },
        { null, null, null, true, "/home/player/.local/share/IdleMarivane" },
        { null, null, "relative/xdg", true, "/home/player/.local/share/IdleMarivane" },
    };

    [Theory]
    [MemberData(nameof(DataDirCases))]
    public void Data_directory_precedence(string? flag, string? env, string? xdg, bool linux, string expected)
    {
        // Any other variable name reads as unset.
        string? GetEnv(string name) => name switch
        {
            "MARIVANE_DATA_DIR" => env,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };
        Assert.Equal(expected, CommandLine.ResolveDataDirectory(flag, GetEnv, "/home/player", linux));
    }

    [Fact]
    public void A_relative_data_dir_flag_is_made_absolute()
    {
        var dir = CommandLine.ResolveDataDirectory("saves", _ => null, "/home/player", true);
        // A relative flag is resolved against the current directory, not against the home
        // directory passed in.
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), dir);
    }
}
