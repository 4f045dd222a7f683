namespace KelpEngine.MVC;

public sealed partial class UIStateService
{
    /// <summary>A registered mediator and the state names it gave at registration.</summary>
    public readonly record struct MediatorData(UIMediator Mediator, string[]? StateName)
    {
        public bool IsBelongsState(string? stateName)
        {
            if (string.IsNullOrEmpty(stateName) || StateName == null)
            {
                return false;
            }

            for (int i = 0; i < StateName.Length; i++)
            {
                if (string.Equals(StateName[i], stateName, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>One entry of the stack.</summary>
    public record struct StateData(string StateName, object? Param);

    /// <summary>A mediator concerned by the switch in progress and its phase (1 leave, 2 enter, 0 stay).</summary>
    private readonly record struct SwitchMediatorData(UIMediator Mediator, int Phase);
}
