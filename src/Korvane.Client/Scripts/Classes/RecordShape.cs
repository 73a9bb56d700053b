using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization.Metadata;

namespace Korvane.Client;

/// <summary>
/// The fields of a record type in declared order: text fields (<c>string</c>) and list fields
/// (<c>List&lt;T&gt;</c> of a record type). Built once per type from the accessors that <see cref="RecordTypes"/>
/// generates at build time, so reading and writing records needs no reflection and survives trimming.
/// </summary>
internal sealed class RecordShape
{
    private static readonly ConcurrentDictionary<Type, RecordShape> Shapes = new();

    private readonly Func<object> _create;
    private readonly Dictionary<string, RecordField> _byName;

    private RecordShape(Type type)
    {
        var info = Metadata(type)
            ?? throw new InvalidOperationException($"{type.Name} is not a record: it is not one of the record types.");
        if (info.Kind != JsonTypeInfoKind.Object || info.CreateObject is null)
        {
            throw new InvalidOperationException($"{type.Name} is not a record: it has no parameterless constructor.");
        }

        _create = info.CreateObject;
        Fields = [.. info.Properties.Select(p => new RecordField(p, ElementOf(type, p)))];
        _byName = Fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    public IReadOnlyList<RecordField> Fields { get; }

    public static RecordShape Of(Type type) => Shapes.GetOrAdd(type, t => new RecordShape(t));

    public object Create() => _create();

    public bool TryGetField(string name, [NotNullWhen(true)] out RecordField? field) =>
        _byName.TryGetValue(name, out field);

    internal static JsonTypeInfo? Metadata(Type type) =>
        RecordTypes.Default.Options.TryGetTypeInfo(type, out var info) ? info : null;

    private static Type? ElementOf(Type record, JsonPropertyInfo field)
    {
        if (field.PropertyType == typeof(string))
        {
            return null;
        }

        if (field.PropertyType.IsGenericType && field.PropertyType.GetGenericTypeDefinition() == typeof(List<>))
        {
            return field.PropertyType.GetGenericArguments()[0];
        }

        throw new InvalidOperationException(
            $"{record.Name}.{field.Name} is {field.PropertyType.Name}; record fields are text or lists of records.");
    }
}

/// <summary>One field of a record: text when <see cref="Element"/> is null, else a list of that record.</summary>
internal sealed class RecordField(JsonPropertyInfo info, Type? elementType)
{
    public string Name => info.Name;

    /// <summary>The element's shape, looked up on first use so a record may list its own kind.</summary>
    public RecordShape? Element => elementType is null ? null : RecordShape.Of(elementType);

    public object? Get(object record) => info.Get!(record);

    public void Set(object record, object? value) => info.Set!(record, value);

    public object CreateList() =>
        RecordShape.Metadata(info.PropertyType)?.CreateObject?.Invoke()
            ?? throw new InvalidOperationException($"{info.PropertyType.Name} has no generated constructor.");
}
