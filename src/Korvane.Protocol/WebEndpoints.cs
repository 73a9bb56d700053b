namespace Korvane.Protocol;

/// <summary>
/// The web service's endpoints, as they follow "WebServiceModule/" in a form post's address. Every name but
/// <see cref="PlayGame"/> ends in a slash; that one is posted without.
/// </summary>
public static class WebEndpoints
{
    /// <summary>The path the endpoints below follow, under the service's base address.</summary>
    public const string Module = "WebServiceModule/";

    public const string AuthenticateUser = "authenticateUser/";
    public const string GetUserByUserid = "getUserByUserid/";
    public const string CheckUserLoginInfo = "checkUserLoginInfo/";
    public const string UserInfoUpdate = "userInfoUpdate/";
    public const string GetResults = "getResults/";
    public const string GetRules = "getRules/";
    public const string GetVoidedDraws = "getVoidedDraws/";
    public const string GetDrawBets = "getDrawBets/";
    public const string GetMyDraws = "getMyDraws/";
    public const string CheckWin = "checkWin/";
    public const string PlayGame = "playGameNows";
    public const string DrawClaimAll = "drawClaimAll/";
    public const string EndSession = "endSession/";
}
