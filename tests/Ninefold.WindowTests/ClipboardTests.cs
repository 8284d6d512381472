/*
 * Runs the game against small X clients that own a selection, and checks what the game pastes or
 * hands on. SelectionOwner's constructor claims the selection on the test's thread, and Start then
 * hands the X connection to a background thread that polls for events and passes each to the
 * subclass's Handle. ClipboardOwner serves text to a paste, whole or piece by piece, while
 * ClipboardManager fetches the text from the current clipboard owner before it answers. A client
 * that is never started still owns its selection but leaves requests unread, which is how the
 * silent cases are made. Dispose joins the thread before closing the connection, so the two
 * threads never use it at once.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Ninefold.WindowTests;

/// <summary>
/// The clipboard and other programs, on a display of the test's own: another program's text
/// arrives whole or in the pieces of X's incremental transfer, an owner that never answers leaves
/// the game running, not hung, and a clipboard manager keeps what the game copied, while one that
/// never answers does not keep the game from ending.
/// </summary>
public class ClipboardTests(XDisplay display) : IClassFixture<XDisplay>
{
    private const string XYWing = "050602013000000000091450060020070000600000002000080070060023580000000000140509020";

    /// <summary>
    /// The dump at the end writes the scene's objects to the file that PastedMessage reads once the
    /// game has exited.
    /// </summary>
    private const string PasteScript = """
        frames 10
        click MainMenu/MainPanel/Shift/Play
        frames 20
        click MainMenu/DifficultyPanel/YourPuzzle
        frames 20
        click MainMenu/YourPuzzlesPanel/Paste
        frames 10
        dump {dir}/pasted.json

        """;

    /// <summary>
    /// The puzzle is 81 bytes: a piece of 1000 sends it in one property, while 10 forces the
    /// incremental path, with eight pieces of 10, one of 1 and an empty one to end.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(10)]
    public void A_puzzle_another_program_holds_is_pasted(int piece)
    {
        using var owner = new ClipboardOwner(display.name, Encoding.UTF8.GetBytes(XYWing), piece);
        owner.Start();
        Assert.Equal("Master, hardest step: XY-Wing", PastedMessage());
    }

    [Fact]
    public void A_puzzle_the_game_copied_itself_is_pasted()
    {
        Assert.Equal("Master, hardest step: XY-Wing", PastedMessage($"clipboard {XYWing}\n"));
    }

    [Fact]
    public void An_owner_that_never_answers_gives_an_empty_paste_and_the_game_goes_on()
    {
        // Owns the clipboard and never answers.
        using var owner = new ClipboardOwner(display.name, [], 0);
        // Start is not called, so the request stays unanswered; the paste then counts as a puzzle
        // of 0 cells.
        Assert.Equal("A puzzle has 81 cells; this has 0", PastedMessage());
    }

    [Fact]
    public void A_clipboard_manager_keeps_what_the_game_copied_and_one_that_never_answers_does_not_keep_it_running()
    {
        // Each manager lives in its own block: disposing the first closes its connection and gives
        // up the selection before the second claims it.
        using (var keeping = new ClipboardManager(display.name))
        {
            keeping.Start();
            var run = GameProcess.RunAlongside($"clipboard {XYWing}\nframes 5\n", display.name, _ => { });
            Assert.True(run.exitCode == 0, run.errors);
            // Kept can be read once the game has exited, since the manager stores the text before
            // it sends its answer.
            Assert.Equal(XYWing, keeping.Kept);
        }
        // Never started, so there is no kept text to compare; the game's exit code is the whole
        // check.
        using (new ClipboardManager(display.name))
        {
            var run = GameProcess.RunAlongside($"clipboard {XYWing}\nframes 5\n", display.name, _ => { });
            Assert.True(run.exitCode == 0, run.errors);
        }
    }

    /// <summary>
    /// The text in before is put directly in front of the script, so it must end with a newline or
    /// it would run into the first command.
    /// </summary>
    private string PastedMessage(string before = "")
    {
        var run = GameProcess.RunAlongside(before + PasteScript, display.name, _ => { }, scene: "MainMenu");
        Assert.True(run.exitCode == 0, run.errors);
        using var dump = JsonDocument.Parse(File.ReadAllText(run.PathOf("pasted.json")));
        // Walks the dumped object tree depth first with an explicit stack; the order is of no
        // matter because the message is found by its full path.
        var stack = new Stack<JsonElement>(dump.RootElement.GetProperty("objects").EnumerateArray());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.GetProperty("path").GetString() == "MainMenu/YourPuzzlesPanel/Message") return o.GetProperty("text").GetString()!;
            if (o.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray()) stack.Push(c);
        }
        throw new InvalidOperationException("no message was shown");
    }
}

/// <summary>
/// Another X client on the display that owns a selection and, once started, answers what comes
/// to it; never started, it answers nothing.
/// </summary>
internal abstract class SelectionOwner : IDisposable
{
    /// <summary>
    /// Event type numbers and the event mask as Xlib's headers define them.
    /// </summary>
    protected const int PropertyNotify = 28;
    protected const int SelectionRequest = 30;
    protected const int SelectionNotify = 31;
    protected const nint PropertyChangeMask = 1 << 22;

    protected readonly nint display;
    protected readonly nint window;
    protected readonly nint utf8;
    private Thread? answering;
    /// <summary>
    /// Set by the disposing thread and read by the answering loop, hence volatile.
    /// </summary>
    private volatile bool stopped;

    protected SelectionOwner(string displayName, string selection)
    {
        display = XOpenDisplay(displayName);
        if (display == 0) throw new InvalidOperationException($"cannot open {displayName}");
        utf8 = Atom("UTF8_STRING");
        var owned = Atom(selection);
        window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 1, 1, 0, 0, 0);
        _ = XSetSelectionOwner(display, owned, window, 0);
        // Asking for the owner waits for the server's reply, so the claim has taken effect before
        // a test launches the game.
        if (XGetSelectionOwner(display, owned) != window) throw new InvalidOperationException($"could not own {selection}");
        _ = XFlush(display);
    }

    public void Start()
    {
        answering = new Thread(Answer) { IsBackground = true };
        answering.Start();
    }

    /// <summary>
    /// Runs on the answering thread; e points into a buffer that the next event overwrites, so
    /// whatever is needed later must be copied out.
    /// </summary>
    protected abstract void Handle(int type, nint e);

    protected nint Atom(string name) => XInternAtom(display, name, 0);

    private void Answer()
    {
        // An XEvent is 24 longs, 192 bytes where a long has 8; the field offsets used with Marshal
        // here assume that 64-bit layout.
        var e = Marshal.AllocHGlobal(192);
        try
        {
            while (!stopped)
            {
                // XNextEvent blocks while the queue is empty, which would leave Dispose waiting in
                // Join; polling lets the loop see stopped after a sleep of about 5 ms.
                if (XPending(display) == 0)
                {
                    Thread.Sleep(5);
                    continue;
                }
                _ = XNextEvent(display, e);
                Handle(Marshal.ReadInt32(e), e);
                _ = XFlush(display);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(e);
        }
    }

    /// <summary>Tells <paramref name="requestor"/> that its request of the selection is answered (on <paramref name="property"/>, 0 for refused).</summary>
    protected void Notify(nint requestor, nint selection, nint target, nint property, nint time)
    {
        var answer = Marshal.AllocHGlobal(192);
        try
        {
            // AllocHGlobal does not clear its memory, so the fields not set below would otherwise
            // carry leftover bytes.
            for (var i = 0; i < 192; i += 8) Marshal.WriteInt64(answer, i, 0);
            Marshal.WriteInt32(answer, 0, SelectionNotify);
            Marshal.WriteIntPtr(answer, 32, requestor);
            Marshal.WriteIntPtr(answer, 40, selection);
            Marshal.WriteIntPtr(answer, 48, target);
            Marshal.WriteIntPtr(answer, 56, property);
            Marshal.WriteIntPtr(answer, 64, time);
            // With an empty event mask the server delivers the event to the client that created
            // the requestor window.
            _ = XSendEvent(display, requestor, 0, 0, answer);
        }
        finally
        {
            Marshal.FreeHGlobal(answer);
        }
    }

    public void Dispose()
    {
        stopped = true;
        // The thread is null when Start was never called; otherwise the join must come before the
        // close, as the loop may still be inside an Xlib call.
        answering?.Join();
        _ = XCloseDisplay(display);
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern nint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint border, nuint borderColor, nuint background);
    [DllImport(X11)] private static extern int XSetSelectionOwner(nint display, nint selection, nint owner, nint time);
    [DllImport(X11)] private static extern nint XGetSelectionOwner(nint display, nint selection);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, nint e);
    [DllImport(X11)] protected static extern int XSelectInput(nint display, nint window, nint mask);
    [DllImport(X11)] protected static extern int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, byte[] data, int elements);
    [DllImport(X11)] protected static extern int XConvertSelection(nint display, nint selection, nint target, nint property, nint requestor, nint time);
    [DllImport(X11)]
    protected static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete,
        nint requestedType, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(X11)] protected static extern int XFree(nint data);
    [DllImport(X11)] private static extern int XSendEvent(nint display, nint window, int propagate, nint mask, nint e);
}

/// <summary>
/// Owns the clipboard and answers requests for its UTF-8 text, in one piece, or incrementally in
/// pieces of the given size when the text is longer.
/// </summary>
internal sealed class ClipboardOwner(string displayName, byte[] text, int piece) : SelectionOwner(displayName, "CLIPBOARD")
{
    private const int PropertyDelete = 1;
    // The incremental transfers under way: requestor and property, and how much was sent.
    private readonly Dictionary<(nint requestor, nint property), int> sending = [];

    protected override void Handle(int type, nint e)
    {
        // Only a deletion moves a transfer on. Writing a piece raises a PropertyNotify too, with
        // another state, and reacting to that would overwrite pieces not yet read.
        if (type == SelectionRequest) Request(e);
        else if (type == PropertyNotify && Marshal.ReadInt32(e, 56) == PropertyDelete) NextPiece(Marshal.ReadIntPtr(e, 32), Marshal.ReadIntPtr(e, 40));
    }

    private void Request(nint e)
    {
        var requestor = Marshal.ReadIntPtr(e, 40);
        var target = Marshal.ReadIntPtr(e, 56);
        var property = Marshal.ReadIntPtr(e, 64);
        // Any target but UTF8_STRING is refused, by answering with property 0.
        if (target != utf8) property = 0;
        else if (text.Length > piece)
        {
            // Selected before the announcement is written, so that the requestor's deletion of it,
            // which asks for the first piece, is not missed.
            _ = XSelectInput(display, requestor, PropertyChangeMask);
            // Format 32 makes Xlib read an array of C longs, so the one element is passed as 8
            // bytes.
            _ = XChangeProperty(display, requestor, property, Atom("INCR"), 32, 0, BitConverter.GetBytes((long)text.Length), 1);
            sending[(requestor, property)] = 0;
        }
        else _ = XChangeProperty(display, requestor, property, utf8, 8, 0, text, text.Length);
        Notify(requestor, Marshal.ReadIntPtr(e, 48), target, property, Marshal.ReadIntPtr(e, 72));
    }

    // The requestor took the last piece (or the announcement): the next one, empty at the end.
    private void NextPiece(nint requestor, nint property)
    {
        // Deletions of other properties arrive here as well, such as that of the final empty
        // piece, whose entry is already gone.
        if (!sending.TryGetValue((requestor, property), out var sent)) return;
        // With 81 bytes and a piece of 10, sent = 80 gives a part of 1 byte, and sent = 81 a part
        // of 0, which tells the requestor that the text is complete.
        var part = text.AsSpan(sent, Math.Min(piece, text.Length - sent)).ToArray();
        _ = XChangeProperty(display, requestor, property, utf8, 8, 0, part, part.Length);
        if (part.Length == 0) sending.Remove((requestor, property));
        else sending[(requestor, property)] = sent + part.Length;
    }
}

/// <summary>
/// A clipboard manager: asked to keep the clipboard (SAVE_TARGETS), it reads the owner's UTF-8
/// text into <see cref="Kept"/> and then answers.
/// </summary>
internal sealed class ClipboardManager(string displayName) : SelectionOwner(displayName, "CLIPBOARD_MANAGER")
{
    private volatile string? kept;
    /// <summary>
    /// The request to answer once the text has arrived; it is held across two events, and there is
    /// room for one at a time.
    /// </summary>
    private (nint requestor, nint selection, nint target, nint property, nint time) asking;

    public string? Kept => kept;

    protected override void Handle(int type, nint e)
    {
        if (type == SelectionRequest && Marshal.ReadIntPtr(e, 56) == Atom("SAVE_TARGETS"))
        {
            asking = (Marshal.ReadIntPtr(e, 40), Marshal.ReadIntPtr(e, 48), Marshal.ReadIntPtr(e, 56), Marshal.ReadIntPtr(e, 64), Marshal.ReadIntPtr(e, 72));
            // Only asks for the text: the owner puts it on this window's KEPT property, and the
            // SelectionNotify handled below reports that.
            _ = XConvertSelection(display, Atom("CLIPBOARD"), utf8, Atom("KEPT"), window, 0);
        }
        else if (type == SelectionNotify && Marshal.ReadIntPtr(e, 32) == window)
        {
            // The length is in units of 4 bytes, so up to 4096 bytes are read; the 1 deletes the
            // property after reading and the 0 accepts any type.
            if (XGetWindowProperty(display, window, Atom("KEPT"), 0, 1024, 1, 0, out _, out _, out var items, out _, out var data) == 0 && data != 0)
            {
                kept = Marshal.PtrToStringUTF8(data, (int)items);
                _ = XFree(data);
            }
            // Sent last, because the requestor may exit as soon as it is answered, and also when
            // no text came, so that it is not left waiting.
            Notify(asking.requestor, asking.selection, asking.target, asking.property, asking.time);
        }
    }
}
