namespace Korvane.Client;

/// <summary>
/// What one announced second does to the screen: whether betting is open, whether the light comes on, the tick,
/// the countdown's text and whether the last seconds begin.
/// </summary>
public readonly record struct CountdownStep(bool BettingOpen, bool LightOn, bool Tick, string TimerText, bool LastSeconds);
