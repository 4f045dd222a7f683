namespace Vireo.Scene;

/// <summary>
/// Marks a plain class or struct whose instances are part of the component that holds them: templates
/// read them inline from JSON objects, and cloning gives the copy its own instances, with
/// references inside them redirected like the component's own.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class DataRecordAttribute : Attribute
{
}
