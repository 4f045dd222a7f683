namespace KelpEngine.Res;

/// <summary>The kind of a pack record.</summary>
public enum ResPackType : byte
{
    ResPackTypeBundle = 0,
    ResPackTypeBinary = 1,
}
