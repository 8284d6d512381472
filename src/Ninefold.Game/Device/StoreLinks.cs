namespace Ninefold.Device;

/// <summary>The maker's identifiers and the forms of every store and social link the game opens.</summary>
public static class StoreLinks
{
    public const string Maker = "Corvane";

    /// <summary>This game's own package identifier.</summary>
    public const string PackageName = "com.corvane.ninefold";

    /// <summary>The maker's page listing all of its apps in the Android store.</summary>
    public const string DeveloperPage = "https://play.google.com/store/apps/developer?id=" + Maker;

    /// <summary>The maker's social-network page.</summary>
    public const string SocialPage = "https://www.facebook.com/corvanegames";

    /// <summary>The Android store's details page of the app with this package identifier.</summary>
    public static string StoreDetailsPage(string packageName) =>
        "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(packageName);
}
