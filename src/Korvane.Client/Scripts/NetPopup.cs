using Korvane.Engine;

namespace Korvane.Client;

/// <summary>The lobby's connection-loss popup: its button acknowledges the loss (the note "net" becomes "no") and closes it.</summary>
public sealed class NetPopup : Component
{
    public Button btnOk = null!;
    public LocalStorage localStorage = null!;

    public void btnOkClicked()
    {
        localStorage = new LocalStorage();
        localStorage.saveNetMessage("no");
        Destroy(ScreenObject);
    }

    protected override void Awake() => btnOk.AddClickHandler(btnOkClicked);

    protected override void Start() => localStorage = new LocalStorage();
}
