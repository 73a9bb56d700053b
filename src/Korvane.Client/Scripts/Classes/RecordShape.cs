using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Korvane.Client;

/// <summary>
/// The fields of a record type in declared order: text fields (<c>string</c>) and list fields
/// (<c>List&lt;T&gt;</c> of a record type). Built once per type.
/// </summary>
internal sealed class RecordShape
{
    private static readonly ConcurrentDictionary<Type, RecordShape> Shapes = new();

    private readonly Func<object> _create;
    private readonly Dictionary<string, RecordField> _byName;

    private RecordShape(Type type)
    {
        var constructor = type.GetConstructor(Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} is not a record: it has no parameterless constructor.");
        _create = () => constructor.Invoke(null);

        // Metadata order is the order the fields are declared in.
        Fields = [.. type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken)
            .Select(f => new RecordField(f, ElementOf(type, f)))];
        _byName = Fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    public IReadOnlyList<RecordField> Fields { get; }

    public static RecordShape Of(Type type) => Shapes.GetOrAdd(type, t => new RecordShape(t));

    public object Create() => _create();

    public bool TryGetField(string name, [NotNullWhen(true)] out RecordField? field) =>
        _byName.TryGetValue(name, out field);

    private static Type? ElementOf(Type record, FieldInfo field)
    {
        if (field.FieldType == typeof(string))
        {
            return null;
        }

        if (field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(List<>))
        {
            return field.FieldType.GetGenericArguments()[0];
        }

        throw new InvalidOperationException(
            $"{record.Name}.{field.Name} is {field.FieldType.Name}; record fields are text or lists of records.");
    }
}

/// <summary>One field of a record: text when <see cref="Element"/> is null, else a list of that record.</summary>
internal sealed class RecordField(FieldInfo info, Type? elementType)
{
    public FieldInfo Info { get; } = info;

    public string Name => Info.Name;

    /// <summary>The element's shape, looked up on first use so a record may list its own kind.</summary>
    public RecordShape? Element => elementType is null ? null : RecordShape.Of(elementType);

    public object CreateList() => Activator.CreateInstance(Info.FieldType)!;
}
