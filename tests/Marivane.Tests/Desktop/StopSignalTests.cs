/*
 * Starts the desktop program as a child process, lets it block on opening a named pipe, then sends
 * it two SIGTERMs through libc's kill. The first must leave it running and the second must end it.
 * The constructor makes a fresh temporary folder that holds the pipe and serves as the child's
 * working directory, and Dispose removes it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Marivane.Tests.Desktop;

/// <summary>
/// The program stuck where a first stop signal cannot reach the loop (a script "file" that is a
/// pipe with no writer blocks its read) still ends at a second SIGTERM.
/// </summary>
public sealed class StopSignalTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "marivane-tests", "signal-" + Guid.NewGuid().ToString("N"));

    public StopSignalTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    const int SIGTERM = 15;

    [Fact]
    public async Task A_second_sigterm_ends_a_blocked_program_at_once()
    {
        // The test leans on /proc and on named pipes, so on other systems it returns early and
        // counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Path.Combine(_dir, "blocked.script");
        Assert.True(Marivane.Tests.Engine.RegularFileTests.Make("fifo", fifo));
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Marivane.Desktop.dll"), "--headless", "--data-dir", "data", "--script", fifo })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts now so that a full stderr pipe cannot stall the child; the text is
        // awaited after the exit.
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // Wait until the main thread sits in the pipe's open (the handlers are in place by then).
            var wchan = $"/proc/{p.Id}/wchan";
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !p.HasExited)
            {
                string state = "";
                try { state = File.ReadAllText(wchan); } catch (IOException) { }
                if (state.Contains("partner", StringComparison.Ordinal) || state.Contains("fifo", StringComparison.Ordinal)) break;
                Thread.Sleep(50);
            }
            Assert.False(p.HasExited, "the program ended before it reached the pipe");

            Assert.Equal(0, Kill(p.Id, SIGTERM));
            Assert.False(p.WaitForExit(1500), "the first SIGTERM asks the loop to quit; the program is blocked and keeps running");
            Assert.Equal(0, Kill(p.Id, SIGTERM));
            Assert.True(p.WaitForExit(10_000), "the second SIGTERM ends the process");
            // An end by signal 15 is reported the way shells do it: 128 + 15 = 143.
            Assert.Equal(128 + SIGTERM, p.ExitCode);
            Assert.Contains("second SIGTERM", await stderr);
        }
        finally
        {
            // A failed assertion can leave the child blocked on the pipe, so it is killed here
            // together with its child processes.
            if (!p.HasExited) p.Kill(true);
        }
    }
}
