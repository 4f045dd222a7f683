namespace KelpEngine.Base;

/// <summary>The life of a registered service, shared by the plain and the component singleton bases.</summary>
internal interface IRegisteredService
{
    SingletonState State { get; set; }

    bool Initialize();

    void Uninitialize();

    void InternalUninitialize();
}
