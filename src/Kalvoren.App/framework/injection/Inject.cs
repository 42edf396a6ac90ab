namespace Frameloom.Injection;

/// <summary>Marks a field that an <see cref="Injector"/> fills with the object bound under the field's declared type.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class Inject : Attribute
{
}
