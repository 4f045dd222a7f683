using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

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

    /// <summary>
    /// Called just before the window opens: while the main thread waits for the window, one
    /// background thread pays the first-use set-up of the JSON reader and of reflection's setters,
    /// which the first frame's templates need. It works on values of its own; no file, setting or
    /// engine state is touched.
    /// </summary>
    public static void StartLibraries()
    {
        var thread = new Thread(TryPrepareLibraries) { IsBackground = true, Name = "Warmup libraries" };
        thread.Start();
    }

    private static void TryPrepareLibraries()
    {
        try
        {
            using var document = JsonDocument.Parse("""[{"id":1,"name":"a","active":true,"components":[{"type":"T","fields":{"F":{"$ref":1},"G":[0.5,-1]}}]}]""");
            foreach (var element in document.RootElement.EnumerateArray())
            {
                foreach (var property in element.EnumerateObject())
                {
                    _ = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : property.Value.GetRawText();
                }
            }

            // Reflection builds a fast setter on a member's second use; the machinery behind it is
            // set up once per process, here rather than in the middle of the first template.
            var setter = typeof(Probe).GetProperty(nameof(Probe.Value))!;
            var probe = new Probe();
            for (int i = 0; i < 3; i++)
            {
                setter.SetValue(probe, i);
            }
        }
        catch (Exception)
        {
            // A warm-up must never end the program; the first frame sets the libraries up itself.
        }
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

    private sealed class Probe
    {
        public int Value { get; set; }
    }
}
