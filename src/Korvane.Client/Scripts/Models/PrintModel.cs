namespace Korvane.Client;

/// <summary>One printed ticket line (declared for the service's data; not used by the screens).</summary>
public sealed class PrintModel
{
    public string? item;
    public string? point;
}
