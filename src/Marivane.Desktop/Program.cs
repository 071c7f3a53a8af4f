/*
 * Runs the game process from arguments to exit code. Run checks the command line and script first,
 * then opens the data folder and log, then the window and sound, so each failure is reported
 * before later resources exist. One of three drivers then steps the runtime through the same host:
 * the random player, the script driver or the plain loop. All of them watch a stop flag set by the
 * signal handler, and afterwards share one path that quits the runtime, disposes the devices and
 * closes the log.
 */
using System.Runtime.InteropServices;
using Marivane.Content;
using Marivane.Desktop.Audio;
using Marivane.Desktop.Hosting;
using Marivane.Desktop.Scripting;
using Marivane.Desktop.Services;
using Marivane.Desktop.Window;
using Marivane.Engine;
using Marivane.Engine.Logging;

namespace Marivane.Desktop;

public static class Program
{
    /// <summary>Exit code of a bad command line or a failing script line.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// Written by the signal handler on another thread and polled by the frame loops; volatile
    /// makes the loops see the change.
    /// </summary>
    static volatile bool _stopSignal;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program: parse, build the runtime, run frames until quit.</summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Parsed before anything is opened, so a bad command line or --help leaves no folder, log
        // or window behind.
        var cmd = CommandLine.Parse(args, out var error);
        if (cmd == null)
        {
            stderr.WriteLine($"marivane: {error}");
            return UsageError;
        }
        if (cmd.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }

        // From here on: a first Ctrl+C or SIGTERM quits with a save, a second ends the process at once.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        // A closed terminal saves and quits like any other stop.
        using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnStopSignal);

        List<ScriptCommand>? script = null;
        if (cmd.ScriptPath != null)
        {
            try
            {
                // The whole script is parsed up front, so a syntax error ends the run with code 2
                // before the game starts.
                script = ScriptParser.Parse(File.ReadAllText(cmd.ScriptPath));
            }
            catch (ScriptException e)
            {
                stderr.WriteLine(e.Message);
                return UsageError;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"marivane: cannot read script {cmd.ScriptPath}: {e.Message}");
                return UsageError;
            }
        }

        string dataDir = CommandLine.ResolveDataDirectory(cmd.DataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
            Log.OpenFile(Path.Combine(dataDir, "marivane.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"marivane: cannot use data directory {dataDir}: {e.Message}");
            return UsageError;
        }
        Log.EchoToStderr = true;
        Log.StderrLevel = LogLevel.Info;
        Log.Info($"Idle Marivane starting: data {dataDir}, {(cmd.Headless ? "headless" : "window")}" +
                 (cmd.ScriptPath != null ? $", script {cmd.ScriptPath}" : ""));

        LaunchOptions.NoAds = cmd.NoAds;

        IGameHost baseHost;
        RaylibAudio? audio = null;
        try
        {
            // The window comes before the sound. A failure in either lands in the catch below,
            // which must close the log itself because the finally block further down is not yet in
            // force.
            baseHost = cmd.Headless ? new HeadlessHost() : new WindowHost(new WindowHostOptions { DataDirectory = dataDir });
            // Sound only with the window; headless runs use the silent double.
            if (!cmd.Headless) audio = RaylibAudio.Create();
        }
        catch (Exception e)
        {
            stderr.WriteLine($"marivane: cannot open the window: {e.Message} (try --headless)");
            Log.Error($"window failed: {e}");
            Log.CloseFile();
            return 1;
        }

        var stats = cmd.Stats ? new FrameStats(baseHost) : null;
        // With --stats the wrapper takes the host's place, so every driver's frames are measured
        // without the drivers knowing.
        IGameHost host = stats ?? baseHost;
        int code;
        Runtime? runtime = null;
        try
        {
            // Chosen once, outside Launch, so each runtime launched in this process starts from
            // the same seed.
            ulong seed = cmd.Seed ?? (ulong)Environment.TickCount64;
            // Builds a runtime ready for its first frame. Scenes are registered before scene 0 is
            // loaded, and the outer variable is set last, so it refers only to a runtime whose
            // launch completed.
            Runtime Launch()
            {
                var r = new Runtime(new RuntimeOptions
                {
                    DataDirectory = dataDir,
                    Seed = seed,
                    Services = DesktopServices.Create(dataDir, audio, cmd.NoAds),
                    PacedByWallClock = !cmd.Headless,
                });
                DesktopServices.AttachAds(r);
                GameScenes.Register(r);
                r.Scenes.LoadScene(0);
                // The game now running, so an error on the way out still saves it.
                runtime = r;
                return r;
            }

            if (cmd.MonkeySeconds is double monkeySeconds)
            {
                // The random player gets Launch and a shutdown callback rather than a finished
                // runtime, so it can start games itself. The callback also resets the game's
                // static state, which would otherwise carry over into the next launch.
                var monkey = new MonkeyRun(seed, Launch, r => { r.Quit(); GameStatics.Reset(); }, host, stderr) { StopRequested = () => _stopSignal };
                var report = monkey.Run(monkeySeconds);
                runtime = monkey.Runtime;
                stdout.WriteLine(report.ToString());
                code = report.Passed ? 0 : 1;
            }
            else if (script != null)
            {
                runtime = Launch();
                var driver = new ScriptDriver(runtime, host, stderr) { StopRequested = () => _stopSignal, StatsOut = stdout };
                code = driver.Run(script);
            }
            else
            {
                runtime = Launch();
                // The conditions do the work, so the body is empty. The stop flag and quit request
                // are tested before a frame is run. The headless host always returns true, so
                // there only those two or an exception end the loop.
                while (!_stopSignal && !runtime.QuitRequested && host.RunFrame(runtime, scriptedInput: false)) { }
                code = 0;
            }
            if (_stopSignal) Log.Info("Stop signal: quitting");
            // Shared by all three drivers, and done while the host and audio still exist.
            runtime.Quit();
            if (stats != null) stdout.WriteLine(stats.Report());
        }
        catch (Exception e)
        {
            // Outside the guarded game callbacks (scene building, drawing): still try to save.
            stderr.WriteLine($"marivane: stopped by an error: {e.Message}");
            Log.Error($"Unhandled error: {e}");
            TryQuit(runtime);
            code = 1;
        }
        finally
        {
            // Runs after success and failure alike. The log closes last, so messages written while
            // the devices shut down can still reach it.
            audio?.Dispose();
            host.Dispose();
            Log.CloseFile();
        }
        return code;
    }

    /// <summary>
    /// Last attempt to quit after an error. Runtime is null when the first launch did not complete,
    /// and then there is nothing to quit. A second exception is only logged, so the caller still
    /// returns code 1.
    /// </summary>
    static void TryQuit(Runtime? runtime)
    {
        if (runtime == null) return;
        try
        {
            runtime.Quit();
        }
        catch (Exception e)
        {
            Log.Error($"Quit after the error failed too: {e}");
        }
    }

    /// <summary>
    /// One count for all three signals: Ctrl+C followed by SIGTERM counts as a second request.
    /// </summary>
    static int _stopSignals;

    static void OnStopSignal(PosixSignalContext context)
    {
        // Handlers may run at the same time, so the atomic increment ensures that exactly one of
        // them sees 1 and takes the orderly path.
        if (Interlocked.Increment(ref _stopSignals) == 1)
        {
            // The loop quits (the game saves) and exits normally.
            context.Cancel = true;
            _stopSignal = true;
            return;
        }
        // The first one went unanswered (the main thread is stuck, or the player will not
        // wait): the default handling ends the process now.
        Console.Error.WriteLine($"marivane: second {context.Signal}, ending at once");
        context.Cancel = false;
    }
}
