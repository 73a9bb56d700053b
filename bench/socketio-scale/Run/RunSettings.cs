namespace Korvane.Bench.SocketIoScale.Run;

/// <summary>The shape of a run: how many players, over how many generator processes an instance, for how many draws.</summary>
internal sealed record RunSettings(int Players, int DrawSeconds, int Draws, int Concurrency, int GeneratorsPerInstance);
