namespace Korvane.Engine;

/// <summary>
/// An object template: a named builder that makes a fresh object tree with its components each time.
/// <see cref="Instantiate"/> puts a copy inside a parent; on a live screen its components are created at once and start before their first frame.
/// </summary>
public sealed class ObjectTemplate(string name, Func<ScreenObject> build)
{
    public string Name { get; } = name;

    /// <summary>A fresh, detached copy.</summary>
    public ScreenObject Build() => build() ?? throw new InvalidOperationException($"Template '{Name}' built nothing.");

    /// <summary>A fresh copy added as the last child of <paramref name="parent"/>.</summary>
    public ScreenObject Instantiate(ScreenObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.AddChild(Build());
    }

    public override string ToString() => Name;
}
