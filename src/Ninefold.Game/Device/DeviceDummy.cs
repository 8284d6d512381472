using Ninefold.Host;

namespace Ninefold.Device;

/// <summary>The device operations where no plug-in exists (the desktop build): a local log and a few links.</summary>
public sealed class DeviceDummy(DebugLog log, ILinkOpener linkOpener) : DeviceInterface
{
    public void PrintLog(string data) => log.Write(data);

    public void SendGameObjectName(string data) { }

    public void InitSetup() { }

    public void OpenFacebookLink() => linkOpener.Open(StoreLinks.SocialPage);

    public void OpenStoreReview() { }

    public void OpenOtherGameLink(string linkAddress) => linkOpener.Open(StoreLinks.AppStorePage(linkAddress));

    public void OpenAllOtherGameLinks() { }

    public string GetPackageName() => StoreLinks.PackageName;
}
