/*
 * Checks the engine's SHA-256 against fixed digests and against the platform's own implementation.
 */
namespace Vellora.Engine.Tests;

public sealed class Sha256Tests
{
    [Fact]
    public void KnownDigests()
    {
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", Hex(""));
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Hex("abc"));
        // These 56 characters leave no room for the padding in one block, so a second is needed.
        Assert.Equal("248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1", Hex("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq"));
    }

    // Every tail length around the one-block and two-block padding edges, and a text longer than many blocks.
    [Fact]
    public void AgreesWithTheSystemsDigest()
    {
        // A tail of 55 bytes plus a marker byte and an 8-byte length fills 64 exactly; 56 spills
        // over.
        foreach (int length in new[] { 1, 55, 56, 57, 63, 64, 65, 119, 120, 128, 1_000_003 })
        {
            var data = new byte[length];
            // Seeding with the length makes a failure repeatable.
            new Random(length).NextBytes(data);
            Assert.True(System.Security.Cryptography.SHA256.HashData(data).AsSpan().SequenceEqual(Sha256.HashData(data)), $"{length} bytes");
        }
    }

    private static string Hex(string text) => Convert.ToHexStringLower(Sha256.HashData(System.Text.Encoding.ASCII.GetBytes(text)));
}
