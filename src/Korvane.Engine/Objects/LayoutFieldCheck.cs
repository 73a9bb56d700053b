using System.Collections.Concurrent;
using System.Reflection;
using Korvane.Engine.Platform;

namespace Korvane.Engine;

/// <summary>
/// Finds the fields a layout forgot, before a tree goes live (so before any <c>Awake</c> can trip over one). A field is
/// checked when it is public, of the instance, declared non-nullable (<c>Button btnClose = null!</c>; <c>Button?</c> is
/// skipped) and of a type a layout hands over: an object, a component, a template, a picture, a clip or a curve, or an
/// array or collection of them. Fields of other types (a store wrapper, a web form) are the component's own to fill.
/// </summary>
internal static class LayoutFieldCheck
{
    private static readonly Type[] LayoutTypes =
        [typeof(ScreenObject), typeof(Component), typeof(ObjectTemplate), typeof(Picture), typeof(AudioClip), typeof(AnimationCurve)];

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CheckedFields = new();

    /// <summary>One line per unset field of every component in <paramref name="tree"/>, naming screen, object, component and field.</summary>
    public static List<string> Unset(ScreenObject tree, string? screen) =>
        [
            .. from obj in tree.SelfAndDescendants()
               from component in obj.Components
               from field in FieldsOf(component)
               where field.GetValue(component) is null
               select $"Screen '{screen}': {component}.{field.Name} was not set by the layout.",
        ];

    private static FieldInfo[] FieldsOf(Component component)
    {
        // The component type's public fields are kept by a trimmed build: Component asks for them of every subtype.
        var type = component.GetType();
        if (!CheckedFields.TryGetValue(type, out var fields))
        {
            var nullability = new NullabilityInfoContext();
            fields =
            [
                .. type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                    .Where(f => !f.FieldType.IsValueType && IsLayoutType(f.FieldType) && nullability.Create(f).WriteState == NullabilityState.NotNull),
            ];
            CheckedFields[type] = fields;
        }

        return fields;
    }

    private static bool IsLayoutType(Type type) =>
        type.IsArray ? IsLayoutType(type.GetElementType()!)
        : type.IsGenericType ? type.GetGenericArguments().Any(IsLayoutType)
        : LayoutTypes.Any(t => t.IsAssignableFrom(type));
}
