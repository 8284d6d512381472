using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Ninefold.Host.Raylib;

/// <summary>
/// The X connection that GLFW reads the window's events from. The shipped libraylib exports none
/// of GLFW's functions, so there is no event wait with a time limit and no input callback to
/// chain; GLX names the connection instead (GLFW makes its context current on it). GLFW folds the
/// pointer's button into one state a poll, which loses a press and release that come in one poll
/// (a quick click, a touchpad tap), and reading the events out of its queue first still races with
/// the poll; so the window's input goes to a connection of our own instead: GLFW's selection of
/// keys, buttons and motion is taken away and ours asks for them, and every input event arrives
/// there, in order, untouched by GLFW. Through both the back end waits for the next event or a
/// deadline, and sees exposes. Where GLX offers GLX_MESA_copy_sub_buffer (Mesa's drivers, the
/// software renderer among them), a frame is shown by copying a rectangle of the back buffer to the
/// window instead of swapping, so the back buffer keeps the last frame and only what changed need be
/// painted again. <see cref="Find"/> gives none where the window is not X with GLX. A pipe of its
/// own lets another thread (a quit signal's handler) end a wait. The clipboard is read here too,
/// with a time limit: GLFW waits for the clipboard's owner for ever, so one that never answers
/// would hang the game.
/// </summary>
internal sealed unsafe partial class XConnection
{
    private const int QueuedAlready = 0;
    private const int QueuedAfterReading = 1;
    private const int QueuedAfterFlush = 2;
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const int ButtonPress = 4;
    private const int ButtonRelease = 5;
    private const int MotionNotify = 6;
    private const int EnterNotify = 7;
    private const int LeaveNotify = 8;
    private const int FocusOut = 10;
    private const int Expose = 12;
    private const uint ShiftMask = 1, ControlMask = 4;
    // The input GLFW gives up and the connection of our own asks for (keys, buttons, motion), and
    // what it asks for besides (crossings, exposes, focus), which GLFW keeps too.
    private const nint InputMask = 1 << 0 | 1 << 1 | 1 << 2 | 1 << 3 | 1 << 6;
    private const nint AlsoMask = 1 << 4 | 1 << 5 | 1 << 15 | 1 << 21;
    private const int PropertyNotify = 28;
    private const int SelectionNotify = 31;
    private const int PropertyNewValue = 0;
    private const nint PropertyChangeMask = 1 << 22;

    // XEvent is a union of 24 longs; these are the members of XButtonEvent (and the key, motion
    // and crossing events, laid out alike), XSelectionEvent and XPropertyEvent that are read.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(32)] public nint window; // the requestor of a selection event
        [FieldOffset(40)] public nint atom; // the selection of a selection event
        [FieldOffset(56)] public nint property; // of a selection event
        [FieldOffset(56)] public int state; // of a property event
        [FieldOffset(56)] public nuint time; // of an input event, in the server's milliseconds
        [FieldOffset(64)] public int x;
        [FieldOffset(68)] public int y;
        [FieldOffset(80)] public uint modifiers; // the state of an input event
        [FieldOffset(84)] public uint button; // the key code of a key event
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
    // The connection of our own that the window's input comes to, and its descriptor.
    private readonly nint input;
    private readonly int inputFd;
    // The key codes held down, so that a press of a held key is its auto-repeat.
    private readonly bool[] held = new bool[256];
    // The back end's time less the server's, in seconds, taken from the first event.
    private double? serverOffset;
    // The wake pipe: read end, write end (both non-blocking); -1 where no pipe could be made.
    private readonly int wakeRead = -1, wakeWrite = -1;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> copySubBuffer;
    // The unmapped window a paste asks the clipboard's owner to put the text on; made at the first paste.
    private nint requestor;

    private XConnection(nint display, nint drawable, int fd, nint copySubBuffer, nint input)
    {
        this.display = display;
        this.drawable = drawable;
        this.fd = fd;
        this.input = input;
        inputFd = XConnectionNumber(input);
        this.copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copySubBuffer;
        var ends = stackalloc int[2];
        if (Pipe2(ends, NonBlocking | CloseOnExec) == 0) (wakeRead, wakeWrite) = (ends[0], ends[1]);
    }

    /// <summary>The X resources the desktop set (xrdb: "Xft.dpi:\t192" and the like), as the connection read them when it opened.</summary>
    public string? Resources => Marshal.PtrToStringUTF8(XResourceManagerString(display));

    /// <summary>
    /// The connection of the current GL context, once the window is open, with the input of GLFW's
    /// window moved to a connection of our own; none without X and GLX, or where the input cannot
    /// be moved.
    /// </summary>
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
        var input = TakeInputOf(display);
        if (input == 0) return null;
        return new XConnection(display, drawable, fd, CopySubBufferOf(glx, display, XDefaultScreen(display), drawable), input);
    }

    private static int selectionError;

    [UnmanagedCallersOnly]
    private static int RecordError(nint display, nint error)
    {
        selectionError = 1;
        return 0;
    }

    // Only one client may ask for a window's button presses, so GLFW gives its selection up
    // before ours is made; should ours fail all the same, GLFW's is put back. X errors meanwhile
    // are noted rather than ending the process, as Xlib's own handler would.
    private static nint TakeInputOf(nint display)
    {
        selectionError = 0;
        var before = XSetErrorHandler(&RecordError);
        var input = XOpenDisplay(XDisplayString(display));
        try
        {
            var window = input == 0 ? 0 : WindowOfThisProcess(display, XDefaultRootWindow(display), Atom(display, "_NET_WM_PID"u8), 0);
            var attributes = stackalloc byte[256];
            if (window == 0 || XGetWindowAttributes(display, window, attributes) == 0) return Fail();
            // your_event_mask, after the geometry, visual, root, gravities, backing, colour map and map state.
            var glfwMask = *(nint*)(attributes + 104);
            _ = XSelectInput(display, window, glfwMask & ~InputMask);
            _ = XSync(display, 0);
            _ = XSelectInput(input, window, InputMask | AlsoMask);
            _ = XSync(input, 0);
            if (selectionError != 0)
            {
                _ = XSelectInput(display, window, glfwMask);
                _ = XSync(display, 0);
                return Fail();
            }
            // A held key's repeats come as presses alone, not as a release and a press.
            int supported;
            _ = XkbSetDetectableAutoRepeat(input, 1, &supported);
            return input;
        }
        finally
        {
            _ = XSetErrorHandler((delegate* unmanaged<nint, nint, int>)before);
        }

        nint Fail()
        {
            if (input != 0) _ = XCloseDisplay(input);
            return 0;
        }
    }

    // Raylib hands out GLFW's window, not its X window, and GLX's drawable is a window of GLX's
    // own; the X window is the one GLFW marked with this process's id, a top-level window or, under
    // a window manager, a child of its frame.
    private static nint WindowOfThisProcess(nint display, nint parent, nint pidAtom, int depth)
    {
        nint root, up;
        nint* children;
        uint count;
        if (XQueryTree(display, parent, &root, &up, &children, &count) == 0) return 0;
        try
        {
            for (var i = 0u; i < count; i++)
                if (ProcessOf(display, children[i], pidAtom) == Environment.ProcessId) return children[i];
            if (depth < 2)
                for (var i = 0u; i < count; i++)
                    if (WindowOfThisProcess(display, children[i], pidAtom, depth + 1) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            if (children is not null) _ = XFree(children);
        }
    }

    private static long ProcessOf(nint display, nint window, nint pidAtom)
    {
        int format;
        nuint items, after;
        byte* data;
        nint actual;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, 6 /* CARDINAL */, &actual, &format, &items, &after, &data) != 0) return -1;
        var pid = data is not null && format == 32 && items == 1 ? (long)*(nuint*)data : -1;
        if (data is not null) _ = XFree(data);
        return pid;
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
    /// Sends what was drawn to the server now: the driver's image requests wait in the connection's
    /// buffer otherwise, until the loop next waits, behind whatever the frame still does (a save).
    /// </summary>
    public void Flush() => _ = XFlush(display);

    /// <summary>
    /// Blocks until an event is queued, <see cref="Wake"/> is called or <paramref name="seconds"/>
    /// have passed; true when the wait ended early. What was drawn is flushed to the server first,
    /// since nothing else sends it while the loop sleeps.
    /// </summary>
    public bool Wait(double seconds)
    {
        if (XEventsQueued(display, QueuedAfterFlush) > 0 || XEventsQueued(input, QueuedAfterFlush) > 0) return true;
        // Rounded up, so the wait never ends just short of a routine's deadline.
        var ms = double.IsFinite(seconds) ? (int)Math.Clamp(Math.Ceiling(seconds * 1000), 0, int.MaxValue) : -1;
        var polls = stackalloc PollFd[3];
        polls[0] = new PollFd { fd = fd, events = PollIn };
        polls[1] = new PollFd { fd = inputFd, events = PollIn };
        polls[2] = new PollFd { fd = wakeRead, events = PollIn };
        // An interrupted wait only makes a frame early.
        var ready = PollAll(polls, wakeRead >= 0 ? 3u : 2u, ms);
        if (wakeRead >= 0 && polls[2].revents != 0)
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
    /// Queues every input event that has come, in order; returns whether an expose came (the
    /// window's contents were lost).
    /// </summary>
    public bool TakeInput(InputState into, double now)
    {
        var exposed = false;
        _ = XEventsQueued(input, QueuedAfterReading);
        XEvent e;
        while (XEventsQueued(input, QueuedAlready) > 0)
        {
            _ = XNextEvent(input, &e);
            if (e.type == Expose) exposed = true;
            else Queue(into, e, now);
        }
        return exposed;
    }

    private void Queue(InputState into, in XEvent e, double now)
    {
        if (e.type == FocusOut)
        {
            Array.Clear(held);
            return;
        }
        if (e.type == LeaveNotify)
        {
            into.PointerLeft();
            return;
        }
        var time = TimeOf(e.time, now);
        var modifiers = ((e.modifiers & ShiftMask) != 0 ? KeyModifiers.Shift : 0) | ((e.modifiers & ControlMask) != 0 ? KeyModifiers.Control : 0);
        switch (e.type)
        {
            case MotionNotify or EnterNotify:
                into.Add(new InputEvent(InputKind.Motion, time, e.x, e.y));
                break;
            case ButtonPress or ButtonRelease:
                var down = e.type == ButtonPress;
                // Buttons 4 and 5 are the wheel's notches up and down, each a press and a release.
                if (e.button is 4 or 5)
                {
                    if (down) into.Add(new InputEvent(InputKind.Wheel, time, e.x, e.y, modifiers: modifiers, wheel: e.button == 4 ? 1 : -1));
                }
                else if (e.button is >= 1 and <= 3)
                {
                    var button = e.button switch { 1 => PointerButton.Left, 2 => PointerButton.Middle, _ => PointerButton.Right };
                    into.Add(new InputEvent(down ? InputKind.Press : InputKind.Release, time, e.x, e.y, modifiers: modifiers, button: button));
                }
                break;
            case KeyPress or KeyRelease:
                var code = (int)(e.button & 0xff);
                if (e.type == KeyRelease)
                {
                    held[code] = false;
                    break;
                }
                var key = KeyOf(e);
                var kind = held[code] ? InputKind.KeyRepeat : InputKind.KeyDown;
                held[code] = true;
                if (key != Key.None) into.Add(new InputEvent(kind, time, e.x, e.y, key, modifiers));
                var text = stackalloc byte[8];
                XEvent copy = e;
                if (XLookupString(&copy, text, 8, null, null) == 1 && text[0] is >= 0x20 and not 0x7f)
                    into.Add(new InputEvent(InputKind.Text, time, e.x, e.y, modifiers: modifiers, text: (char)text[0]));
                break;
        }
    }

    private static Key KeyOf(in XEvent e)
    {
        XEvent copy = e;
        return XKeys.Of(XLookupKeysym(&copy, 0), XLookupKeysym(&copy, 1));
    }

    // The server counts milliseconds from its own start (wrapping after 49 days); events are placed
    // on the back end's clock by the first one's offset, and never after the moment they were read.
    private double TimeOf(nuint serverTime, double now)
    {
        var server = (uint)serverTime / 1000.0;
        if (serverOffset is not double offset || server + offset > now + 1 || server + offset < now - 60)
            serverOffset = offset = now - server;
        return Math.Min(server + offset, now);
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

    private nint Atom(ReadOnlySpan<byte> name) => Atom(display, name);

    private static nint Atom(nint display, ReadOnlySpan<byte> name)
    {
        var terminated = stackalloc byte[name.Length + 1];
        name.CopyTo(new Span<byte>(terminated, name.Length));
        terminated[name.Length] = 0;
        return XInternAtom(display, terminated, 0);
    }

    private const string X11 = "libX11.so.6";

    private static Action? displayLost;

    /// <summary>
    /// What to do when the X server goes away (killed, or the session ended), in the place of
    /// Xlib's two lines and exit: <paramref name="lost"/> runs once, then the process ends with
    /// status 1, since Xlib cannot go on with a connection that is gone.
    /// </summary>
    public static void OnDisplayLost(Action lost)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || !NativeLibrary.TryLoad(X11, out _)) return;
        displayLost = lost;
        _ = XSetIOErrorHandler(&DisplayLost);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int DisplayLost(nint display)
    {
        var lost = Interlocked.Exchange(ref displayLost, null);
        try
        {
            lost?.Invoke();
        }
        finally
        {
            Environment.Exit(1);
        }
        return 0;
    }

    [LibraryImport(X11)]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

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
    private static partial nint XResourceManagerString(nint display);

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

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, XEvent* e);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nint window, nint* root, nint* parent, nint** children, uint* count);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XGetWindowAttributes(nint display, nint window, byte* attributes);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(X11)]
    private static partial int XkbSetDetectableAutoRepeat(nint display, int detectable, int* supported);

    [LibraryImport(X11)]
    private static partial nuint XLookupKeysym(XEvent* e, int index);

    [LibraryImport(X11)]
    private static partial int XLookupString(XEvent* e, byte* buffer, int length, nuint* keysym, void* status);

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
