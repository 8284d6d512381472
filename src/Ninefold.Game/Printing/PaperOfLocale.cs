namespace Ninefold.Printing;

/// <summary>The paper a desktop's locale prints on: Letter in the Americas that use it, A4 elsewhere.</summary>
public static class PaperOfLocale
{
    private static readonly string[] letterRegions = ["US", "CA", "MX", "PH", "CL", "CO", "VE", "PR"];

    // In the order the C library reads them for the paper size.
    private static readonly string[] variables = ["LC_ALL", "LC_PAPER", "LANG"];

    public static Paper FromEnvironment() =>
        Of(variables.Select(Environment.GetEnvironmentVariable).FirstOrDefault(v => !string.IsNullOrEmpty(v)));

    /// <summary>The paper of a locale name such as "en_US.UTF-8"; none or an unknown one is A4.</summary>
    public static Paper Of(string? locale)
    {
        if (locale is null) return Paper.A4;
        var region = locale.Split('.', '@')[0].Split('_');
        return region.Length > 1 && letterRegions.Contains(region[1], StringComparer.OrdinalIgnoreCase) ? Paper.Letter : Paper.A4;
    }
}
