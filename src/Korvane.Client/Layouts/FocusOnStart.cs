using Korvane.Engine;

namespace Korvane.Client.Layouts;

/// <summary>Gives <see cref="field"/> the keyboard focus when the screen opens, so the player can type at once.</summary>
public sealed class FocusOnStart : Component
{
    public InputField? field;

    protected override void Start() => field?.Focus();
}
