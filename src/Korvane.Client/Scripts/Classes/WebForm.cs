using Korvane.Engine.Platform;

namespace Korvane.Client;

/// <summary>
/// A screen's one client of the web service (its controller's <c>webForm</c>). Each request carries only the
/// fields of its own call, in the order given; nothing is kept from earlier calls.
/// </summary>
public sealed class WebForm
{
    private readonly IWebClient _client;
    private readonly Variables _variables;

    public WebForm(IWebClient client, Variables variables)
    {
        _client = client;
        _variables = variables;
    }

    /// <summary>The address of an endpoint: the service's base address, its module, then the endpoint name as given.</summary>
    public string Address(string endpoint) => _variables.baseUrl + _variables.userClient + endpoint;

    /// <summary>Posts the fields to the endpoint; the outcome arrives on the main thread and never faults.</summary>
    public Task<WebOutcome> Post(string endpoint, params (string Name, string Value)[] fields) =>
        _client.PostForm(Address(endpoint), Array.ConvertAll(fields, field => KeyValuePair.Create(field.Name, field.Value)));
}
