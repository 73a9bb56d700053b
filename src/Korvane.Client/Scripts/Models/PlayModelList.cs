namespace Korvane.Client;

/// <summary>A list of bet lines (declared for the service's data; not used by the screens).</summary>
public sealed class PlayModelList
{
    public List<PlayModel> playModels = [];
}
