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

    public Shader(string name, string source)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(source);
        Source = source;
        MediaCodecs.ShaderCompiler?.Compile(this);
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
