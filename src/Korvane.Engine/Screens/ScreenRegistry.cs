namespace Korvane.Engine;

/// <summary>The screens the app can load: name -> layout builder, which builds the screen's root object tree with its components.</summary>
public sealed class ScreenRegistry
{
    private readonly Dictionary<string, Func<ScreenObject>> builders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the layout builder of screen <paramref name="name"/>. Returns the registry for chaining.</summary>
    public ScreenRegistry Add(string name, Func<ScreenObject> buildLayout)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(buildLayout);
        builders[name] = buildLayout;
        return this;
    }

    public bool Contains(string name) => builders.ContainsKey(name);

    public IEnumerable<string> Names => builders.Keys;

    internal bool TryGet(string name, out Func<ScreenObject> buildLayout) => builders.TryGetValue(name, out buildLayout!);
}
