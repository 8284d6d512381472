using Ninefold.Host;

namespace Ninefold.Device;

/// <summary>
/// The device operations on Android: most go to the maker's plug-in class through the bridge;
/// the store links go straight to the link opener. Nothing is caught: a plug-in failure
/// reaches the caller.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The system's own name.")]
public sealed class Device_Android : DeviceInterface
{
    public const string libClassName = "com.corvane.android.device.DeviceManager";

    // Plug-in logging stays off in every build; the game's own log is enough.
    public static readonly bool debugLogEnable;

    /// <summary>Service settings handed to the plug-in before its set-up, in this order.</summary>
    private static readonly string[] serviceParameters =
    [
        "maker=" + StoreLinks.Maker,
        "package=" + StoreLinks.PackageName,
        "store=" + StoreLinks.DeveloperPage,
        "social=" + StoreLinks.SocialPage,
    ];

    private readonly IPluginClass _plugin;
    private readonly IPluginObject _androidPlugin;
    private readonly ILinkOpener linkOpener;

    public Device_Android(IPluginBridge bridge, ILinkOpener linkOpener)
    {
        this.linkOpener = linkOpener;
        _plugin = bridge.FindClass(libClassName);
        _plugin.CallStatic("DebugEnable", PluginArgument.Of(debugLogEnable));
        _androidPlugin = _plugin.NewObject();
    }

    /// <summary>The version text of the engine that hosts the game.</summary>
    public static string EngineVersion =>
        "Ninefold.Host " + (typeof(Runtime).Assembly.GetName().Version?.ToString() ?? "0");

    public void PrintLog(string data)
    {
        if (debugLogEnable) _androidPlugin.Call("PrintLog", PluginArgument.Of(data));
    }

    public void SendGameObjectName(string data) => _androidPlugin.Call("SendGameObjectName", PluginArgument.Of(data));

    public void InitParamater(string data) => _androidPlugin.Call("InitParamater", PluginArgument.Of(data));

    public void InitSetup()
    {
        foreach (var parameter in serviceParameters) InitParamater(parameter);
        InitParamater(EngineVersion);
        _androidPlugin.Call("InitSetup");
    }

    public void OpenFacebookLink() => _androidPlugin.Call("OpenFacebookLink");

    public void OpenStoreReview()
    {
        var name = GetPackageName();
        OpenOtherGameLink(name);
    }

    public void OpenOtherGameLink(string linkAddress) => linkOpener.Open(StoreLinks.StoreDetailsPage(linkAddress));

    public void OpenAllOtherGameLinks() => linkOpener.Open(StoreLinks.DeveloperPage);

    public string GetPackageName() => _androidPlugin.CallString("GetPackageName");
}
