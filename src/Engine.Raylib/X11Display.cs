using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Checks made before raylib opens a window on an X server. When raylib's window set-up fails
/// part way (no display, no GLX), it goes on to call OpenGL anyway: through null pointers for the
/// first window of a process, or through pointers into libraries the last window unloaded when it
/// closed. Either way the process dies. So the display is tried here first, and the GL libraries
/// are kept loaded for the life of the process, which turns such late calls into no-ops.
/// </summary>
internal static unsafe class X11Display
{
    private static readonly Lock Gate = new();
    private static bool _glPinned;
    private static IntPtr _x11;
    private static IntPtr _glx;

    /// <summary>True where raylib will talk to an X server.</summary>
    public static bool Applies => OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Keeps libGL and libGLX mapped once any window has looked up GL functions, so a later window
    /// whose set-up fails cannot jump into unmapped code.
    /// </summary>
    public static void KeepGlLoaded()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (Gate)
        {
            if (_glPinned) return;
            _glPinned = true;
            // The handles are never freed: that is the point.
            NativeLibrary.TryLoad("libGLX.so.0", out _);
            NativeLibrary.TryLoad("libGL.so.1", out _);
        }
    }

    /// <summary>
    /// Opens a connection to the display raylib will use (the process's DISPLAY) and asks for GLX
    /// on it. The caller keeps the connection open until raylib has made its own: an X server with
    /// no clients left resets itself, and refuses connections while it does, so closing this one
    /// first could make raylib's open fail.
    /// </summary>
    public static Connection? Open(out string? whyNot)
    {
        lock (Gate)
        {
            whyNot = null;
            if (_x11 == IntPtr.Zero && !NativeLibrary.TryLoad("libX11.so.6", out _x11))
                whyNot = "the X11 client library (libX11.so.6) is not installed";
            else if (_glx == IntPtr.Zero && !NativeLibrary.TryLoad("libGLX.so.0", out _glx)
                     && !NativeLibrary.TryLoad("libGL.so.1", out _glx))
                whyNot = "no OpenGL library with GLX (libGLX.so.0 or libGL.so.1) is installed";
            else if (!NativeLibrary.TryGetExport(_glx, "glXQueryExtension", out _))
                whyNot = "the OpenGL library has no GLX entry points";
            if (whyNot != null) return null;
        }

        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(_x11, "XOpenDisplay");
        var query = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(_glx, "glXQueryExtension");
        // Null: the same DISPLAY lookup the windowing layer makes, from the native environment.
        var display = open(null);
        if (display == IntPtr.Zero)
        {
            whyNot = "the X display could not be opened";
            return null;
        }
        var connection = new Connection(display);
        int errorBase, eventBase;
        if (query(display, &errorBase, &eventBase) != 0) return connection;
        connection.Dispose();
        whyNot = "the X display has no GLX (OpenGL) support";
        return null;
    }

    /// <summary>An open connection to the X server.</summary>
    public sealed class Connection : IDisposable
    {
        private IntPtr _display;

        internal Connection(IntPtr display) => _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay");
            close(_display);
            _display = IntPtr.Zero;
        }
    }
}
