using Ninefold.Host;

namespace Ninefold.Device;

/// <summary>One of the maker's games: its badge (the sprite the other-games button shows) and its store package.</summary>
public sealed record OtherGame(Badge Badge, string Package);

/// <summary>The maker's games, this one among them; the window back end draws their badges from here.</summary>
public static class OtherGames
{
    /// <summary>This game's badge name: the button never promotes it.</summary>
    public const string ThisGame = "icon-ninefold";

    public static readonly IReadOnlyList<OtherGame> All =
    [
        Game("lanternfall", 0xE8A33D, BadgeEmblem.Lantern),
        Game("tidewright", 0x2F80ED, BadgeEmblem.Waves),
        Game("mosaicmind", 0x9B51E0, BadgeEmblem.Mosaic),
        Game("kakurolane", 0x16A085, BadgeEmblem.Kakuro),
        Game("ninefold", 0x1A9A9A, BadgeEmblem.Nine),
        Game("orbitknot", 0x5B5FC7, BadgeEmblem.Orbit),
        Game("pebblepath", 0x27AE60, BadgeEmblem.Pebbles),
        Game("wordgarden", 0xEB5E87, BadgeEmblem.Leaf),
        Game("hexharbor", 0x2D9CDB, BadgeEmblem.Hexagon),
        Game("starloom", 0xD4A017, BadgeEmblem.Star),
    ];

    /// <summary>The badges, as the back end is handed them.</summary>
    public static IReadOnlyList<Badge> Badges => [.. All.Select(g => g.Badge)];

    private static OtherGame Game(string id, uint tile, BadgeEmblem emblem) =>
        new(new Badge("icon-" + id, Color.FromHex(tile), emblem), "com.corvane." + id);
}
