using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.Bench.SocketIoScale.Players;

/// <summary>A server's Socket.IO endpoint as a player's client reaches it: its address and the one certificate it trusts.</summary>
public sealed record PlayerTarget(IPEndPoint Server, X509Certificate2 Pinned, string HostName = "localhost");
