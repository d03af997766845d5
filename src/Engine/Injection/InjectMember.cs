/*
 * Gives the container one way to fill [Inject] fields and properties: DiContainer.InjectMembers
 * caches these per type, and Inject resolves Type and hands Set the value for each target.
 */
using System.Reflection;

namespace Engine.Injection;

/// <summary>A field or settable property marked [Inject]: what it needs and how it is filled.</summary>
internal sealed class InjectMember
{
    /// <summary>
    /// Each constructor fills just one of these two, and Set chooses its path by testing this one
    /// for null.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly MethodInfo? _setter;

    public InjectMember(FieldInfo field, bool optional)
    {
        _field = field;
        Type = field.FieldType;
        Name = field.Name;
        Kind = "field";
        Optional = optional;
    }

    /// <summary>
    /// The caller looks the setter up with nonPublic: true, so a private setter works too.
    /// </summary>
    public InjectMember(PropertyInfo property, MethodInfo setter, bool optional)
    {
        _setter = setter;
        Type = property.PropertyType;
        Name = property.Name;
        Kind = "property";
        Optional = optional;
    }

    public Type Type { get; }

    public string Name { get; }

    /// <summary>"field" or "property", for messages.</summary>
    public string Kind { get; }

    public bool Optional { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _setter!.Invoke(target, [value]);
        }
    }
}
