using System.Security.Cryptography;

namespace Korvane.Client;

/// <summary>
/// The ids of the bet submissions: each is a slip of its own, with an id the service books once; only the same
/// submission sent again after it was not accepted keeps its id.
/// </summary>
public sealed class BetSlips
{
    private (string PlayData, string SlipId)? unaccepted;

    /// <summary>The id to send <paramref name="playData"/> with; it counts as not accepted until <see cref="Accepted"/>.</summary>
    public string IdFor(string playData)
    {
        var id = unaccepted is { } again && again.PlayData == playData ? again.SlipId : RandomNumberGenerator.GetHexString(32, lowercase: true);
        unaccepted = (playData, id);
        return id;
    }

    public void Accepted() => unaccepted = null;
}
