using StbImageSharp;

namespace Ninefold.WindowTests;

/// <summary>The pixels of a PNG file the game wrote, as RGBA (x, y from the top left), so tests can look at them.</summary>
internal sealed class Png
{
    private readonly ImageResult image;

    private Png(ImageResult image) => this.image = image;

    public int width => image.Width;
    public int height => image.Height;

    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            var i = (y * width + x) * 4;
            var data = image.Data;
            return (data[i], data[i + 1], data[i + 2], data[i + 3]);
        }
    }

    public static Png Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));
}
