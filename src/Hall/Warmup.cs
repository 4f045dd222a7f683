using System.Reflection;
using System.Runtime.CompilerServices;

namespace Hall;

/// <summary>
/// Compiles the host's and the engine's code on background threads while the main thread checks
/// the settings and waits for the window to open, so the first frame, which builds every service,
/// does not stop to compile them one by one. Nothing here runs the code or changes what it does:
/// a method that cannot be prepared ahead is simply compiled when first called, as before.
/// </summary>
internal static class Warmup
{
    public static void Start(params Assembly[] assemblies)
    {
#if HALL_READY_TO_RUN
        // The build precompiled this code; compiling it again here would only compete with the
        // main thread for the runtime's locks while the window opens.
        return;
#else
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        for (int k = 0; k < threads; k++)
        {
            int first = k;
            var thread = new Thread(() => TryPrepareAll(assemblies, first, threads))
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "Warmup " + k,
            };
            thread.Start();
        }
#endif
    }

    private static void TryPrepareAll(Assembly[] assemblies, int first, int stride)
    {
        try
        {
            PrepareAll(assemblies, first, stride);
        }
        catch (Exception)
        {
            // A type the reflection walk cannot load ends this thread's share of the warm-up, nothing else.
        }
    }

    private static void PrepareAll(Assembly[] assemblies, int first, int stride)
    {
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        int index = 0;
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsGenericTypeDefinition || type.IsInterface)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(Declared))
                {
                    if (index++ % stride == first && !method.IsAbstract && !method.ContainsGenericParameters)
                    {
                        TryPrepare(method.MethodHandle);
                    }
                }

                foreach (var constructor in type.GetConstructors(Declared))
                {
                    if (index++ % stride == first)
                    {
                        TryPrepare(constructor.MethodHandle);
                    }
                }
            }
        }
    }

    private static void TryPrepare(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
        }
        catch (Exception)
        {
            // Whatever the runtime cannot prepare ahead (native entry points, missing optional
            // references) is compiled when first called instead; a warm-up must never end the program.
        }
    }
}
