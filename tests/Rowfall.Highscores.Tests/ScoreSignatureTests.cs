/*
 * Pins score signatures to fixed digests, so a change of encoding, field order or hex case fails
 * here; Compute and Verify must agree on them.
 */
namespace Rowfall.Highscores.Tests;

public sealed class ScoreSignatureTests
{
    private const string Key = "abcdefghijklmnopqr";

    // Digests taken from md5sum over the same bytes: UTF-8 text, lowercase hex.
    [Theory]
    [InlineData("Ann", 1200, "d690dc1840cfc0704596fa8a64130599")]
    [InlineData("Zoë", -7, "0ea482d95429c6e8651221f93131513f")]
    public void Compute_MatchesTheClientsDigest(string name, int score, string digest)
    {
        Assert.Equal(digest, ScoreSignature.Compute(name, score, Key));
        Assert.True(ScoreSignature.Verify(name, score, Key, digest));
    }

    /// <summary>
    /// Besides null and empty, the cases are the right digest in upper case, one character short
    /// and one too long.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("D690DC1840CFC0704596FA8A64130599")]
    [InlineData("d690dc1840cfc0704596fa8a6413059")]
    [InlineData("d690dc1840cfc0704596fa8a641305990")]
    public void Verify_RefusesAnythingButTheExactDigest(string? signature)
    {
        Assert.False(ScoreSignature.Verify("Ann", 1200, Key, signature));
    }
}
