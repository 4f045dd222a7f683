using System.Globalization;
using System.Reflection;
using KelpEngine.Base;

namespace KelpEngine.Event;

/// <summary>
/// One registration: an event id, a receiver and one of its non-public methods, resolved by name
/// once, at registration. Stored by value in the event service's list; a changed record is
/// written back by index.
/// </summary>
public struct EventHandler
{
    /// <summary>Argument holders shared by every call; bounds how deep dispatches may nest.</summary>
    internal const int ArgPoolSize = 100;

    private static CircleBuffer<EventArg?[]>? _argObject;

    private uint _id;
    private object? _instance;
    private string? _methodName;
    private Action<EventArg?>? _mi;

    /// <summary>Receiver and method both present.</summary>
    public readonly bool Valid => _instance != null && _mi != null;

    /// <summary>Holders not in use right now.</summary>
    internal static int FreeArgHolders => _argObject?.Count ?? ArgPoolSize;

    /// <summary>
    /// Stores the registration and resolves the method: a non-public instance method of the
    /// receiver's class (its own, or a non-private one it inherits) named exactly
    /// <paramref name="methodName"/> that takes one <see cref="EventArg"/>. Overloads with other
    /// parameters are passed over. False when nothing fits.
    /// </summary>
    public bool Create(uint id, object? instance, string? methodName)
    {
        if (instance == null || methodName == null)
        {
            return false;
        }

        _id = id;
        _instance = instance;
        _methodName = methodName;
        _mi = Resolve(instance, methodName);
        return _mi != null;
    }

    public readonly bool IsEqual(uint id) => _id == id;

    public readonly bool IsEqual(object? instance) => ReferenceEquals(_instance, instance);

    public readonly bool IsEqual(uint id, object? instance) => _id == id && ReferenceEquals(_instance, instance);

    /// <summary>Makes the record dead; id and name stay.</summary>
    public void Destroy()
    {
        _instance = null;
        _mi = null;
    }

    /// <summary>
    /// Calls the method with <paramref name="arg"/>. What the method throws is logged and passed
    /// on as it was thrown.
    /// </summary>
    public readonly void Invoke(ref EventArg? arg)
    {
        if (_instance == null || _mi == null)
        {
            return;
        }

        var pool = _argObject ??= CreatePool();
        if (!pool.Pop(out var holder))
        {
            KelpLog.LogE("EventHandle - no enough arg objet");
            return;
        }

        holder[0] = arg;
        try
        {
            _mi(holder[0]);
        }
        catch (Exception e)
        {
            KelpLog.LogE(string.Format(
                CultureInfo.InvariantCulture,
                "EventHandler.Invoke : exception {0} at {1}:{2}:{3}",
                e,
                _id,
                _instance.GetType().Name,
                _methodName));
            throw;
        }
        finally
        {
            holder[0] = null;
            pool.Push(holder);
        }
    }

    private static CircleBuffer<EventArg?[]> CreatePool()
    {
        var pool = new CircleBuffer<EventArg?[]>(ArgPoolSize);
        for (int i = 0; i < ArgPoolSize; i++)
        {
            pool.Push(new EventArg?[1]);
        }

        return pool;
    }

    private static Action<EventArg?>? Resolve(object instance, string methodName)
    {
        var type = instance.GetType();
        MethodInfo? best = null;
        int bestScore = -1;
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic))
        {
            if (method.Name != methodName || method.IsGenericMethodDefinition || method.IsStatic)
            {
                continue;
            }

            // Reflection lists private methods of base classes too; the receiver cannot call those.
            if (method.IsPrivate && method.DeclaringType != type)
            {
                continue;
            }

            var parameters = method.GetParameters();
            if (parameters.Length != 1)
            {
                continue;
            }

            var parameterType = parameters[0].ParameterType;
            if (parameterType.IsByRef || !parameterType.IsAssignableFrom(typeof(EventArg)))
            {
                continue;
            }

            // An exact EventArg parameter beats an object one; then the most derived class wins.
            int score = (parameterType == typeof(EventArg) ? 1000 : 0) + Depth(method.DeclaringType);
            if (score > bestScore)
            {
                best = method;
                bestScore = score;
            }
        }

        return best == null ? null : Bind(best, instance);
    }

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (; type != null; type = type.BaseType)
        {
            depth++;
        }

        return depth;
    }

    private static Action<EventArg?>? Bind(MethodInfo method, object instance)
    {
        // A delegate, not MethodInfo.Invoke: what the handler throws reaches the log and the
        // sender as itself, not wrapped, and a call costs no reflection.
        try
        {
            if (method.ReturnType == typeof(void))
            {
                return (Action<EventArg?>)method.CreateDelegate(typeof(Action<EventArg?>), instance);
            }

            var discard = typeof(EventHandler).GetMethod(nameof(DiscardResult), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(method.ReturnType);
            var func = method.CreateDelegate(typeof(Func<,>).MakeGenericType(typeof(EventArg), method.ReturnType), instance);
            return (Action<EventArg?>)discard.Invoke(null, [func])!;
        }
        catch (ArgumentException)
        {
            // Return types a delegate cannot carry (by-ref, pointers, by-ref-like structs).
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    private static Action<EventArg?> DiscardResult<TResult>(Func<EventArg?, TResult> func) => arg => func(arg);
}
