namespace Korvane.Client;

/// <summary>Who keeps the selected stake the chips choose: the game screen's controller.</summary>
public interface IChipListener
{
    int SelectedValue { get; }

    void ChipChosen(int value);
}
