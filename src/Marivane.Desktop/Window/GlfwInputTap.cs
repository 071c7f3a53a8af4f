using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Marivane.Engine.Logging;
using Raylib_cs;

namespace Marivane.Desktop.Window;

/// <summary>
/// Listens to the window system's mouse button and wheel events as they come, ahead of Raylib,
/// which keeps only the state at the end of a frame: a press and release within one frame (a
/// quick click, a script of the window system) would otherwise be lost, and of several wheel
/// steps only the last kept. Raylib still hears every event.
/// </summary>
/// <remarks>
/// Raylib links GLFW in without exporting it; the routines are found by their symbols in the
/// loaded library file. Where that is not possible (another platform, a stripped build), the
/// host reads the frame's state as before.
/// </remarks>
public static unsafe class GlfwInputTap
{
    const string Anchor = "InitWindow", Check = "CloseWindow";
    const string GetContext = "glfwGetCurrentContext", SetButton = "glfwSetMouseButtonCallback", SetScroll = "glfwSetScrollCallback";
    const int LeftButton = 0, Press = 1, Release = 0;

    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_nextButton;
    static delegate* unmanaged[Cdecl]<nint, double, double, void> s_nextScroll;

    /// <summary>The events heard since the host last took them; null until installed.</summary>
    public static PointerEventQueue? Queue { get; private set; }

    /// <summary>Installs the listeners on the current window; false (and a log line) when it cannot.</summary>
    public static bool TryInstall()
    {
        if (Queue != null) return true;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return Fail("not on this platform");
        try
        {
            string? path = LoadedLibraryPath("libraylib.so");
            if (path == null) return Fail("the library's file was not found");
            var symbols = ElfSymbols.ReadFunctions(path, [Anchor, Check, GetContext, SetButton, SetScroll]);
            if (symbols == null || symbols.Count != 5) return Fail("the library's symbols could not be read");

            nint lib = NativeLibrary.Load(path);
            nint bias = NativeLibrary.GetExport(lib, Anchor) - (nint)symbols[Anchor];
            // A second exported routine must sit where the file says, or the file isn't the one loaded.
            if (NativeLibrary.GetExport(lib, Check) != bias + (nint)symbols[Check]) return Fail("the library's file does not match what is loaded");

            var getContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols[GetContext]);
            var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)(bias + (nint)symbols[SetButton]);
            var setScroll = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, nint>)(bias + (nint)symbols[SetScroll]);
            nint window = getContext();
            if (window == 0) return Fail("no window");

            Queue = new PointerEventQueue();
            s_nextButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setButton(window, &OnButton);
            s_nextScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)setScroll(window, &OnScroll);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException or UnauthorizedAccessException)
        {
            Queue = null;
            return Fail(e.Message);
        }
    }

    static bool Fail(string why)
    {
        Log.Info($"Input: reading the frame's pointer state ({why})");
        return false;
    }

    /// <summary>The full path of a loaded native library whose file name starts with <paramref name="fileName"/>.</summary>
    static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..];
            if (Path.GetFileName(path).StartsWith(fileName, StringComparison.Ordinal)) return path;
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_nextButton != null) s_nextButton(window, button, action, mods);
        if (button == LeftButton && (action == Press || action == Release))
            Queue?.AddButton(action == Press, Raylib.GetMousePosition());
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnScroll(nint window, double x, double y)
    {
        if (s_nextScroll != null) s_nextScroll(window, x, y);
        Queue?.AddWheel((float)y);
    }
}
