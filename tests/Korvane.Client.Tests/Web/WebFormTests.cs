using Korvane.Engine.Platform;

namespace Korvane.Client.Tests.Web;

public sealed class WebFormTests
{
    private sealed class RecordingWebClient : IWebClient
    {
        public List<(string Url, KeyValuePair<string, string>[] Fields)> Posts { get; } = [];

        public Task<WebOutcome> PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
        {
            Posts.Add((url, [.. fields]));
            return Task.FromResult(WebOutcome.Reply("{}"));
        }
    }

    private readonly RecordingWebClient _client = new();
    private readonly Variables _variables = new();
    private readonly WebForm _webForm;

    public WebFormTests() => _webForm = new WebForm(_client, _variables);

    private static KeyValuePair<string, string>[] Fields(params (string Name, string Value)[] fields) =>
        Array.ConvertAll(fields, f => KeyValuePair.Create(f.Name, f.Value));

    [Theory]
    [InlineData("authenticateUser/")]
    [InlineData("getUserByUserid/")]
    [InlineData("checkUserLoginInfo/")]
    [InlineData("playGameNows")]
    [InlineData("drawClaimAll/")]
    public async Task Posts_to_base_address_then_module_then_endpoint_as_given(string endpoint)
    {
        await _webForm.Post(endpoint, ("gm_id", "9"));

        Assert.Equal(_variables.baseUrl + "WebServiceModule/" + endpoint, _client.Posts.Single().Url);
    }

    [Fact]
    public void Bet_submission_address_has_no_closing_slash()
    {
        Assert.EndsWith("/fga/WebServiceModule/playGameNows", _webForm.Address("playGameNows"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Each_request_carries_only_its_own_fields_in_the_given_order()
    {
        await _webForm.Post("authenticateUser/", ("userid", "u1"), ("password", "wrong"), ("device_id", "d1"));
        await _webForm.Post("authenticateUser/", ("userid", "u1"), ("password", "right"), ("device_id", "d1"));
        await _webForm.Post("getUserByUserid/", ("userid", "u1"));
        await _webForm.Post("drawClaimAll/", ("gm_id", "9"), ("ur_id", "42"));

        Assert.Equal(
            [
                Fields(("userid", "u1"), ("password", "wrong"), ("device_id", "d1")),
                Fields(("userid", "u1"), ("password", "right"), ("device_id", "d1")),
                Fields(("userid", "u1")),
                Fields(("gm_id", "9"), ("ur_id", "42")),
            ],
            _client.Posts.Select(p => p.Fields));
    }
}
