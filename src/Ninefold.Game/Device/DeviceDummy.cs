using Ninefold.Host;

namespace Ninefold.Device;

/// <summary>
/// The device operations where no plug-in exists (the desktop build): a local log and a few links.
/// A desktop has no store app to rate the game in or to list the maker's games, so those two do
/// nothing and the main menu hides their buttons (<see cref="DeviceCallManager.hasStoreApp"/>).
/// </summary>
public sealed class DeviceDummy(DebugLog log, ILinkOpener linkOpener) : DeviceInterface
{
    public void PrintLog(string data) => log.Write(data);

    public void SendGameObjectName(string data) { }

    public void InitSetup() { }

    public void OpenFacebookLink() => linkOpener.Open(StoreLinks.SocialPage);

    public void OpenStoreReview() { }

    // The identifiers are Android package names: their page is the Android store's web page, which any browser shows.
    public void OpenOtherGameLink(string linkAddress) => linkOpener.Open(StoreLinks.StoreDetailsPage(linkAddress));

    public void OpenAllOtherGameLinks() { }

    public string GetPackageName() => StoreLinks.PackageName;
}
