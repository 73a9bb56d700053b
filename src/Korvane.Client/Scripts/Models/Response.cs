namespace Korvane.Client;

/// <summary>
/// The reply envelope of most web-service endpoints, and the body of the single-login message
/// (`code` = the user id, `message` = the device id, `extaData` without value).
/// </summary>
public sealed class Response
{
    public string? code;
    public string? message;
    public string? extaData;
}
