/*
 * Draws the 3D scene into multisampled renderbuffers and resolves them onto framebuffer 0, calling
 * GL through function pointers looked up at run time. TryCreate gets a loader from GlProcLoader,
 * checks that it finds each needed entry point, and only then runs the constructor. For each frame
 * the caller runs Begin, draws, then calls End, which is meant only for a Begin that returned
 * true. Begin builds the GL objects on first use and rebuilds them through Release and Create when
 * the size changes. All of this needs the GL context current on the calling thread.
 */
using System.Runtime.InteropServices;
using Marivane.Engine.Logging;
using Raylib_cs;

namespace Marivane.Desktop.Rendering;

/// <summary>
/// A multisampled off-screen framebuffer the 3D is drawn into and then resolved onto the
/// window. The window's own MSAA hint is not enough: a window system without multisampled
/// visuals (Xvfb, some drivers) quietly gives a single-sampled window, and the edges stay
/// jagged. Where the GL entry points cannot be found the scene is drawn straight to the window.
/// </summary>
internal sealed unsafe class MsaaTarget : IDisposable
{
    const int GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    const int GlRenderbuffer = 0x8D41, GlColorAttachment0 = 0x8CE0, GlDepthAttachment = 0x8D00;
    const int GlRgba8 = 0x8058, GlDepthComponent24 = 0x81A6, GlFramebufferComplete = 0x8CD5;
    const int GlColorBufferBit = 0x4000, GlNearest = 0x2600, GlMaxSamples = 0x8D57;

    /// <summary>
    /// Each signature must match its GL function exactly, since nothing checks the casts in the
    /// constructor. A pointer added here also needs its name in TryCreate's list, or a missing
    /// function would be called through null.
    /// </summary>
    readonly delegate* unmanaged<int, uint*, void> _genFramebuffers;
    readonly delegate* unmanaged<int, uint*, void> _deleteFramebuffers;
    readonly delegate* unmanaged<int, uint, void> _bindFramebuffer;
    readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    readonly delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    readonly delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    readonly delegate* unmanaged<int, int, int, int, int, void> _renderbufferStorageMultisample;
    readonly delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    readonly delegate* unmanaged<int, int> _checkFramebufferStatus;
    readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    readonly delegate* unmanaged<int, int*, void> _getIntegerv;

    /// <summary>
    /// Zero means "no object": Release skips such ids, and Begin creates the buffers when _fbo is
    /// zero. The size below is that of the current storage.
    /// </summary>
    uint _fbo, _color, _depth;
    int _width, _height;
    /// <summary>
    /// Set when Create fails and not reset, so later Begin calls return false at once instead of
    /// retrying and logging every frame.
    /// </summary>
    bool _failed;

    MsaaTarget(Func<string, IntPtr> proc, int samples)
    {
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)proc("glGenFramebuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)proc("glDeleteFramebuffers");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)proc("glBindFramebuffer");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)proc("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)proc("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)proc("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)proc("glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)proc("glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged<int, int>)proc("glCheckFramebufferStatus");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)proc("glBlitFramebuffer");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)proc("glGetIntegerv");
        // Starts at zero, so a query that writes nothing counts as no multisampling.
        int max = 0;
        _getIntegerv(GlMaxSamples, &max);
        // Asking for 8 where the driver allows 4 gives 4; a maximum of 0 gives 1, which TryCreate
        // turns down. The inner Max keeps the upper bound from falling below 1, where Math.Clamp
        // would throw.
        Samples = Math.Clamp(samples, 1, Math.Max(1, max));
    }

    /// <summary>Samples per pixel.</summary>
    public int Samples { get; }

    /// <summary>A target with <paramref name="samples"/> samples, or null where the GL entry points are missing.</summary>
    public static MsaaTarget? TryCreate(int samples)
    {
        var proc = GlProcLoader();
        if (proc == null) return null;
        string[] names =
        [
            "glGenFramebuffers", "glDeleteFramebuffers", "glBindFramebuffer", "glGenRenderbuffers", "glDeleteRenderbuffers",
            "glBindRenderbuffer", "glRenderbufferStorageMultisample", "glFramebufferRenderbuffer", "glCheckFramebufferStatus",
            "glBlitFramebuffer", "glGetIntegerv",
        ];
        // Must come before the constructor, which already calls glGetIntegerv through its pointer.
        foreach (var name in names)
        {
            if (proc(name) != IntPtr.Zero) continue;
            Log.Warning($"MSAA: {name} not found; the scene is drawn without multisampling");
            return null;
        }
        var target = new MsaaTarget(proc, samples);
        if (target.Samples < 2)
        {
            Log.Warning("MSAA: the driver offers no multisampled buffers");
            return null;
        }
        Log.Info($"MSAA: {target.Samples} samples, drawn off screen and resolved into the window");
        return target;
    }

    // GL entry points through the platform's GL library (GLX on Linux, WGL on Windows).
    static Func<string, IntPtr>? GlProcLoader()
    {
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl)
            && NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc))
        {
            var f = (delegate* unmanaged<byte*, IntPtr>)getProc;
            return name =>
            {
                // GetBytes adds no terminator, and the native function reads a C string, hence the
                // explicit zero. The array stays pinned only for the call.
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes) return f(p);
            };
        }
        if (OperatingSystem.IsWindows() && NativeLibrary.TryLoad("opengl32.dll", out var wgl)
            && NativeLibrary.TryGetExport(wgl, "wglGetProcAddress", out var wglProc))
        {
            var f = (delegate* unmanaged<byte*, IntPtr>)wglProc;
            return name =>
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes)
                {
                    // A non-zero address is used as it is; on zero the library's own export is
                    // tried, and zero is returned if that fails too. glGetIntegerv, a GL 1.1
                    // function, takes the second route.
                    var a = f(p);
                    // wgl gives the GL 1.1 functions from the library itself.
                    return a != IntPtr.Zero || !NativeLibrary.TryGetExport(wgl, name, out var direct) ? a : direct;
                }
            };
        }
        return null;
    }

    /// <summary>Binds the buffer, sized to <paramref name="width"/> × <paramref name="height"/>; false (drawing goes to the window) when it cannot be made.</summary>
    public bool Begin(int width, int height)
    {
        // An empty size only skips this frame: _failed stays unset, so drawing resumes once the
        // size is positive.
        if (_failed || width <= 0 || height <= 0) return false;
        // Raylib batches its draws, so pending ones are flushed while the previous framebuffer is
        // still bound; otherwise they would land in this one.
        Rlgl.DrawRenderBatchActive();
        if (width != _width || height != _height || _fbo == 0)
        {
            Release();
            if (!Create(width, height))
            {
                // Create has stored its ids even when incomplete, so Release can delete them. It
                // also left framebuffer 0 bound, so the scene goes to the window.
                _failed = true;
                Release();
                Log.Warning("MSAA: the multisampled framebuffer is incomplete; the scene is drawn without it");
                return false;
            }
        }
        // Only binds: clearing and setting the viewport are left to the caller.
        _bindFramebuffer(GlFramebuffer, _fbo);
        return true;
    }

    /// <summary>
    /// Resolves the buffer above its lowest <paramref name="skipRows"/> rows into the window with
    /// its corner at (<paramref name="x"/>, <paramref name="y"/>) in GL's bottom-up pixels, then draws to the window again.
    /// </summary>
    public void End(int skipRows, int x, int y)
    {
        // Batched draws must reach the multisampled buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        int from = Math.Clamp(skipRows, 0, _height);
        _bindFramebuffer(GlReadFramebuffer, _fbo);
        _bindFramebuffer(GlDrawFramebuffer, 0);
        // With height 720 and skipRows 100, rows 100 to 720 go to y + 100 to y + 720. Both
        // rectangles have the same size, as GL demands when resolving samples. Only colour is
        // copied, and skipping every row copies nothing.
        if (from < _height) _blitFramebuffer(0, from, _width, _height, x, y + from, x + _width, y + _height, GlColorBufferBit, GlNearest);
        _bindFramebuffer(GlFramebuffer, 0);
    }

    bool Create(int width, int height)
    {
        uint id;
        _genFramebuffers(1, &id);
        _fbo = id;
        // The attachment and status calls below act on the bound framebuffer, so it stays bound
        // until the check is done.
        _bindFramebuffer(GlFramebuffer, _fbo);
        _genRenderbuffers(1, &id);
        _color = id;
        _bindRenderbuffer(GlRenderbuffer, _color);
        _renderbufferStorageMultisample(GlRenderbuffer, Samples, GlRgba8, width, height);
        _framebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, _color);
        _genRenderbuffers(1, &id);
        _depth = id;
        _bindRenderbuffer(GlRenderbuffer, _depth);
        // Size and sample count must equal those of the colour buffer, or the framebuffer is
        // incomplete.
        _renderbufferStorageMultisample(GlRenderbuffer, Samples, GlDepthComponent24, width, height);
        _framebufferRenderbuffer(GlFramebuffer, GlDepthAttachment, GlRenderbuffer, _depth);
        _bindRenderbuffer(GlRenderbuffer, 0);
        bool complete = _checkFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        _bindFramebuffer(GlFramebuffer, 0);
        _width = width;
        _height = height;
        return complete;
    }

    /// <summary>
    /// Can be called repeatedly or after a partial Create, as each id is zeroed once deleted.
    /// Clearing the size makes the next Begin build new buffers.
    /// </summary>
    void Release()
    {
        uint id;
        if (_color != 0) { id = _color; _deleteRenderbuffers(1, &id); _color = 0; }
        if (_depth != 0) { id = _depth; _deleteRenderbuffers(1, &id); _depth = 0; }
        if (_fbo != 0) { id = _fbo; _deleteFramebuffers(1, &id); _fbo = 0; }
        _width = _height = 0;
    }

    public void Dispose() => Release();
}
