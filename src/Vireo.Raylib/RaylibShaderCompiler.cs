using Vireo.Media;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Vireo.Raylib;

/// <summary>
/// Compiles shaders' GLSL text as fragment shaders over Raylib's default vertex shader, on the
/// main thread while the window is open. Raylib falls back to its default program when the text
/// does not compile, so that is how a failure shows.
/// </summary>
public sealed unsafe class RaylibShaderCompiler(RaylibBackend window) : IShaderCompiler
{
    private readonly List<Shader> _compiled = [];

    public void Compile(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (!window.EnsureWindow())
        {
            shader.IsCompiled = false;
            shader.CompileError = "there is no window to compile \"" + shader.Name + "\" for";
            return;
        }

        RlShader program = Rl.LoadShaderFromMemory(null, shader.Source);
        if (program.Id == 0 || program.Id == Raylib_cs.Rlgl.GetShaderIdDefault())
        {
            shader.IsCompiled = false;
            shader.CompileError = "the GLSL text of \"" + shader.Name + "\" does not compile";
            Vireo.Core.Debug.LogError("Shader : " + shader.CompileError);
            return;
        }

        shader.BackendData = program;
        shader.IsCompiled = true;
        _compiled.Add(shader);
    }

    /// <summary>Gives the programs of destroyed shaders back to the device; with <paramref name="all"/> every program.</summary>
    public void Release(bool all)
    {
        for (int i = _compiled.Count - 1; i >= 0; i--)
        {
            var shader = _compiled[i];
            if ((all || shader.IsDestroyed) && shader.BackendData is RlShader program)
            {
                Rl.UnloadShader(program);
                shader.BackendData = null;
                shader.IsCompiled = false;
                _compiled.RemoveAt(i);
            }
        }
    }
}
