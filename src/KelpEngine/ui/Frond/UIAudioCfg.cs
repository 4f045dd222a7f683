using Vireo.Scene;

namespace KelpEngine.Frond;

/// <summary>The named sounds of the button presets.</summary>
public sealed class UIAudioCfg : Behaviour
{
    public AudioData[] AudioDatas = [];

    /// <summary>The resource of the first sound named <paramref name="audioName"/> (case ignored); false for an empty or unknown name.</summary>
    public bool GetAudio(string? audioName, out string? resName)
    {
        resName = null;
        if (string.IsNullOrEmpty(audioName))
        {
            return false;
        }

        for (int i = 0; i < AudioDatas.Length; i++)
        {
            var data = AudioDatas[i];
            if (data != null && string.Equals(data.Name, audioName, StringComparison.OrdinalIgnoreCase))
            {
                resName = data.ResName;
                return true;
            }
        }

        return false;
    }

    [DataRecord]
    public sealed class AudioData
    {
        public string Name = string.Empty;

        public string ResName = string.Empty;
    }
}
