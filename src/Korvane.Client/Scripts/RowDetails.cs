using Korvane.Engine;

namespace Korvane.Client;

/// <summary>One row of a report table: five labels laid out with the row, filled by whoever shows the table.</summary>
public sealed class RowDetails : Component
{
    public Label? sNO;
    public Label? GameId;
    public Label? Play;
    public Label? Win;
    public Label? End;
}
