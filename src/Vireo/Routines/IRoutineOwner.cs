namespace Vireo.Routines;

/// <summary>
/// What a routine belongs to (a behaviour): it keeps the routines it started, nested ones too,
/// so that stopping all of them reaches every level.
/// </summary>
public interface IRoutineOwner
{
    internal Routine TrackRoutine(Routine routine);

    internal void ForgetRoutine(Routine routine);
}
