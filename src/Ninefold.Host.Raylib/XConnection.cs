using System.Runtime.InteropServices;

namespace Ninefold.Host.Raylib;

/// <summary>A press or release of the left mouse button, where the pointer was, in window pixels.</summary>
internal readonly record struct ButtonChange(bool down, float x, float y);

/// <summary>
/// The X connection that GLFW reads the window's events from. The shipped libraylib exports none
/// of GLFW's functions, so there is no event wait with a time limit and no button callback to
/// chain; GLX names the connection instead (GLFW makes its context current on it). Through it the
/// back end waits for the next event or a deadline, takes the left button's presses and releases
/// out of the queue before GLFW folds them into one state a poll (which loses a click shorter than
/// a frame), and sees exposes. Where GLX offers GLX_MESA_copy_sub_buffer (Mesa's drivers, the
/// software renderer among them), a frame is shown by copying a rectangle of the back buffer to the
/// window instead of swapping, so the back buffer keeps the last frame and only what changed need be
/// painted again. <see cref="Find"/> gives none where the window is not X with GLX. A pipe of its
/// own lets another thread (a quit signal's handler) end a wait.
/// </summary>
internal sealed unsafe partial class XConnection
{
    private const int QueuedAfterReading = 1;
    private const int QueuedAfterFlush = 2;
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const int Expose = 12;
    private const int LeftButton = 1;

    // XEvent is a union of 24 longs; these are the members of XButtonEvent that are read.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(64)] public int x;
        [FieldOffset(68)] public int y;
        [FieldOffset(84)] public uint button;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    private readonly nint display;
    private readonly nint drawable;
    private readonly int fd;
    // The wake pipe: read end, write end (both non-blocking); -1 where no pipe could be made.
    private readonly int wakeRead = -1, wakeWrite = -1;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer;
    private readonly delegate* unmanaged<nint, int, int> eventsQueued;
    private readonly delegate* unmanaged<nint, XEvent*, delegate* unmanaged<nint, XEvent*, nint, int>, nint, int> checkIfEvent;

    private XConnection(nint display, nint drawable, int fd, nint eventsQueued, nint checkIfEvent, nint copySubBuffer)
    {
        this.display = display;
        this.drawable = drawable;
        this.fd = fd;
        this.copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copySubBuffer;
        this.eventsQueued = (delegate* unmanaged<nint, int, int>)eventsQueued;
        this.checkIfEvent = (delegate* unmanaged<nint, XEvent*, delegate* unmanaged<nint, XEvent*, nint, int>, nint, int>)checkIfEvent;
        var ends = stackalloc int[2];
        if (Pipe2(ends, NonBlocking | CloseOnExec) == 0) (wakeRead, wakeWrite) = (ends[0], ends[1]);
    }

    /// <summary>The connection of the current GL context, once the window is open; none without X and GLX.</summary>
    public static XConnection? Find()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!TryLoad(["libGLX.so.0", "libGL.so.1"], out var glx)
            || !NativeLibrary.TryGetExport(glx, "glXGetCurrentDisplay", out var currentDisplay)
            || !NativeLibrary.TryGetExport(glx, "glXGetCurrentDrawable", out var currentDrawable)) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XEventsQueued", out var eventsQueued)
            || !NativeLibrary.TryGetExport(x11, "XCheckIfEvent", out var checkIfEvent)
            || !NativeLibrary.TryGetExport(x11, "XConnectionNumber", out var connectionNumber)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)) return null;
        var display = ((delegate* unmanaged<nint>)currentDisplay)();
        if (display == 0) return null;
        var fd = ((delegate* unmanaged<nint, int>)connectionNumber)(display);
        if (fd < 0) return null;
        var drawable = ((delegate* unmanaged<nint>)currentDrawable)();
        var screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
        return new XConnection(display, drawable, fd, eventsQueued, checkIfEvent, CopySubBufferOf(glx, display, screen, drawable));
    }

    private static bool TryLoad(string[] libraries, out nint handle)
    {
        foreach (var library in libraries)
            if (NativeLibrary.TryLoad(library, out handle)) return true;
        handle = 0;
        return false;
    }

    // GLX hands out an entry point for any name, so the extension string decides.
    private static nint CopySubBufferOf(nint glx, nint display, int screen, nint drawable)
    {
        if (drawable == 0
            || !NativeLibrary.TryGetExport(glx, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var getProcAddress)) return 0;
        var names = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint, int, nint>)queryExtensions)(display, screen)) ?? "";
        if (!names.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return 0;
        var name = "glXCopySubBufferMESA\0"u8;
        fixed (byte* p = name) return ((delegate* unmanaged<byte*, nint>)getProcAddress)(p);
    }

    /// <summary>The window can be shown a rectangle at a time, and its back buffer keeps what was painted.</summary>
    public bool CopiesSubBuffers => copySubBuffer is not null;

    /// <summary>Shows a rectangle of the back buffer (origin bottom-left, in pixels) in the window.</summary>
    public void CopySubBuffer(int x, int y, int width, int height) => copySubBuffer(display, drawable, x, y, width, height);

    /// <summary>
    /// Blocks until an event is queued, <see cref="Wake"/> is called or <paramref name="seconds"/>
    /// have passed; true when the wait ended early. What was drawn is flushed to the server first,
    /// since nothing else sends it while the loop sleeps.
    /// </summary>
    public bool Wait(double seconds)
    {
        if (eventsQueued(display, QueuedAfterFlush) > 0) return true;
        // Rounded up, so the wait never ends just short of a routine's deadline.
        var ms = double.IsFinite(seconds) ? (int)Math.Clamp(Math.Ceiling(seconds * 1000), 0, int.MaxValue) : -1;
        var polls = stackalloc PollFd[2];
        polls[0] = new PollFd { fd = fd, events = PollIn };
        polls[1] = new PollFd { fd = wakeRead, events = PollIn };
        // An interrupted wait only makes a frame early.
        var ready = PollAll(polls, wakeRead >= 0 ? 2u : 1u, ms);
        if (wakeRead >= 0 && polls[1].revents != 0)
        {
            var drain = stackalloc byte[64];
            while (ReadSome(wakeRead, drain, 64) > 0) { }
        }
        return ready > 0;
    }

    /// <summary>Ends the current or next <see cref="Wait"/>; safe from any thread and from a signal handler.</summary>
    public void Wake()
    {
        if (wakeWrite < 0) return;
        byte one = 1;
        // A full pipe already holds a wake.
        _ = WriteSome(wakeWrite, &one, 1);
    }

    /// <summary>
    /// Takes the left button's presses and releases out of the queue, in order, before GLFW reads
    /// it; returns whether the queue held an expose (the window's contents were lost).
    /// </summary>
    public bool TakeButtonChanges(List<ButtonChange> into)
    {
        var exposed = 0;
        _ = eventsQueued(display, QueuedAfterReading);
        XEvent e;
        while (checkIfEvent(display, &e, &PickButton, (nint)(&exposed)) != 0)
            into.Add(new ButtonChange(e.type == ButtonPress, e.x, e.y));
        return exposed != 0;
    }

    // Called by Xlib for each queued event (it may call no Xlib function); an expose stays queued for GLFW.
    [UnmanagedCallersOnly]
    private static int PickButton(nint display, XEvent* e, nint exposed)
    {
        if (e->type == Expose) *(int*)exposed = 1;
        return e->type is ButtonPress or ButtonRelease && e->button == LeftButton ? 1 : 0;
    }

    private const short PollIn = 1;
    private const int NonBlocking = 0x800; // O_NONBLOCK
    private const int CloseOnExec = 0x80000; // O_CLOEXEC

    [LibraryImport("libc", EntryPoint = "poll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int PollAll(PollFd* fds, nuint count, int timeout);

    [LibraryImport("libc", EntryPoint = "pipe2")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int Pipe2(int* ends, int flags);

    [LibraryImport("libc", EntryPoint = "read")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial nint ReadSome(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "write")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial nint WriteSome(int fd, byte* buffer, nuint count);
}
