using System.Collections.Concurrent;
using System.Reflection;

namespace KelpEngine.Lua;

/// <summary>
/// What of the exposed classes Lua may reach: their public members, less the ones every object
/// has (<see cref="object.GetType"/> and the like), which would lead from any object to reflection.
/// An object of a type that is not exposed is reached through its nearest exposed base type, and
/// only with that type's members.
/// </summary>
internal static class LuaExposure
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.FlattenHierarchy;

    private static readonly HashSet<Type> Exposed = [.. LuaGenExport.LuaCallCSharp];
    private static readonly ConcurrentDictionary<Type, Type?> BaseCache = new();
    private static readonly HashSet<(string, string)> Left = [.. LuaGenExport.BlackList.Select(static entry => (entry[0], entry[1]))];

    public static bool IsExposed(Type type) => Exposed.Contains(type);

    /// <summary>The type itself or its nearest base type that is exposed; null when none is.</summary>
    public static Type? ExposedBase(Type type) =>
        BaseCache.GetOrAdd(type, static t =>
        {
            for (Type? at = t; at != null && at != typeof(object); at = at.BaseType)
            {
                if (Exposed.Contains(at))
                {
                    return at;
                }
            }

            return null;
        });

    /// <summary>Arrays whose items are numbers, texts, booleans or exposed objects.</summary>
    public static bool AllowsElements(Type arrayType)
    {
        Type element = arrayType.GetElementType()!;
        return element.IsPrimitive || element == typeof(string) || element.IsEnum || ExposedBase(element) != null;
    }

    public static bool HasReadable(Type type, string name, bool isStatic) => Readable(type, name, isStatic) != null;

    /// <summary>
    /// The member Lua reads as <paramref name="name"/>: a method (any of its group), a field, a
    /// property with a public getter and no index, or a nested type; null when there is none.
    /// </summary>
    public static MemberInfo? Readable(Type type, string name, bool isStatic)
    {
        foreach (MemberInfo member in type.GetMember(name, Flags(isStatic)))
        {
            if (!Offered(member))
            {
                continue;
            }

            switch (member)
            {
                case MethodInfo:
                case FieldInfo:
                case Type:
                    return member;
                case PropertyInfo property when property.GetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0:
                    return member;
            }
        }

        return null;
    }

    /// <summary>The type of the writable field or property <paramref name="name"/>; null when there is none.</summary>
    public static Type? WritableType(Type type, string name, bool isStatic) => Writable(type, name, isStatic) switch
    {
        FieldInfo field => field.FieldType,
        PropertyInfo property => property.PropertyType,
        _ => null,
    };

    /// <summary>The writable field or property <paramref name="name"/>; null when there is none.</summary>
    public static MemberInfo? Writable(Type type, string name, bool isStatic)
    {
        foreach (MemberInfo member in type.GetMember(name, Flags(isStatic)))
        {
            if (!Offered(member))
            {
                continue;
            }

            if (member is FieldInfo field && !field.IsInitOnly && !field.IsLiteral)
            {
                return field;
            }

            if (member is PropertyInfo property && property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
            {
                return property;
            }
        }

        return null;
    }

    public static MethodInfo[] Methods(Type type, string name, bool isStatic) =>
        [.. type.GetMember(name, MemberTypes.Method, Flags(isStatic)).OfType<MethodInfo>().Where(Offered)];

    public static ConstructorInfo[] Constructors(Type type) => type.IsAbstract ? [] : type.GetConstructors();

    private static BindingFlags Flags(bool isStatic) => Public | (isStatic ? BindingFlags.Static : BindingFlags.Instance);

    // Members declared by object itself lead to reflection (GetType) or mean nothing to Lua.
    private static bool Offered(MemberInfo member) =>
        member.DeclaringType != null && !Left.Contains((LuaBinding.LuaName(member.DeclaringType), member.Name))
        && member.DeclaringType != typeof(object) && member.DeclaringType != typeof(ValueType) && member.DeclaringType != typeof(Enum)
        && !(member is MethodInfo { IsGenericMethodDefinition: true });
}
