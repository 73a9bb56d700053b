namespace Korvane.Testing;

/// <summary>What the fakes saw, in one order across them ("post getUserByUserid/", "emit NewLogin"...).</summary>
public sealed class Timeline
{
    private readonly List<string> _entries = [];

    public IReadOnlyList<string> Entries => _entries;

    public void Add(string entry) => _entries.Add(entry);
}
