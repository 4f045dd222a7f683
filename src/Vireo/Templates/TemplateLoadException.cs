namespace Vireo.Templates;

/// <summary>A template that cannot be read; the message starts with the file it came from.</summary>
public sealed class TemplateLoadException : Exception
{
    public TemplateLoadException(string file, string problem, Exception? inner = null)
        : base($"{file}: {problem}", inner)
    {
        File = file;
        Problem = problem;
    }

    /// <summary>The file (or bundle entry) the template was read from.</summary>
    public string File { get; }

    /// <summary>What is wrong, without the file name.</summary>
    public string Problem { get; }
}
