namespace Vireo.Animations;

/// <summary>A clip, animator controller or skeleton file that cannot be read; the message starts with the file.</summary>
public sealed class AnimationDataException : Exception
{
    public AnimationDataException(string file, string problem, Exception? inner = null)
        : base($"{file}: {problem}", inner)
    {
        File = file;
        Problem = problem;
    }

    /// <summary>The file (or bundle entry) the data came from.</summary>
    public string File { get; }

    /// <summary>What is wrong, without the file name.</summary>
    public string Problem { get; }
}
