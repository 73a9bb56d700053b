namespace Korvane.Client;

/// <summary>Who books what the numbers of the board ask for: the game screen's controller.</summary>
public interface IStakeListener
{
    void StakeAsked(KNumberButton number, StakeAsk ask);
}
