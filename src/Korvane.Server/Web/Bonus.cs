namespace Korvane.Server.Web;

/// <summary>How the lists of drawn draws ("getResults/", "getMyDraws/") write a draw's bonus.</summary>
internal static class Bonus
{
    /// <summary>The bonus as the client's history reads it: "" for none (the books' "0"), else "2" or "4".</summary>
    public static string AsListed(string ex) => ex == "0" ? "" : ex;
}
