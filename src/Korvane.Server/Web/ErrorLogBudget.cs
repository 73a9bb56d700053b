namespace Korvane.Server.Web;

/// <summary>
/// The level a failure is logged at, per client: the first few in each ten minutes at error level with their stack
/// trace, the rest at debug, so that no client can grow the log at will by repeating a request that fails.
/// </summary>
internal sealed class ErrorLogBudget
{
    public const int PerWindow = 3;

    public static readonly TimeSpan Window = TimeSpan.FromMinutes(10);

    /// <summary>Clients kept at once; past it, ended windows are dropped first and a new client logs at debug.</summary>
    private const int MaxClients = 1024;

    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, (DateTimeOffset Start, int Count)> _clients = new(StringComparer.Ordinal);

    public ErrorLogBudget(TimeProvider time) => _time = time;

    public LogLevel LevelFor(string client)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            if (!_clients.TryGetValue(client, out var window) || now - window.Start >= Window)
            {
                if (!_clients.ContainsKey(client) && _clients.Count >= MaxClients)
                {
                    foreach (var ended in _clients.Where(pair => now - pair.Value.Start >= Window).Select(pair => pair.Key).ToList())
                    {
                        _clients.Remove(ended);
                    }

                    if (_clients.Count >= MaxClients)
                    {
                        return LogLevel.Debug;
                    }
                }

                window = (now, 0);
            }

            _clients[client] = (window.Start, window.Count + 1);
            return window.Count < PerWindow ? LogLevel.Error : LogLevel.Debug;
        }
    }
}
