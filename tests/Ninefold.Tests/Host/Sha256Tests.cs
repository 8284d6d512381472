/*
 * Compares the project's own SHA-256 with known digests and with the platform's implementation, so
 * a change to its padding or block handling shows up.
 */
using System.Text;
using Ninefold.Host;

namespace Ninefold.Tests.Host;

public class Sha256Tests
{
    [Fact]
    public void Gives_the_published_digests()
    {
        // An empty input, one short block, and 56 bytes, the shortest message whose padding needs
        // a second block.
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", Convert.ToHexStringLower(Sha256.HashData([])));
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(Sha256.HashData("abc"u8)));
        Assert.Equal("248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1",
            Convert.ToHexStringLower(Sha256.HashData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq"u8)));
    }

    [Fact]
    public void Agrees_with_the_platform_at_every_length_around_the_block_edges()
    {
        // The length goes into the last block, or into a block of its own past 55 bytes of tail.
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 300).Select(i => (char)('a' + i % 26))));
        // Includes both sides of each edge: 55 bytes fit one block and 56 need two, 119 fit two
        // and 120 need three. The longest input, 300 bytes, fills four blocks and starts a fifth.
        for (var length = 0; length <= data.Length; length++)
            Assert.Equal(System.Security.Cryptography.SHA256.HashData(data.AsSpan(0, length)), Sha256.HashData(data.AsSpan(0, length)));
    }
}
