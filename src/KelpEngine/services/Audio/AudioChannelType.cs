namespace KelpEngine.Audio;

/// <summary>The four channels; the names are also the stored-preference keys and the mixer's exposed volume names.</summary>
public enum AudioChannelType
{
    MUSIC = 1,
    UI = 2,
    EF = 3,
    VOICE = 4,
}
