using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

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
/// own lets another thread (a quit signal's handler) end a wait. The clipboard is read here too,
/// with a time limit: GLFW waits for the clipboard's owner for ever, so one that never answers
/// would hang the game.
/// </summary>
internal sealed unsafe partial class XConnection
{
    private const int QueuedAfterReading = 1;
    private const int QueuedAfterFlush = 2;
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const int Expose = 12;
    private const int PropertyNotify = 28;
    private const int SelectionNotify = 31;
    private const int PropertyNewValue = 0;
    private const nint PropertyChangeMask = 1 << 22;
    private const int LeftButton = 1;

    // XEvent is a union of 24 longs; these are the members of XButtonEvent, XSelectionEvent and
    // XPropertyEvent that are read.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(32)] public nint window; // the requestor of a selection event
        [FieldOffset(40)] public nint atom; // the selection of a selection event
        [FieldOffset(56)] public nint property; // of a selection event
        [FieldOffset(56)] public int state; // of a property event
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
    // The unmapped window a paste asks the clipboard's owner to put the text on; made at the first paste.
    private nint requestor;

    private XConnection(nint display, nint drawable, int fd, nint copySubBuffer)
    {
        this.display = display;
        this.drawable = drawable;
        this.fd = fd;
        this.copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copySubBuffer;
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
        if (!NativeLibrary.TryLoad(X11, out _)) return null;
        var display = ((delegate* unmanaged<nint>)currentDisplay)();
        if (display == 0) return null;
        var fd = XConnectionNumber(display);
        if (fd < 0) return null;
        var drawable = ((delegate* unmanaged<nint>)currentDrawable)();
        return new XConnection(display, drawable, fd, CopySubBufferOf(glx, display, XDefaultScreen(display), drawable));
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
        if (XEventsQueued(display, QueuedAfterFlush) > 0) return true;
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
        _ = XEventsQueued(display, QueuedAfterReading);
        XEvent e;
        while (XCheckIfEvent(display, &e, &PickButton, (nint)(&exposed)) != 0)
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

    /// <summary>The window that owns the clipboard, 0 for none.</summary>
    public nint ClipboardOwner => XGetSelectionOwner(display, Atom("CLIPBOARD"u8));

    private readonly record struct Wanted(nint window, int type, nint atom);

    /// <summary>
    /// The clipboard's text as its owner gives it (UTF-8, else Latin-1), at most about
    /// <paramref name="limit"/> bytes (a longer text is cut there); none when nobody owns the
    /// clipboard, it holds no text or the owner did not give it within <paramref name="seconds"/>.
    /// </summary>
    public string? ReadClipboard(double seconds, int limit)
    {
        var clipboard = Atom("CLIPBOARD"u8);
        if (XGetSelectionOwner(display, clipboard) == 0) return null;
        if (requestor == 0)
        {
            requestor = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 1, 1, 0, 0, 0);
            _ = XSelectInput(display, requestor, PropertyChangeMask);
        }
        var deadline = DeadlineIn(seconds);
        var into = Atom("NINEFOLD_PASTE"u8);
        // What an owner sent after an earlier paste gave up on it.
        DropEvents(new Wanted(requestor, SelectionNotify, 0));
        DropEvents(new Wanted(requestor, PropertyNotify, into));
        _ = XDeleteProperty(display, requestor, into);
        foreach (var (target, encoding) in (ReadOnlySpan<(nint, Encoding)>)[(Atom("UTF8_STRING"u8), Encoding.UTF8), (31 /* STRING */, Encoding.Latin1)])
        {
            _ = XConvertSelection(display, clipboard, target, into, requestor, 0);
            if (!TryTake(display, new Wanted(requestor, SelectionNotify, 0), deadline, out var answer)) return null;
            // No property: the owner has no text of this kind.
            if (answer.property == 0) continue;
            var bytes = ReadProperty(into, deadline, limit);
            return bytes is null ? null : encoding.GetString(bytes);
        }
        return null;
    }

    // The text the owner put on the property, in one piece or, for a long text, in the pieces of
    // the incremental protocol (each one announced by a new value of the property).
    private byte[]? ReadProperty(nint property, long deadline, int limit)
    {
        var text = new List<byte>();
        var incremental = Atom("INCR"u8);
        // The owner's writing the answer was a new value too; only the pieces' new values count.
        DropEvents(new Wanted(requestor, PropertyNotify, property));
        if (!TakeProperty(property, limit, text, out var type)) return null;
        if (type != incremental) return [.. text];
        // Reading the INCR property deleted it, which asks for the first piece.
        while (text.Count <= limit)
        {
            if (!TryTake(display, new Wanted(requestor, PropertyNotify, property), deadline, out _)) return null;
            var before = text.Count;
            if (!TakeProperty(property, limit - text.Count, text, out _)) return null;
            if (text.Count == before) break;
        }
        return [.. text];
    }

    // Reads a property's 8-bit data (at most limit + 1 bytes) onto text and deletes the property.
    private bool TakeProperty(nint property, int limit, List<byte> text, out nint type)
    {
        int format;
        nuint items, after;
        byte* data;
        nint actual;
        var status = XGetWindowProperty(display, requestor, property, 0, limit / 4 + 1, 1, 0, &actual, &format, &items, &after, &data);
        type = actual;
        if (status != 0) return false;
        if (format == 8)
            for (nuint i = 0; i < items; i++) text.Add(data[i]);
        if (data is not null) _ = XFree(data);
        // A property longer than was read is not deleted by the read.
        if (after != 0) _ = XDeleteProperty(display, requestor, property);
        return true;
    }

    // Takes the first queued event of a connection that is wanted, reading from the server until
    // the deadline. Where given, meanwhile runs before each look and the wait also ends when the
    // watched connection has input.
    private static bool TryTake(nint connection, Wanted wanted, long deadline, out XEvent found, Action? meanwhile = null, int watched = -1)
    {
        var polls = stackalloc PollFd[2];
        XEvent e;
        _ = XEventsQueued(connection, QueuedAfterFlush);
        while (true)
        {
            meanwhile?.Invoke();
            if (XCheckIfEvent(connection, &e, &PickWanted, (nint)(&wanted)) != 0)
            {
                found = e;
                return true;
            }
            var left = (deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (left <= 0)
            {
                found = default;
                return false;
            }
            polls[0] = new PollFd { fd = XConnectionNumber(connection), events = PollIn };
            polls[1] = new PollFd { fd = watched, events = PollIn };
            _ = PollAll(polls, watched >= 0 ? 2u : 1u, (int)Math.Min(left + 1, 50));
            _ = XEventsQueued(connection, QueuedAfterReading);
        }
    }

    private static long DeadlineIn(double seconds) => Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);

    private void DropEvents(Wanted wanted)
    {
        XEvent e;
        _ = XEventsQueued(display, QueuedAfterReading);
        while (XCheckIfEvent(display, &e, &PickWanted, (nint)(&wanted)) != 0) { }
    }

    [UnmanagedCallersOnly]
    private static int PickWanted(nint display, XEvent* e, nint wanted)
    {
        var w = (Wanted*)wanted;
        if (e->type != w->type || e->window != w->window) return 0;
        return w->type != PropertyNotify || (e->atom == w->atom && e->state == PropertyNewValue) ? 1 : 0;
    }

    /// <summary>
    /// Before the window closes: gives the clipboard manager, where one runs, the chance to keep
    /// what this window copied (the clipboard owned by <paramref name="copiedBy"/>), for at most
    /// <paramref name="seconds"/>, then gives the clipboard up. GLFW hands it over as it closes too,
    /// but waits for the manager for ever, so one that never answers would keep the game from
    /// ending. Meanwhile <paramref name="answerRequests"/> lets GLFW answer the manager's requests
    /// for the text.
    /// </summary>
    public void HandOverClipboard(nint copiedBy, double seconds, Action answerRequests)
    {
        var clipboard = Atom("CLIPBOARD"u8);
        if (copiedBy == 0 || XGetSelectionOwner(display, clipboard) != copiedBy) return;
        var manager = Atom("CLIPBOARD_MANAGER"u8);
        if (XGetSelectionOwner(display, manager) != 0)
        {
            // The manager's answer goes to a connection of its own: GLFW, reading its connection
            // to answer the manager, would take it and drop it.
            var own = XOpenDisplay(XDisplayString(display));
            if (own != 0)
            {
                try
                {
                    var requestor = XCreateSimpleWindow(own, XDefaultRootWindow(own), 0, 0, 1, 1, 0, 0, 0);
                    _ = XConvertSelection(own, manager, Atom("SAVE_TARGETS"u8), 0, requestor, 0);
                    _ = TryTake(own, new Wanted(requestor, SelectionNotify, 0), DeadlineIn(seconds), out _, answerRequests, fd);
                }
                finally
                {
                    _ = XCloseDisplay(own);
                }
            }
        }
        // Given up, GLFW has nothing to hand over as it closes.
        _ = XSetSelectionOwner(display, clipboard, 0, 0);
        _ = XEventsQueued(display, QueuedAfterFlush);
    }

    // An XClientMessageEvent of format 32, as _NET_ACTIVE_WINDOW is sent to the root window.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessage
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(16)] public int sendEvent;
        [FieldOffset(24)] public nint display;
        [FieldOffset(32)] public nint window;
        [FieldOffset(40)] public nint messageType;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public nint source;
        [FieldOffset(64)] public nint time;
    }

    private const int ClientMessageType = 33;
    private const nint SubstructureNotifyMask = 1 << 19;
    private const nint SubstructureRedirectMask = 1 << 20;
    private const nint SourcePager = 2;

    /// <summary>
    /// Asks the window manager to show <paramref name="window"/> and give it the focus, as a pager or
    /// a task bar does (EWMH _NET_ACTIVE_WINDOW), which also brings a minimised window back; false
    /// when the window manager does not say it knows the request.
    /// </summary>
    public bool Activate(nint window)
    {
        var active = Atom("_NET_ACTIVE_WINDOW"u8);
        if (window == 0 || !Supports(active)) return false;
        var message = new ClientMessage
        {
            type = ClientMessageType,
            sendEvent = 1,
            display = display,
            window = window,
            messageType = active,
            format = 32,
            source = SourcePager,
            time = 0,
        };
        var root = XDefaultRootWindow(display);
        _ = XSendEvent(display, root, 0, SubstructureNotifyMask | SubstructureRedirectMask, &message);
        _ = XEventsQueued(display, QueuedAfterFlush);
        return true;
    }

    // The root window's _NET_SUPPORTED names the atom.
    private bool Supports(nint atom)
    {
        nint type;
        int format;
        nuint count, after;
        byte* data;
        if (XGetWindowProperty(display, XDefaultRootWindow(display), Atom("_NET_SUPPORTED"u8), 0, 4096, 0, 4 /* XA_ATOM */,
                &type, &format, &count, &after, &data) != 0 || data is null) return false;
        try
        {
            return format == 32 && new ReadOnlySpan<nint>(data, (int)count).Contains(atom);
        }
        finally
        {
            _ = XFree(data);
        }
    }

    private nint Atom(ReadOnlySpan<byte> name)
    {
        var terminated = stackalloc byte[name.Length + 1];
        name.CopyTo(new Span<byte>(terminated, name.Length));
        terminated[name.Length] = 0;
        return XInternAtom(display, terminated, 0);
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial nint XInternAtom(nint display, byte* name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial nint XGetSelectionOwner(nint display, nint selection);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, nint window, int propagate, nint mask, ClientMessage* e);

    [LibraryImport(X11)]
    private static partial int XConvertSelection(nint display, nint selection, nint target, nint property, nint requestor, nint time);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete,
        nint requestedType, nint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);

    [LibraryImport(X11)]
    private static partial int XDeleteProperty(nint display, nint window, nint property);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint border, nuint borderColor, nuint background);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XSelectInput(nint display, nint window, nint mask);

    [LibraryImport(X11)]
    private static partial int XSetSelectionOwner(nint display, nint selection, nint owner, nint time);

    [LibraryImport(X11)]
    private static partial nint XDisplayString(nint display);

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport(X11)]
    private static partial int XEventsQueued(nint display, int mode);

    [LibraryImport(X11)]
    private static partial int XCheckIfEvent(nint display, XEvent* e, delegate* unmanaged<nint, XEvent*, nint, int> predicate, nint argument);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(nint display);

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
