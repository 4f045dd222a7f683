namespace KelpEngine.Res;

/// <summary>The handle of an asynchronous resource load.</summary>
public sealed class ResObjRequest
{
    public bool isDone;

    public float progress;

    /// <summary>Null until done, and on a bundle failure.</summary>
    public ResObj? resource;

    internal void Complete(ResObj? loaded)
    {
        resource = loaded;
        isDone = true;
    }
}
