namespace Korvane.Engine;

/// <summary>
/// What the player saw, as lines a recording keeps and a replay compares: the screen shown and every shown label's
/// text when it changes ("label PATH: TEXT"), and "label PATH hidden" when a label it named is hidden, emptied or gone.
/// Only labels: a field's text (the password) is never read. What the renderer and audio do is not compared.
/// </summary>
internal sealed class ScreenObserver
{
    private readonly Dictionary<Label, string> shown = new(ReferenceEqualityComparer.Instance);
    private string? screen;
    private ScreenObject? seenRoot;
    private long seenStamp;

    public void Observe(string? screenName, ScreenObject? root, List<string> output)
    {
        if (screenName != screen)
        {
            // A new screen's labels are all new: the old ones went with their screen, without a line each.
            screen = screenName;
            shown.Clear();
            output.Add(screenName is null ? "quit" : "screen " + screenName);
        }

        // Nothing on the screen changed since the last frame (its stamps did not move): no label did either.
        if (root is not null && root == seenRoot && root.SubtreeChangeStamp == seenStamp)
        {
            return;
        }

        (seenRoot, seenStamp) = (root, root?.SubtreeChangeStamp ?? 0);
        var seen = new HashSet<Label>(ReferenceEqualityComparer.Instance);
        if (root is not null)
        {
            foreach (var label in root.GetAllInChildren<Label>())
            {
                if (!label.ScreenObject.ActiveInHierarchy || label.Text.Length == 0)
                {
                    continue;
                }

                seen.Add(label);
                if (!shown.TryGetValue(label, out var before) || before != label.Text)
                {
                    shown[label] = label.Text;
                    output.Add($"label {label.ScreenObject.Path}: {label.Text}");
                }
            }
        }

        if (seen.Count == shown.Count)
        {
            return;
        }

        foreach (var gone in shown.Keys.Where(l => !seen.Contains(l)).ToList())
        {
            shown.Remove(gone);
            output.Add($"label {gone.ScreenObject.Path} hidden");
        }
    }
}
