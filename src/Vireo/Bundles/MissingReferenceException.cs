namespace Vireo.Bundles;

/// <summary>Thrown by a call on an engine object that was already unloaded or destroyed.</summary>
public sealed class MissingReferenceException : Exception
{
    public MissingReferenceException(string message)
        : base(message)
    {
    }
}
