using Korvane.Protocol;

namespace Korvane.Client.Tests.Models;

public class DrawCommitmentTests
{
    private const string Zeros = "0000000000000000000000000000000000000000000000000000000000000000";
    private const string Counting = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";

    // Expected digests worked out with: printf 'korvane-draw-v1|%s|%s|%s|%s|%s|%s' ... | sha256sum
    [Theory]
    [InlineData("1234", "2026-12-26", "10:15:00", "3", "0", Zeros, "d084314043167a470a463b431d260575aacfca6ad1103bc5097b24c058befa6f")]
    [InlineData("1234", "2026-12-26", "10:15:00", "3", "", Zeros, "d084314043167a470a463b431d260575aacfca6ad1103bc5097b24c058befa6f")]
    [InlineData("7", "2026-12-26", "23:59:00", "9", "4", Counting, "7ded010cd1300add2e2daae726b8b8f6edb1a8146d3b05bf915d07f85e893ded")]
    public void The_commitment_is_the_hash_of_the_draw_and_its_nonce(string slot, string date, string time, string result, string ex, string nonce, string expected)
    {
        Assert.Equal(expected, DrawCommitment.Of(slot, date, time, result, ex, nonce));
        Assert.Equal(DrawCheck.Verified, DrawCommitment.Check(expected, slot, date, time, result, ex, nonce));
    }

    [Theory]
    [InlineData("d084314043167a470a463b431d260575aacfca6ad1103bc5097b24c058befa6f", "4", "0", Zeros, DrawCheck.Mismatch)] // another result
    [InlineData("d084314043167a470a463b431d260575aacfca6ad1103bc5097b24c058befa6f", "3", "2", Zeros, DrawCheck.Mismatch)] // another bonus
    [InlineData("d084314043167a470a463b431d260575aacfca6ad1103bc5097b24c058befa6f", "3", "0", Counting, DrawCheck.Mismatch)] // another nonce
    [InlineData("d084314043167a470a463b431d260575aacfca6ad1103bc5097b24c058befa6f", "3", "0", null, DrawCheck.Mismatch)] // no reveal
    [InlineData("d084314043167a470a463b431d260575aacfca6ad1103bc5097b24c058befa6f", "3", "0", "00", DrawCheck.Mismatch)] // a short nonce
    [InlineData("d084314043167a470a463b431d260575aacfca6ad1103bc5097b24c058befa6f", "3", "0", "0000000000000000000000000000000000000000000000000000000000000000 ", DrawCheck.Mismatch)]
    [InlineData("d084314043167a470a463b431d260575aacfca6ad1103bc5097b24c058befa6f", "3", "8", Zeros, DrawCheck.Mismatch)] // a bonus outside the scheme
    [InlineData("", "3", "0", Zeros, DrawCheck.None)]
    [InlineData(null, "3", "0", null, DrawCheck.None)]
    public void A_reveal_that_does_not_hash_to_the_commitment_is_a_mismatch(string? commit, string result, string ex, string? nonce, DrawCheck expected) =>
        Assert.Equal(expected, DrawCommitment.Check(commit, "1234", "2026-12-26", "10:15:00", result, ex, nonce));

    [Fact]
    public void Upper_case_hex_in_the_nonce_is_not_the_scheme_s_form() =>
        Assert.Null(DrawCommitment.Of("1234", "2026-12-26", "10:15:00", "3", "0", Counting.ToUpperInvariant()));
}
