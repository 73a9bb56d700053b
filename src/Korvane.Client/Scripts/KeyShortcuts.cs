using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// Keys that press a screen's controls: a key that went down presses its button exactly as a click would, so it
/// runs the same handlers with the same sounds and is refused whenever the button is not interactable, or lies under a modal card.
/// </summary>
public sealed class KeyShortcuts : Component
{
    /// <summary>Each key and the button it presses; set with the layout.</summary>
    public List<(Key Key, Button Button)> shortcuts = [];

    protected override void Update()
    {
        foreach (var (key, button) in shortcuts)
        {
            if (Input.KeyWentDown(key) && button.IsAlive && button.ScreenObject.ActiveInHierarchy && !Cover.IsCovered(button.ScreenObject))
            {
                button.Press();
            }
        }
    }
}
