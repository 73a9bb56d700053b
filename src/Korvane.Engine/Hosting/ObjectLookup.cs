namespace Korvane.Engine;

/// <summary>
/// The headless host's lookup of an object by a name or a path: it matches every object whose path ends with the
/// given names ("title", "btnKorvane/title", "Lobby/btnKorvane/title"). More than one match is an error that lists
/// them, so a test never acts on the first of several objects of one name by chance.
/// </summary>
internal static class ObjectLookup
{
    public static ScreenObject? Find(ScreenObject root, string nameOrPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(nameOrPath);
        var names = nameOrPath.Split('/');
        var matches = root.SelfAndDescendants().Where(o => EndsWith(o, names)).ToList();
        return matches.Count switch
        {
            0 => null,
            1 => matches[0],
            _ => throw new InvalidOperationException(
                $"'{nameOrPath}' matches {matches.Count} objects: {string.Join(", ", matches.Select(m => m.Path))}. Give a longer path."),
        };
    }

    private static bool EndsWith(ScreenObject obj, string[] names)
    {
        ScreenObject? current = obj;
        for (var i = names.Length - 1; i >= 0; i--)
        {
            if (current is null || current.Name != names[i])
            {
                return false;
            }

            current = current.Parent;
        }

        return true;
    }
}
