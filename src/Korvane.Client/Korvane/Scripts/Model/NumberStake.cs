namespace Korvane.Client;

/// <summary>
/// One number's stakes on the board: what is pending, the part of it a waiting submission carries, and the stake
/// that stood on the number when the board was last cleared (what a repeat stakes again).
/// </summary>
public sealed class NumberStake
{
    public int Pending { get; set; }

    public int Repeat { get; set; }

    /// <summary>
    /// The part of <see cref="Pending"/> the waiting submission carries. A stake taken off comes off what was added
    /// after it first, so what is left of the sent stake is never more than the lowest the number held since.
    /// </summary>
    public int Sent { get; private set; }

    /// <summary>The pending stake becomes the stake to repeat, and the number empties.</summary>
    public void Clear()
    {
        Repeat = Pending;
        Pending = 0;
        Sent = 0;
    }

    public void Reset()
    {
        Repeat = 0;
        Pending = 0;
        Sent = 0;
    }

    /// <summary>A submission takes what the number holds now; stakes placed while it waits are not in it.</summary>
    public void BeginSubmission() => Sent = Pending;

    /// <summary>
    /// The submission was accepted: what is left of the stake it sent comes off the number and becomes the stake to
    /// repeat; stakes placed while it waited stay pending. Returns the stake that came off.
    /// </summary>
    public int TakeSent()
    {
        var sent = Sent;
        Sent = 0;
        Repeat = sent;
        Pending -= sent;
        return sent;
    }

    /// <summary>The submission did not go through: the stakes stay pending as they are.</summary>
    public void EndSubmission() => Sent = 0;

    /// <summary>Adds <paramref name="stake"/>; false, and nothing changes, when the sum would not fit.</summary>
    internal bool TryAdd(int stake)
    {
        var sum = (long)Pending + stake;
        if (sum > int.MaxValue)
        {
            return false;
        }

        Pending = (int)sum;
        return true;
    }

    internal void TakeOff(int stake)
    {
        Pending -= stake;
        Sent = Math.Min(Sent, Pending);
    }
}
