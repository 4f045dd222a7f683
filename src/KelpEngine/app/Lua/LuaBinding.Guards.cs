using System.Reflection;

using KelpEngine.Base;

using KeraLua;

using LuaState = KeraLua.Lua;

namespace KelpEngine.Lua;

/// <summary>The host entries Lua reaches: member reads and writes, constructors, methods, operators and texts.</summary>
internal sealed partial class LuaBinding
{
    private static readonly Dictionary<string, (string Method, int Arity)> OperatorMethods = new(StringComparer.Ordinal)
    {
        ["__add"] = ("op_Addition", 2),
        ["__sub"] = ("op_Subtraction", 2),
        ["__mul"] = ("op_Multiply", 2),
        ["__div"] = ("op_Division", 2),
        ["__mod"] = ("op_Modulus", 2),
        ["__unm"] = ("op_UnaryNegation", 1),
        ["__eq"] = ("op_Equality", 2),
        ["__lt"] = ("op_LessThan", 2),
        ["__le"] = ("op_LessThanOrEqual", 2),
    };

    private static int GuardObjectIndex(IntPtr pointer) => Enter(pointer, static (binding, state) => binding.ObjectIndex(state));

    private static int GuardObjectNewIndex(IntPtr pointer) => Enter(pointer, static (binding, state) => binding.ObjectNewIndex(state));

    private static int GuardClassIndex(IntPtr pointer) => Enter(pointer, static (binding, state) => binding.ClassIndex(state));

    private static int GuardClassNewIndex(IntPtr pointer) => Enter(pointer, static (binding, state) => binding.ClassNewIndex(state));

    private static int GuardClassCall(IntPtr pointer) => Enter(pointer, static (binding, state) => binding.ClassCall(state));

    private static int GuardMethod(IntPtr pointer) => Enter(pointer, static (binding, state) => binding.CallMethod(state));

    private static int GuardOperator(IntPtr pointer) => Enter(pointer, static (binding, state) => binding.Operate(state));

    private static int GuardToString(IntPtr pointer) => Enter(pointer, static (binding, state) => binding.Text(state));

    private static bool HasOperator(Type type, string op) =>
        LuaExposure.ExposedBase(type) is { } exposed && OperatorMethods.TryGetValue(op, out var entry)
        && LuaExposure.Methods(exposed, entry.Method, isStatic: true).Length > 0;

    private int Ok(LuaState state, object? value)
    {
        state.PushBoolean(true);
        Push(state, value);
        return 2;
    }

    // A host exception under a Lua call: its own message goes to the host's log, and Lua gets an
    // error naming the member.
    private static int Threw(LuaState state, string member, Exception exception)
    {
        Exception cause = exception;
        while (cause.InnerException != null)
        {
            cause = cause.InnerException;
        }

        KelpLog.LogE(member + " : " + cause.GetType().Name + ": " + cause.Message);
        return Fail(state, member + " : " + cause.Message);
    }

    private int ObjectIndex(LuaState state)
    {
        object? target = ToObject(state, 1);
        if (target == null)
        {
            return Fail(state, "Host : this value has no members open to Lua");
        }

        if (target is Array array && (state.Type(2) == LuaType.Number || (state.Type(2) == LuaType.String && state.ToString(2, false) == "Length")))
        {
            if (!LuaExposure.AllowsElements(array.GetType()))
            {
                return Fail(state, "Host : items of " + array.GetType().Name + " are not open to Lua");
            }

            if (state.Type(2) == LuaType.String)
            {
                return Ok(state, array.Length);
            }

            // Items count from 0; a key that names no item reads as nil, as in a Lua table.
            return ItemIndex(state, 2, array) is long at ? Ok(state, array.GetValue(at)) : Ok(state, null);
        }

        Type? exposed = LuaExposure.ExposedBase(target.GetType());
        if (exposed == null)
        {
            return Fail(state, "Host : " + target.GetType().Name + " is not open to Lua");
        }

        return Read(state, exposed, target, isStatic: false);
    }

    private int ClassIndex(LuaState state)
    {
        Type? type = ClassOf(state, 1);
        return type == null ? Fail(state, "Host : this class is not open to Lua") : Read(state, type, null, isStatic: true);
    }

    private int Read(LuaState state, Type type, object? target, bool isStatic)
    {
        string? name = state.Type(2) == LuaType.String ? state.ToString(2, false) : null;
        MemberInfo? member = name == null ? null : LuaExposure.Readable(type, name, isStatic);
        string label = "Host." + LuaName(type) + "." + name;
        switch (member)
        {
            case MethodInfo:
                state.PushInteger(0);
                state.PushInteger(GroupFor(type, name!, isStatic));
                return 2;
            case PropertyInfo property:
                try
                {
                    return Ok(state, property.GetValue(target));
                }
                catch (TargetInvocationException e)
                {
                    return Threw(state, label, e);
                }

            case FieldInfo field:
                return Ok(state, field.GetValue(target));
            case Type:
                // A nested type is no class Lua can use.
                return Ok(state, null);
            default:
                return Fail(state, "Host." + LuaName(type) + " : no member " + (name ?? "of that key") + " is open to Lua");
        }
    }

    private int ObjectNewIndex(LuaState state)
    {
        object? target = ToObject(state, 1);
        if (target == null)
        {
            return Fail(state, "Host : this value cannot be written");
        }

        if (target is Array array && state.Type(2) == LuaType.Number)
        {
            Type element = array.GetType().GetElementType()!;
            if (!LuaExposure.AllowsElements(array.GetType()) || !Fits(state, 3, element))
            {
                return Fail(state, "Host : an item of " + array.GetType().Name + " cannot take this value");
            }

            if (ItemIndex(state, 2, array) is not long at)
            {
                return Fail(state, "Host : " + array.GetType().Name + " has no item at that index");
            }

            array.SetValue(Convert(state, 3, element), at);
            state.PushBoolean(true);
            return 1;
        }

        Type? exposed = LuaExposure.ExposedBase(target.GetType());
        if (exposed == null)
        {
            return Fail(state, "Host : " + target.GetType().Name + " is not open to Lua");
        }

        return Write(state, exposed, target, isStatic: false);
    }

    private int ClassNewIndex(LuaState state)
    {
        Type? type = ClassOf(state, 1);
        return type == null ? Fail(state, "Host : this class is not open to Lua") : Write(state, type, null, isStatic: true);
    }

    private int Write(LuaState state, Type type, object? target, bool isStatic)
    {
        string? name = state.Type(2) == LuaType.String ? state.ToString(2, false) : null;
        MemberInfo? member = name == null ? null : LuaExposure.Writable(type, name, isStatic);
        Type? valueType = member switch
        {
            FieldInfo field => field.FieldType,
            PropertyInfo property => property.PropertyType,
            _ => null,
        };
        if (valueType == null)
        {
            return Fail(state, "Host." + LuaName(type) + " : no writable member " + (name ?? "of that key") + " is open to Lua");
        }

        string label = "Host." + LuaName(type) + "." + name;
        if (!Fits(state, 3, valueType))
        {
            return Fail(state, label + " : the value is not a " + valueType.Name);
        }

        object? value = Convert(state, 3, valueType);
        try
        {
            if (member is FieldInfo field)
            {
                field.SetValue(target, value);
            }
            else
            {
                ((PropertyInfo)member!).SetValue(target, value);
            }
        }
        catch (TargetInvocationException e)
        {
            return Threw(state, label, e);
        }

        state.PushBoolean(true);
        return 1;
    }

    private int ClassCall(LuaState state)
    {
        Type? type = ClassOf(state, 1);
        if (type == null)
        {
            return Fail(state, "Host : this class is not open to Lua");
        }

        int count = state.GetTop() - 1;
        string label = "Host." + LuaName(type);
        foreach (ConstructorInfo constructor in LuaExposure.Constructors(type))
        {
            ParameterInfo[] parameters = constructor.GetParameters();
            if (Fits(state, 2, count, parameters))
            {
                object?[] arguments = Arguments(state, 2, count, parameters);
                try
                {
                    return Ok(state, constructor.Invoke(arguments));
                }
                catch (TargetInvocationException e)
                {
                    return Threw(state, label, e);
                }
            }
        }

        if (type.IsValueType && count == 0)
        {
            return Ok(state, Activator.CreateInstance(type));
        }

        return Fail(state, label + " : no constructor takes these arguments");
    }

    // Arguments: the method's number, then what Lua passed; an instance method takes its object
    // first ("obj:Method(...)").
    private int CallMethod(LuaState state)
    {
        MethodGroup group = _methodGroups[(int)state.ToInteger(1)];
        int count = state.GetTop() - 1;
        object? target = null;
        if (!group.IsStatic)
        {
            target = count > 0 ? ToObject(state, 2) : null;
            if (target == null)
            {
                return Fail(state, group.Name + " : needs its object first (call it with ':')");
            }
        }

        int first = group.IsStatic ? 2 : 3;
        int given = group.IsStatic ? count : count - 1;
        foreach (MethodInfo method in group.Methods)
        {
            if ((target != null && !method.DeclaringType!.IsInstanceOfType(target)) || method.ContainsGenericParameters)
            {
                continue;
            }

            ParameterInfo[] parameters = method.GetParameters();
            if (!Fits(state, first, given, parameters))
            {
                continue;
            }

            object?[] arguments = Arguments(state, first, given, parameters);
            object? result;
            try
            {
                result = method.Invoke(target, arguments);
            }
            catch (TargetInvocationException e)
            {
                return Threw(state, group.Name, e);
            }

            state.PushBoolean(true);
            int results = 1;
            if (method.ReturnType != typeof(void))
            {
                Push(state, result);
                results++;
            }

            for (int i = 0; i < parameters.Length; i++)
            {
                if (parameters[i].ParameterType.IsByRef)
                {
                    Push(state, arguments[i]);
                    results++;
                }
            }

            return results;
        }

        return Fail(state, group.Name + " : the arguments do not fit any of its forms");
    }

    // Arguments: the metamethod's name and its one or two values.
    private int Operate(LuaState state)
    {
        string op = state.ToString(1, false);
        (string name, int arity) = OperatorMethods[op];
        foreach (int side in (int[])[2, 3])
        {
            Type? type = ToObject(state, side) is { } value ? LuaExposure.ExposedBase(value.GetType()) : null;
            if (type == null)
            {
                continue;
            }

            foreach (MethodInfo method in LuaExposure.Methods(type, name, isStatic: true))
            {
                ParameterInfo[] parameters = method.GetParameters();
                if (parameters.Length == arity && Fits(state, 2, arity, parameters))
                {
                    object?[] arguments = Arguments(state, 2, arity, parameters);
                    try
                    {
                        return Ok(state, method.Invoke(null, arguments));
                    }
                    catch (TargetInvocationException e)
                    {
                        return Threw(state, "Host." + LuaName(type) + "." + name, e);
                    }
                }
            }
        }

        if (op == "__eq")
        {
            object? left = ToObject(state, 2);
            return Ok(state, left != null && left.Equals(ToObject(state, 3)));
        }

        return Fail(state, "Host : no operator " + op[2..] + " takes these values");
    }

    private int Text(LuaState state)
    {
        object? value = ToObject(state, 1);
        if (value == null)
        {
            return Fail(state, "Host : this value has no text");
        }

        Type? exposed = LuaExposure.ExposedBase(value.GetType());
        return Ok(state, exposed == null ? value.GetType().Name : value.ToString() ?? exposed.Name);
    }

    // The item a Lua number names, when it is a whole number inside the array.
    private static long? ItemIndex(LuaState state, int index, Array array)
    {
        if (state.IsInteger(index))
        {
            long at = state.ToInteger(index);
            return at >= 0 && at < array.LongLength ? at : null;
        }

        double number = state.ToNumber(index);
        return number >= 0 && number < array.LongLength && Math.Floor(number) == number ? (long)number : null;
    }
}
