namespace KelpEngine.Event;

/// <summary>Marker of every event argument record.</summary>
public interface EventArg
{
}
