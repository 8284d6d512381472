/*
 * Stands in for the Android plug-in and the system's link opener by writing down each call instead
 * of making it. The bridge hands out class and object fakes that add to its one list, so the order
 * of calls is kept across all three.
 */
using Ninefold.Device;

namespace Ninefold.Tests.Device;

/// <summary>A plug-in bridge that records every call as one line, in order.</summary>
public sealed class RecordingPluginBridge : IPluginBridge
{
    public List<string> calls { get; } = [];

    /// <summary>What "GetPackageName" answers.</summary>
    public string packageName = "com.corvane.ninefold";

    public IPluginClass FindClass(string className)
    {
        calls.Add("class " + className);
        return new PluginClass(this);
    }

    /// <summary>
    /// Gives lines such as "call SendGameObjectName(string DeviceCall Manager)", each argument in
    /// its own text form. Tests compare these lines literally, so a change of format breaks them.
    /// </summary>
    private static string Line(string prefix, string method, PluginArgument[] arguments) =>
        prefix + " " + method + "(" + string.Join(", ", arguments) + ")";

    private sealed class PluginClass(RecordingPluginBridge bridge) : IPluginClass
    {
        public void CallStatic(string method, params PluginArgument[] arguments) => bridge.calls.Add(Line("static", method, arguments));

        public IPluginObject NewObject()
        {
            bridge.calls.Add("new");
            return new PluginObject(bridge);
        }
    }

    private sealed class PluginObject(RecordingPluginBridge bridge) : IPluginObject
    {
        public void Call(string method, params PluginArgument[] arguments) => bridge.calls.Add(Line("call", method, arguments));

        /// <summary>
        /// Answers packageName whichever method is named, and records the same "call" prefix as
        /// Call.
        /// </summary>
        public string CallString(string method, params PluginArgument[] arguments)
        {
            bridge.calls.Add(Line("call", method, arguments));
            return bridge.packageName;
        }
    }
}

public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> opened { get; } = [];

    public void Open(string address) => opened.Add(address);
}
