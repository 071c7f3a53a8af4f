using System.Diagnostics;
using System.Runtime.InteropServices;
using Marivane.Engine.Logging;
using Marivane.Engine.Platform;

namespace Marivane.Desktop.Services;

/// <summary>Opens http and https addresses with the system's opener; nothing else is passed on.</summary>
public sealed class DesktopBrowser(Func<ProcessStartInfo, bool>? launch = null) : IBrowser
{
    readonly Func<ProcessStartInfo, bool> _launch = launch ?? Launch;

    public bool Open(string url)
    {
        if (!BrowserUrl.IsAllowed(url))
        {
            Log.Warning($"browser: refused to open '{url}' (only http and https addresses)");
            return false;
        }
        try
        {
            return _launch(StartInfo(url));
        }
        catch (Exception e)
        {
            Log.Warning($"browser: could not open {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>The opener of this system with the address as its single argument (no shell).</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        ProcessStartInfo psi;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            // "start" is a cmd built-in; rundll32 opens the default handler without a shell.
            psi = new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler" } };
        }
        else if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) psi = new ProcessStartInfo("open");
        else psi = new ProcessStartInfo("xdg-open");
        psi.ArgumentList.Add(url);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = false;
        psi.RedirectStandardError = false;
        return psi;
    }

    static bool Launch(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}
