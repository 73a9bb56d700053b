using Korvane.Client;
using Korvane.Client.Layouts;
using Korvane.Engine;
using Korvane.Protocol;

namespace Korvane.Desktop.Tests.Rendering;

/// <summary>
/// The marks of the history row as the window draws them: verified, checked against its record, not committed in
/// time, a mismatch, a chain break and a cancelled draw, each in its own colour, with the card of one box open. Set
/// KORVANE_SCREENSHOTS to a folder to keep the frame (game-fair-marks.png).
/// </summary>
[Collection(NativeEnvironmentCollection.Name)]
public class FairDrawMarksTests(RenderWindow window)
{
    private const string Nonce = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";

    [RenderFact]
    public void Each_outcome_of_a_draw_s_check_has_a_mark_of_its_own_colour_on_its_history_box()
    {
        var root = KorvaneLayout.Build(KorvaneScreens.WheelGame, SoundEffects.CreateAll());
        var manager = root.Get<KorvaneManager>()!;
        var outcomes = new (DrawCheck Check, bool Voided, string Ink)[]
        {
            (DrawCheck.Verified, false, "#2ECC8F"),
            (DrawCheck.CheckedAgainstRecord, false, "#2ECC8F"),
            (DrawCheck.NotCommittedInTime, false, "#FFB547"),
            (DrawCheck.Mismatch, false, "#FF6B6B"),
            (DrawCheck.ChainBreak, false, "#FF6B6B"),
            (DrawCheck.Verified, true, "#2ECC8F"),
        };
        var boxes = new List<KorvaneResBox>();
        for (var i = 0; i < outcomes.Length; i++)
        {
            var box = manager.ResBox.Instantiate(manager.resultHolders);
            box.Rect = box.Rect with { X = i * 70 };
            var holder = box.Get<KorvaneResBox>()!;
            var slot = (1236 - i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            holder.setResultBox((i + 3).ToString(System.Globalization.CultureInfo.InvariantCulture), i == 1 ? "2" : "");
            var commit = DrawCommitment.Of(slot, "2026-12-24", "18:45:00", "3", "0", Nonce, new string('0', 64));
            holder.showProof(new DrawProof(slot, "2026-12-24", "18:45:00", commit, Nonce, outcomes[i].Check), outcomes[i].Voided);
            boxes.Add(holder);
        }

        manager.clickProof(boxes[3]);
        var screenshots = Environment.GetEnvironmentVariable("KORVANE_SCREENSHOTS");
        var frame = window.Render(root, png: string.IsNullOrEmpty(screenshots) ? null : Path.Combine(screenshots, "game-fair-marks.png"));

        for (var i = 0; i < outcomes.Length; i++)
        {
            // Near the top of the mark's disc or ring, in the box's top right corner.
            var ink = frame.At(150 + (i * 70) + 46 + 7, 78 + 3 + 1);
            var expected = Color.FromHex(outcomes[i].Ink);
            Assert.True(Near(ink, expected), $"Mark {i} ({outcomes[i].Check}) drew {ink.R},{ink.G},{ink.B}.");
        }

        // The cancelled box is struck grey: its face is lighter than a plain box's.
        Assert.True(Brightness(frame.At(150 + (5 * 70) + 10, 78 + 40)) > Brightness(frame.At(150 + 10, 78 + 40)) + 30);
        Assert.True(manager.drawProofCard.Active);
        Assert.Equal("Does not match", manager.drawProofOutcome.Text);
    }

    private static bool Near(Raylib_cs.Color a, Color b) =>
        Math.Abs(a.R - b.R) < 48 && Math.Abs(a.G - b.G) < 48 && Math.Abs(a.B - b.B) < 48;

    private static int Brightness(Raylib_cs.Color c) => c.R + c.G + c.B;
}
