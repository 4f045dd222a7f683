using Vireo.Scene;

namespace Vireo.Media;

/// <summary>
/// A fragment shader in GLSL text, as a bundle's ".shader" entry holds it. The window backend
/// compiles it when it is made (through <see cref="MediaCodecs.ShaderCompiler"/>); headless it
/// keeps only its text.
/// </summary>
public sealed class Shader : EngineObject
{
    public const string Extension = ".shader";

    // The newest shader of each name, so a material can be made from a shader a bundle loaded.
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.OrdinalIgnoreCase);

    public Shader(string name, string source)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(source);
        Source = source;
        MediaCodecs.ShaderCompiler?.Compile(this);
        lock (ByName)
        {
            ByName[name] = this;
            int slash = name.LastIndexOf('/');
            if (slash >= 0)
            {
                ByName[name[(slash + 1)..]] = this;
            }
        }
    }

    /// <summary>The newest live shader made under <paramref name="name"/> (a full name or its last part, in any case), or null.</summary>
    public static Shader? Find(string name)
    {
        lock (ByName)
        {
            return ByName.TryGetValue(name, out var shader) && IsAlive(shader) ? shader : null;
        }
    }

    public string Source { get; }

    /// <summary>True once the backend compiled the text; false headless or when compiling failed.</summary>
    public bool IsCompiled { get; internal set; }

    /// <summary>Why compiling failed; null when it did not fail.</summary>
    public string? CompileError { get; internal set; }

    /// <summary>Backend data (the compiled program); only the backend that set it reads it.</summary>
    internal object? BackendData { get; set; }
}

/// <summary>Compiles shaders for the graphics device; only a backend with a device installs one.</summary>
public interface IShaderCompiler
{
    /// <summary>Compiles <paramref name="shader"/>'s text; sets its compiled state or error.</summary>
    void Compile(Shader shader);
}
