using System.Text.Json.Serialization;

namespace Korvane.Bench.SocketIoScale.Run;

/// <summary>What one run measured, as the JSON file and the README give it.</summary>
internal sealed class RunFigures
{
    public required string Server { get; init; }
    public required int Players { get; init; }
    public required int Joined { get; init; }
    public required int Instances { get; init; }
    public required int Generators { get; init; }
    public required int DrawSeconds { get; init; }
    public required int Draws { get; init; }
    public required double ConnectSeconds { get; init; }
    public required int ClosedAfterJoin { get; init; }
    public required int ReceiptOverflow { get; init; }
    public required DeliveryFigures Delivery { get; init; }
    public required SendDeliveryFigures DeliveryFromSend { get; init; }
    public required double ServerRssKibPerClient { get; init; }
    public required double ServerRssMibAtEnd { get; init; }
    public required double ServerConnectCpuUsPerClient { get; init; }
    public required double ServerCpuUsPerMessage { get; init; }
    public required double ServerCpuUsPerClientSecond { get; init; }
    public required double ServerCpuSecondsWindow { get; init; }
    public required double WindowSeconds { get; init; }
    public required double GeneratorRssBytesPerClient { get; init; }
    public required double GeneratorHeapBytesPerClient { get; init; }
    public required string[] ConnectFailures { get; init; }
    public required string LoadAverage { get; init; }
}

/// <summary>Announcements per kind over every joined client, and delivery latency from the instant each was due.</summary>
internal sealed class DeliveryFigures
{
    /// <summary>The delivery goal (p99): how many deliveries of each kind came later than it is counted too.</summary>
    public const int GoalMs = 250;

    public required Dictionary<string, long> Expected { get; init; }
    public required Dictionary<string, long> Received { get; init; }
    public required Dictionary<string, long> Lost { get; init; }
    public required Dictionary<string, long> Duplicated { get; init; }
    public required double P50Ms { get; init; }
    public required double P99Ms { get; init; }
    public required double MaxMs { get; init; }
    public required Dictionary<string, double> P99MsByKind { get; init; }
    public required Dictionary<string, long> Over250MsByKind { get; init; }
}

/// <summary>
/// Delivery latency from the server's send: for Node, each client's receipt less its instance's stamp just before the
/// room broadcast; for ours, the flush histogram every instance keeps (hand-off to the room broadcast to the flush on
/// each player's connection), summed over instances, its quantiles read linearly within the bucket.
/// </summary>
internal sealed class SendDeliveryFigures
{
    public required string Source { get; init; }
    public required long Samples { get; init; }
    public required Dictionary<string, long> SamplesByKind { get; init; }
    public required double P50Ms { get; init; }
    public required double P99Ms { get; init; }
    public required Dictionary<string, double> P50MsByKind { get; init; }
    public required Dictionary<string, double> P99MsByKind { get; init; }
    public required Dictionary<string, long> Over250MsByKind { get; init; }
    public double? MaxMs { get; init; }
    public long? WithoutSendStamp { get; init; }
    public double[]? BucketBoundsMs { get; init; }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower)]
[JsonSerializable(typeof(List<RunFigures>))]
[JsonSerializable(typeof(RunFigures))]
internal sealed partial class FiguresJson : JsonSerializerContext;
