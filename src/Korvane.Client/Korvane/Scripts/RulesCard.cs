using System.Collections;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// The game's rules card: H or the "?" button opens it over a veil and asks the service for its rules
/// ("getRules/"); OK, Enter, Escape and H again close it. It closes at the end of the frame, so the key that closed it
/// does not also reach the controls behind it in the same frame (Escape would leave the game).
/// </summary>
public sealed class RulesCard : Component
{
    /// <summary>Set with the layout: the "?" button, the veil with the card, its body and its OK button.</summary>
    public Button btnHelp = null!;
    public ScreenObject card = null!;
    public Label rulesText = null!;
    public Button btnOk = null!;

    private WebForm? webForm;

    public void btnHelpClicked()
    {
        if (card.Active)
        {
            return;
        }

        rulesText.Text = RulesText.Of(null);
        card.Active = true;
        StartRoutine(FetchRules());
    }

    public void btnOkClicked() => StartRoutine(CloseAtEndOfFrame());

    protected override void Start()
    {
        webForm = new WebForm(Services.WebClient, new Variables());
        btnHelp.AddClickHandler(btnHelpClicked);
        btnOk.AddClickHandler(btnOkClicked);
    }

    protected override void Update()
    {
        if (!Input.KeyWentDown(Key.H) || Input.ControlHeld)
        {
            return;
        }

        if (card.Active)
        {
            btnOkClicked();
        }
        else if (!Cover.IsCovered(btnHelp.ScreenObject))
        {
            btnHelpClicked();
        }
    }

    private IEnumerator FetchRules()
    {
        var request = Wait.For(webForm!.Post(WebEndpoints.GetRules, ("gm_id", "9")));
        yield return request;
        if (card.Active && RecordJson.TryRead<RulesModel>(request.Result.ReplyText, out var rules))
        {
            rulesText.Text = RulesText.Of(rules);
        }
    }

    private IEnumerator CloseAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        card.Active = false;
    }
}
