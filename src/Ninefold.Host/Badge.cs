namespace Ninefold.Host;

/// <summary>
/// A sprite the game defines and the back end draws (<see cref="IBackend.DefineBadges"/>): a rounded
/// tile in <see cref="Tile"/> with its emblem drawn in the sprite's colour.
/// </summary>
public sealed record Badge(string Name, Color Tile, BadgeEmblem Emblem);

/// <summary>The emblems a window back end can draw on a badge.</summary>
public enum BadgeEmblem { Nine, Lantern, Waves, Mosaic, Kakuro, Orbit, Pebbles, Leaf, Hexagon, Star }
