using Korvane.Engine;

namespace Korvane.Client.Layouts;

/// <summary>The placeholder of a game that is not in the app yet: its one button goes back to the lobby.</summary>
public sealed class ComingSoon : Component
{
    public Button btnBack = null!;

    public void btnBackClicked() => Screens.Load(KorvaneScreens.Dashboard);

    protected override void Awake() => btnBack.AddClickHandler(btnBackClicked);
}
