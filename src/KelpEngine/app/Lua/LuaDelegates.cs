using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

using KeraLua;

using LuaState = KeraLua.Lua;

namespace KelpEngine.Lua;

/// <summary>
/// Turns a Lua function handed to a host parameter of a callback type into a host delegate of
/// that type. The delegate calls the function as every host call into Lua is made (the traceback,
/// the memory cap, the time budget); a Lua error in it comes to the delegate's caller as a
/// <see cref="LuaException"/>; once the machine is closed it does nothing.
/// </summary>
internal static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> Factories = new();
    private static readonly MethodInfo InvokeMethod = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Invoke))!;

    public static Delegate Create(Type delegateType, LuaBinding binding, LuaState state, int index)
    {
        var target = new LuaDelegateTarget(binding, state, index, delegateType.Name);
        return Factories.GetOrAdd(delegateType, Build)(target);
    }

    // One compiled maker per callback type: it closes a new delegate over its target.
    private static Func<LuaDelegateTarget, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterExpression target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        ParameterExpression[] parameters = [.. invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name))];
        Expression call = Expression.Call(
            target,
            InvokeMethod,
            Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object)))),
            Expression.Constant(invoke.ReturnType, typeof(Type)));
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        LambdaExpression inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(Expression.Convert(inner, typeof(Delegate)), target).Compile();
    }
}

/// <summary>The Lua function behind a delegate, held in the registry until the delegate is collected.</summary>
internal sealed class LuaDelegateTarget
{
    private readonly LuaBinding _binding;
    private readonly int _reference;
    private readonly string _name;

    internal LuaDelegateTarget(LuaBinding binding, LuaState state, int index, string name)
    {
        _binding = binding;
        _name = "a " + name + " callback";
        LuaState main = binding.MainState;
        state.PushCopy(index);
        if (state.Handle != main.Handle)
        {
            state.XMove(main, 1);
        }

        _reference = main.Ref(LuaRegistry.Index);
    }

    ~LuaDelegateTarget() => _binding.Release(_reference);

    public object? Invoke(object?[] arguments, Type returnType) => _binding.CallBack(_reference, _name, arguments, returnType);
}
