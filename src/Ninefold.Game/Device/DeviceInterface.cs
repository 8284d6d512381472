using System.Diagnostics.CodeAnalysis;

namespace Ninefold.Device;

/// <summary>The device operations the device service manager calls, in the order of their slots.</summary>
[SuppressMessage("Naming", "CA1715", Justification = "The system's own name.")]
public interface DeviceInterface
{
    void PrintLog(string data);

    void SendGameObjectName(string data);

    void InitSetup();

    void OpenFacebookLink();

    void OpenStoreReview();

    void OpenOtherGameLink(string linkAddress);

    void OpenAllOtherGameLinks();

    string GetPackageName();
}
