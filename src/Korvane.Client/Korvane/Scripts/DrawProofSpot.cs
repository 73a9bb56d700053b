using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// Where the pointer opens a draw's seal card: over a history box it shows the box's card while the pointer is there
/// and keeps it after a click; on the card itself a click closes it (and the card takes the click, so nothing under
/// it does).
/// </summary>
public sealed class DrawProofSpot : Component, IPointerEnterHandler, IPointerLeaveHandler, IPointerClickHandler
{
    /// <summary>The box whose card this opens; null on the card.</summary>
    internal KorvaneResBox? box;

    void IPointerEnterHandler.OnPointerEnter()
    {
        if (box is not null)
        {
            KorvaneManager.gm?.pointAtProof(box);
        }
    }

    void IPointerLeaveHandler.OnPointerLeave()
    {
        if (box is not null)
        {
            KorvaneManager.gm?.leaveProof();
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerButton button)
    {
        if (button == PointerButton.Left)
        {
            KorvaneManager.gm?.clickProof(box);
        }
    }
}
