using Vireo.Animations;
using Vireo.Scene;

namespace KelpEngine.Frond;

/// <summary>The named press curves of the button presets.</summary>
public sealed class UICurveCfg : Behaviour
{
    public CurveData[] CurveDatas = [];

    /// <summary>The curve of the first entry named <paramref name="curveName"/> (case ignored); null for an empty or unknown name.</summary>
    public AnimationCurve? GetCurve(string? curveName)
    {
        if (string.IsNullOrEmpty(curveName))
        {
            return null;
        }

        for (int i = 0; i < CurveDatas.Length; i++)
        {
            var data = CurveDatas[i];
            if (data != null && string.Equals(data.Name, curveName, StringComparison.OrdinalIgnoreCase))
            {
                return data.Curve;
            }
        }

        return null;
    }

    [DataRecord]
    public sealed class CurveData
    {
        public string Name = string.Empty;

        public AnimationCurve? Curve;
    }
}
