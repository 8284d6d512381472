using System.Numerics;

namespace Ninefold.Host;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a)
{
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Brighter (amount above 0) or darker (below 0), keeping alpha.</summary>
    public Color Shade(float amount) => amount >= 0
        ? new(r + (1 - r) * amount, g + (1 - g) * amount, b + (1 - b) * amount, a)
        : new(r * (1 + amount), g * (1 + amount), b * (1 + amount), a);

    public static Color FromHex(uint rgb) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1);

    public override string ToString() => FormattableString.Invariant($"({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}

/// <summary>Uniform integer draws in [min, max); tests replace the source with a scripted one.</summary>
public interface IRandomSource
{
    int Range(int min, int max);
}

public sealed class SystemRandom : IRandomSource
{
    private readonly Random random;
    public SystemRandom(int? seed = null) => random = seed is int s ? new Random(s) : new Random();
    public int Range(int min, int max) => random.Next(min, max);
}

public static class VectorExtensions
{
    public static Vector3 XY(float x, float y) => new(x, y, 0);
}
