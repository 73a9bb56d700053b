using Korvane.Server.Game;

namespace Korvane.Server.Tests;

public sealed class DrawCommitmentTests
{
    private const string Zeros = "0000000000000000000000000000000000000000000000000000000000000000";
    private const string Counting = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";
    private const string Ones = "ffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffff";

    // Worked out by hand: printf 'korvane-draw-v1|%s|%s|%s|%s|%s|%s' SLOT DATE TIME RESULT EX NONCE | sha256sum
    [Theory]
    [InlineData(1234, "2026-12-26", "10:15:00", 3, "0", Zeros, "d084314043167a470a463b431d260575aacfca6ad1103bc5097b24c058befa6f")]
    [InlineData(1234, "2026-12-26", "10:15:00", 3, "2", Zeros, "120cf68095a2bc9dd892500c9b145d88b4c6e8a4732749181904549d7e26d8c0")]
    [InlineData(7, "2026-12-26", "23:59:00", 9, "4", Counting, "7ded010cd1300add2e2daae726b8b8f6edb1a8146d3b05bf915d07f85e893ded")]
    [InlineData(1, "2026-01-01", "00:00:11", 0, "0", Ones, "310172aa39ca659d1315d78e56bca979dd43ac4603b6e790ea1ddf9fa5b2fc20")]
    [InlineData(9876543210, "2027-02-28", "12:34:56", 5, "2", Counting, "1550fb4e17d5723cd6328b5f360687ffa564c0a41aa8b3f9ce7e6c202e0f9170")]
    public void The_commitment_is_the_sha256_of_the_draw_its_result_and_its_nonce(long slot, string date, string time, int number, string ex, string nonce, string expected)
    {
        Assert.Equal(expected, DrawCommitment.Of(slot, date, time, new DrawResult(number, ResultPicker.ColorOf(number), ex), nonce));
    }

    // Worked out by hand: printf 'korvane-draw-v2|%s|%s|%s|%s|%s|%s|%s' PREV SLOT DATE TIME RESULT EX NONCE | sha256sum
    [Theory]
    [InlineData(Zeros, 1, "2026-12-26", "10:15:00", 3, "0", Zeros, "8e8f2afc3bfa4c77674c314a7a5d5fed4f9b373ededf56c4363719594dc116da")]
    [InlineData(Zeros, 1234, "2026-12-26", "10:15:00", 3, "2", Zeros, "54e23a84c99b62f682ffeafd3705b4341232b76515bff24a0e6e80c85da2c632")]
    [InlineData("d084314043167a470a463b431d260575aacfca6ad1103bc5097b24c058befa6f", 1235, "2026-12-26", "10:16:00", 9, "4", Counting, "233b18d17b7a25eaff6e270ec27766af470782dafbb53b70a203f1c3532e1295")]
    [InlineData(Counting, 7, "2026-01-01", "00:00:11", 0, "0", Ones, "d25910ecd1f26a30f95c79b1e07c12f9c2e826d2a48bd93790d93f63effe7163")]
    public void A_chained_commitment_also_names_the_commitment_before_it(string prev, long slot, string date, string time, int number, string ex, string nonce, string expected)
    {
        Assert.Equal(expected, DrawCommitment.Chained(prev, slot, date, time, new DrawResult(number, ResultPicker.ColorOf(number), ex), nonce));
        Assert.Equal(Zeros, DrawCommitment.Genesis);
    }

    [Fact]
    public void Fresh_nonces_are_64_lowercase_hex_digits_and_differ()
    {
        var nonces = Enumerable.Range(0, 100).Select(_ => DrawCommitment.NewNonce()).ToList();

        Assert.All(nonces, nonce => Assert.Matches("^[0-9a-f]{64}$", nonce));
        Assert.Equal(nonces.Count, nonces.Distinct().Count());
    }
}
