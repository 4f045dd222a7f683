namespace KelpEngine.Base;

/// <summary>Makes objects (null when it cannot) and takes them back, so a caller never decides how they are recycled.</summary>
public interface IObjectFactory<T>
{
    T? CreateObject();

    void DestroyObject(T o);
}
