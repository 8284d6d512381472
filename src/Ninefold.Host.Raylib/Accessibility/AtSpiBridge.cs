/*
 * Puts a tree of accessible nodes on the AT-SPI bus and answers the calls screen readers make
 * about it. TryStart finds the bus, connects, registers the bridge as the handler for the paths
 * under Prefix, and last embeds the root in the registry. From then on Publish swaps in a whole
 * new tree and signals focus changes, while HandleMethodAsync turns a request's path into a node
 * of the current tree and Object writes the reply. Presses travel the other way: DoAction queues a
 * node's id and calls wake, and TryTakePress hands the id out. The tree reference and the press
 * queue are what the two directions share, so one is volatile and the other a concurrent queue.
 */
using System.Collections.Concurrent;
using Ninefold.Host.Accessibility;
using Ninefold.Host.Raylib.Desktop;
using Tmds.DBus.Protocol;

namespace Ninefold.Host.Raylib.Accessibility;

/// <summary>
/// The game's objects on the desktop's accessibility bus (AT-SPI), where screen readers such as
/// Orca find them: the application, its window and the tree the runtime publishes, with names,
/// roles, states, places on screen and a press action for buttons and cells; focus changes and
/// announcements go out as the bus's events. Started only where the session bus already has an
/// accessibility bus, so a desktop without one pays nothing.
/// </summary>
internal sealed class AtSpiBridge : IAccessibilityBridge, IPathMethodHandler
{
    private const string Prefix = "/org/a11y/atspi/accessible";
    private const string RootPath = Prefix + "/root";
    /// <summary>
    /// The path that stands for "no object" in a reference; GetChildAtIndex answers with it when
    /// the index is out of range.
    /// </summary>
    private const string NullPath = "/org/a11y/atspi/null";
    private const string Registry = "org.a11y.atspi.Registry";
    private const string AccessibleInterface = "org.a11y.atspi.Accessible";
    private const string ComponentInterface = "org.a11y.atspi.Component";
    private const string ActionInterface = "org.a11y.atspi.Action";
    private const string ApplicationInterface = "org.a11y.atspi.Application";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";

    // The bus's role numbers (ATSPI_ROLE_...) and state bits (ATSPI_STATE_...).
    private const int StateActive = 1, StateEnabled = 8, StateFocusable = 11, StateFocused = 12, StateSelectable = 22,
        StateSelected = 23, StateSensitive = 24, StateShowing = 25, StateVisible = 30;

    /// <summary>
    /// Owned by the bridge once TryStart has returned it, and closed by Dispose.
    /// </summary>
    private readonly DBusConnection bus;
    private readonly Action wake;
    /// <summary>
    /// Ids of nodes pressed over the bus, in the order they came; DoAction adds them and
    /// TryTakePress removes them, possibly on different threads.
    /// </summary>
    private readonly ConcurrentQueue<int> presses = new();
    // The application: the root of the game's tree, whose one child is the window once one is published.
    private const int ApplicationId = -1;
    /// <summary>
    /// Replaced as a whole and not edited in place, so a call being answered keeps to one
    /// consistent tree while Publish sets the next. It starts with the application alone, so calls
    /// that come before the first Publish still find a root, with no children.
    /// </summary>
    private volatile Tree tree = Tree.Of(null);
    /// <summary>
    /// The id last reported as focused, or -1 for none. Publish compares against it so that
    /// republishing the same focus sends no events.
    /// </summary>
    private int focusedId = -1;
    /// <summary>
    /// The number a caller gives the application by setting the "Id" property; it is only kept so
    /// that a later Get returns it.
    /// </summary>
    private int applicationId;

    /// <summary>
    /// One published state of the game, indexed by node id so that a request's path leads to its
    /// node without a walk through the tree.
    /// </summary>
    private sealed record Tree(Dictionary<int, AccessibleNode> byId)
    {
        public static Tree Of(AccessibleNode? window)
        {
            // The application has no place of its own, so it borrows the window's extents, or an
            // empty rectangle when there is no window.
            var application = new AccessibleNode(ApplicationId, AccessibleRole.Application, "Ninefold", AccessibleStates.None,
                window?.extents ?? default);
            if (window is not null) application.Add(window);
            // ToDictionary throws on a repeated key, so ids must be unique within a published
            // tree.
            return new Tree(application.All().ToDictionary(node => node.id));
        }
    }

    private AtSpiBridge(DBusConnection bus, Action wake)
    {
        this.bus = bus;
        this.wake = wake;
    }

    // The bridge's own name on the bus: readers address the game's objects by it.
    private string uniqueName => bus.UniqueName ?? "";

    public string Path => Prefix;

    /// <summary>
    /// One registration at Prefix serves the root and the numbered nodes beneath it, so nodes can
    /// come and go without handlers being added or removed.
    /// </summary>
    public bool HandlesChildPaths => true;

    /// <summary>
    /// Joins the accessibility bus when the session bus has one running; none otherwise, or when
    /// either bus does not answer within <paramref name="patience"/>.
    /// </summary>
    public static AtSpiBridge? TryStart(Action wake, TimeSpan patience)
    {
        // The session bus is needed only to learn the accessibility bus's address; the using
        // closes it on every way out.
        using var session = SessionBus.Open(DBusAddress.Session, patience);
        if (session is null) return null;
        // Only a bus that is already running: asking it for its address would start one.
        var running = session.Call("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner",
            ["org.a11y.Bus"], (m, _) => (bool?)m.GetBodyReader().ReadBool(), out _);
        // Null, meaning no answer was obtained, ends here just as false does.
        if (running != true) return null;
        var a11yAddress = session.Call("org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus", "GetAddress", [],
            (m, _) => m.GetBodyReader().ReadString(), out _);
        if (a11yAddress is not { Length: > 0 }) return null;
        var a11y = new DBusConnection(a11yAddress);
        try
        {
            // Wait gives false when the time runs out, which falls through to the Dispose below,
            // and throws AggregateException when connecting fails, which the catch takes.
            // Connecting and embedding each get the full patience, so the whole start can last
            // longer than one patience.
            if (a11y.ConnectAsync().AsTask().Wait(patience))
            {
                var bridge = new AtSpiBridge(a11y, wake);
                // Registered before Embed, so that a reader or the registry calling back as soon
                // as it learns of the root already finds a handler.
                a11y.AddMethodHandler(bridge);
                bridge.Embed(patience);
                return bridge;
            }
        }
        catch (Exception e) when (e is AggregateException or DBusConnectionException or DBusErrorReplyException or ObjectDisposedException)
        {
            // An accessibility bus that refused us or went away: the game plays without it.
        }
        a11y.Dispose();
        return null;
    }

    // Tells the registry where the application's root is, so readers list it among the desktop's.
    private void Embed(TimeSpan patience)
    {
        MessageBuffer message;
        using (var writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Registry, RootPath, "org.a11y.atspi.Socket", "Embed", "(so)");
            writer.WriteStructureStart();
            writer.WriteString(uniqueName);
            writer.WriteObjectPath(RootPath);
            message = writer.CreateMessage();
        }
        // The outcome of the wait is not looked at: a registry that is merely slow leaves the
        // bridge running. An error reply is thrown as an AggregateException, which TryStart
        // catches, and the bridge is then given up.
        bus.CallMethodAsync(message).Wait(patience);
    }

    public void Publish(AccessibleNode window, AccessibleNode? focused)
    {
        // The new tree goes in before any event is sent, so a reader that reacts to an event by
        // asking about the node meets the tree the event speaks of.
        var byId = (tree = Tree.Of(window)).byId;
        var id = focused?.id ?? -1;
        if (id == focusedId) return;
        // The old node is told it lost focus only if it is still in the new tree, since readers
        // could no longer look up one that is gone. Moving from 5 to 9 sends "focused" 0 from /5,
        // then "focused" 1 from /9, then the Focus signal from /9; moving from 5 to nothing sends
        // only the first.
        if (focusedId >= 0 && byId.ContainsKey(focusedId)) Event(PathOf(focusedId), "StateChanged", "focused", 0);
        focusedId = id;
        if (focused is not null)
        {
            Event(PathOf(id), "StateChanged", "focused", 1);
            Signal(PathOf(id), "org.a11y.atspi.Event.Focus", "Focus", "", 0, null);
        }
    }

    /// <summary>
    /// Sent from the object with id 0, whichever node has the focus.
    /// </summary>
    public void Announce(string text) => Signal(PathOf(0), "org.a11y.atspi.Event.Object", "Announcement", "", 1, text);

    public bool TryTakePress(out int id) => presses.TryDequeue(out id);

    private void Event(string path, string member, string detail, int detail1) =>
        Signal(path, "org.a11y.atspi.Event.Object", member, detail, detail1, null);

    /// <summary>
    /// Writes the body shared by the bridge's events: detail, two integers, a variant and an empty
    /// property dictionary. The writes must keep the order of the signature "siiva{sv}". The null
    /// destination makes it a broadcast, and the result of TrySendMessage is ignored, so an event
    /// that cannot be sent is dropped.
    /// </summary>
    private void Signal(string path, string @interface, string member, string detail, int detail1, string? text)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteSignalHeader(null, path, @interface, member, "siiva{sv}");
        writer.WriteString(detail);
        writer.WriteInt32(detail1);
        writer.WriteInt32(0);
        if (text is null) writer.WriteVariantInt32(0);
        else writer.WriteVariantString(text);
        writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
        bus.TrySendMessage(writer.CreateMessage());
    }

    /// <summary>
    /// Gives ".../accessible/root" for the application and, for id 7, ".../accessible/7".
    /// HandleMethodAsync reads ids back out of these paths, so the two must change together.
    /// </summary>
    private static string PathOf(int id) => id == ApplicationId ? RootPath : $"{Prefix}/{id}";

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var path = request.PathAsString ?? "";
        var @interface = request.InterfaceAsString ?? "";
        var member = request.MemberAsString ?? "";
        // The root is tested first because "root" is no number. Prefix alone, or a tail that does
        // not parse, gives null and so the unknown-object error below.
        var id = path == RootPath ? ApplicationId
            : path.StartsWith(Prefix + "/", StringComparison.Ordinal) && int.TryParse(path.AsSpan(Prefix.Length + 1), out var number) ? number
            : (int?)null;
        if (id is { } known && tree.byId.TryGetValue(known, out var node))
            Object(context, node, @interface, member);
        else context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "no such object");
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Sends exactly one reply or error for a request, chosen by interface and member together. A
    /// member added here should also have its interface named by GetInterfaces, which is where
    /// readers learn what a node offers.
    /// </summary>
    private void Object(MethodContext context, AccessibleNode node, string @interface, string member)
    {
        switch (@interface, member)
        {
            case (PropertiesInterface, "Get"):
                {
                    var reader = context.Request.GetBodyReader();
                    // The body is read in sequence, so the interface name has to be taken before
                    // the property name. It does not affect the lookup and only appears in the
                    // error text.
                    var asked = reader.ReadString();
                    var name = reader.ReadString();
                    var writer = context.CreateReplyWriter("v");
                    switch (name)
                    {
                        case "Name": writer.WriteVariantString(node.name); break;
                        case "Description" or "Locale" or "AccessibleId" or "HelpText": writer.WriteVariantString(""); break;
                        case "ChildCount": writer.WriteVariantInt32(node.children.Count); break;
                        case "Parent":
                            // The application's parent is the registry's desktop.
                            if (node.parent is null) WriteVariantReference(ref writer, Registry, RootPath);
                            else WriteVariantReference(ref writer, uniqueName, PathOf(node.parent.id));
                            break;
                        case "NActions": writer.WriteVariantInt32(node.CanPress ? 1 : 0); break;
                        case "ToolkitName": writer.WriteVariantString("Ninefold"); break;
                        case "Version": writer.WriteVariantString("1"); break;
                        case "AtspiVersion": writer.WriteVariantString("2.1"); break;
                        case "Id": writer.WriteVariantInt32(applicationId); break;
                        default:
                            context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"{asked}.{name}");
                            return;
                    }
                    context.Reply(writer.CreateMessage());
                    return;
                }
            case (AccessibleInterface, "GetChildAtIndex"):
                {
                    var index = context.Request.GetBodyReader().ReadInt32();
                    if (index >= 0 && index < node.children.Count) ReplyReference(context, uniqueName, PathOf(node.children[index].id));
                    else ReplyReference(context, "", NullPath);
                    return;
                }
            case (AccessibleInterface, "GetChildren"):
                {
                    var writer = context.CreateReplyWriter("a(so)");
                    var array = writer.WriteArrayStart(DBusType.Struct);
                    foreach (var child in node.children) WriteReference(ref writer, uniqueName, PathOf(child.id));
                    writer.WriteArrayEnd(array);
                    context.Reply(writer.CreateMessage());
                    return;
                }
            case (AccessibleInterface, "GetRole"): ReplyUInt(context, RoleOf(node.role)); return;
            case (AccessibleInterface, "GetRoleName" or "GetLocalizedRoleName"): ReplyString(context, RoleNameOf(node.role)); return;
            case (AccessibleInterface, "GetState"): ReplyStates(context, StatesOf(node)); return;
            case (AccessibleInterface, "GetIndexInParent"): ReplyInt(context, node.parent is null ? -1 : node.IndexInParent); return;
            case (AccessibleInterface, "GetInterfaces"):
                // The application offers no Component interface, and only nodes that can be
                // pressed offer Action; a button with CanPress set lists three interfaces.
                ReplyStrings(context, node.role == AccessibleRole.Application ? [AccessibleInterface, ApplicationInterface]
                    : node.CanPress ? [AccessibleInterface, ComponentInterface, ActionInterface] : [AccessibleInterface, ComponentInterface]);
                return;
            case (PropertiesInterface, "Set"):
                {
                    var reader = context.Request.GetBodyReader();
                    reader.ReadString();
                    // Only "Id" is stored; setting any other property is acknowledged without
                    // effect.
                    if (reader.ReadString() == "Id") applicationId = reader.ReadVariantValue().GetInt32();
                    context.Reply(context.CreateReplyWriter(null).CreateMessage());
                    return;
                }
            case (ApplicationInterface, "GetLocale"): ReplyString(context, ""); return;
            case (AccessibleInterface, "GetAttributes"): ReplyAttributes(context); return;
            case (AccessibleInterface, "GetRelationSet"): ReplyNoRelations(context); return;
            case (AccessibleInterface, "GetApplication"): ReplyReference(context, uniqueName, RootPath); return;
            case (ComponentInterface, "GetExtents"):
                {
                    var writer = context.CreateReplyWriter("(iiii)");
                    writer.WriteStructureStart();
                    writer.WriteInt32(node.extents.x);
                    writer.WriteInt32(node.extents.y);
                    writer.WriteInt32(node.extents.width);
                    writer.WriteInt32(node.extents.height);
                    context.Reply(writer.CreateMessage());
                    return;
                }
            case (ComponentInterface, "GetLayer"): ReplyUInt(context, 3); return; // the widget layer
            // Focus cannot be moved from the bus; it changes only through Publish, so the request
            // is answered as refused.
            case (ComponentInterface, "GrabFocus"): ReplyBool(context, false); return;
            case (ActionInterface, "GetName" or "GetLocalizedName"): ReplyString(context, node.CanPress ? "press" : ""); return;
            case (ActionInterface, "GetDescription" or "GetKeyBinding"): ReplyString(context, ""); return;
            case (ActionInterface, "GetActions"):
                {
                    var writer = context.CreateReplyWriter("a(sss)");
                    var array = writer.WriteArrayStart(DBusType.Struct);
                    if (node.CanPress)
                    {
                        writer.WriteStructureStart();
                        writer.WriteString("press");
                        writer.WriteString("");
                        writer.WriteString("");
                    }
                    writer.WriteArrayEnd(array);
                    context.Reply(writer.CreateMessage());
                    return;
                }
            case (ActionInterface, "DoAction"):
                {
                    // A node has at most the one action "press", so only index 0 counts. For a
                    // node that cannot be pressed the index is not even read.
                    var pressed = node.CanPress && context.Request.GetBodyReader().ReadInt32() == 0;
                    if (pressed)
                    {
                        // Queued before wake, so whoever is woken finds the press waiting. The
                        // true reply means the press was queued, not that the game has acted on
                        // it.
                        presses.Enqueue(node.id);
                        wake();
                    }
                    ReplyBool(context, pressed);
                    return;
                }
            default: context.ReplyUnknownMethodError(); return;
        }
    }

    /// <summary>
    /// Must stay in step with RoleNameOf: a new role needs an entry in both, or it falls to the
    /// default in one of them.
    /// </summary>
    private static uint RoleOf(AccessibleRole role) => role switch
    {
        AccessibleRole.Application => 75,
        AccessibleRole.Window => 23,
        AccessibleRole.Panel => 39,
        AccessibleRole.PushButton => 43,
        AccessibleRole.Label => 29,
        AccessibleRole.Table => 55,
        AccessibleRole.TableCell => 56,
        _ => 0,
    };

    private static string RoleNameOf(AccessibleRole role) => role switch
    {
        AccessibleRole.Application => "application",
        AccessibleRole.Window => "frame",
        AccessibleRole.Panel => "panel",
        AccessibleRole.PushButton => "push button",
        AccessibleRole.Label => "label",
        AccessibleRole.Table => "table",
        AccessibleRole.TableCell => "table cell",
        _ => "unknown",
    };

    /// <summary>
    /// Builds the state set with one bit per state number. An enabled window has bits 1, 8, 24, 25
    /// and 30, which is 0x43000102. Table cells count as focusable and selectable whatever their
    /// flags say, and the application reports no states.
    /// </summary>
    private static ulong StatesOf(AccessibleNode node)
    {
        if (node.role == AccessibleRole.Application) return 0;
        ulong bits = 1UL << StateShowing | 1UL << StateVisible;
        if (node.role == AccessibleRole.Window) bits |= 1UL << StateActive;
        if (node.states.HasFlag(AccessibleStates.Enabled)) bits |= 1UL << StateEnabled | 1UL << StateSensitive;
        if (node.states.HasFlag(AccessibleStates.Focusable) || node.role == AccessibleRole.TableCell) bits |= 1UL << StateFocusable;
        if (node.states.HasFlag(AccessibleStates.Focused)) bits |= 1UL << StateFocused;
        if (node.role == AccessibleRole.TableCell) bits |= 1UL << StateSelectable;
        if (node.states.HasFlag(AccessibleStates.Selected)) bits |= 1UL << StateSelected;
        return bits;
    }

    private static void WriteReference(ref MessageWriter writer, string name, string path)
    {
        writer.WriteStructureStart();
        writer.WriteString(name);
        writer.WriteObjectPath(path);
    }

    /// <summary>
    /// A variant carries its own signature ahead of its value, so "(so)" must be written first.
    /// </summary>
    private static void WriteVariantReference(ref MessageWriter writer, string name, string path)
    {
        writer.WriteSignature("(so)");
        WriteReference(ref writer, name, path);
    }

    /// <summary>
    /// A delegate of its own because Action cannot take its argument by ref, and the writer must go
    /// by ref so that what the body writes advances the caller's writer and not a copy.
    /// </summary>
    private delegate void Body(ref MessageWriter writer);

    // Every plain reply: its signature and what it holds.
    private static void Reply(MethodContext context, string signature, Body body)
    {
        var writer = context.CreateReplyWriter(signature);
        body(ref writer);
        context.Reply(writer.CreateMessage());
    }

    private static void ReplyReference(MethodContext context, string name, string path) =>
        Reply(context, "(so)", (ref MessageWriter w) => WriteReference(ref w, name, path));

    /// <summary>
    /// The 64-bit set goes out as two 32-bit words, low word first. The highest state used here is
    /// 30, so the second word is zero, but it is still sent.
    /// </summary>
    private static void ReplyStates(MethodContext context, ulong bits) =>
        Reply(context, "au", (ref MessageWriter w) => w.WriteArray(new[] { (uint)bits, (uint)(bits >> 32) }));

    private static void ReplyStrings(MethodContext context, string[] values) =>
        Reply(context, "as", (ref MessageWriter w) => w.WriteArray(values));

    private static void ReplyAttributes(MethodContext context) =>
        Reply(context, "a{ss}", (ref MessageWriter w) => w.WriteDictionaryEnd(w.WriteDictionaryStart()));

    private static void ReplyNoRelations(MethodContext context) =>
        Reply(context, "a(ua(so))", (ref MessageWriter w) => w.WriteArrayEnd(w.WriteArrayStart(DBusType.Struct)));

    private static void ReplyString(MethodContext context, string value) => Reply(context, "s", (ref MessageWriter w) => w.WriteString(value));

    private static void ReplyInt(MethodContext context, int value) => Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(value));

    private static void ReplyUInt(MethodContext context, uint value) => Reply(context, "u", (ref MessageWriter w) => w.WriteUInt32(value));

    private static void ReplyBool(MethodContext context, bool value) => Reply(context, "b", (ref MessageWriter w) => w.WriteBool(value));

    public void Dispose() => bus.Dispose();
}
