using Vireo.Media;

namespace KelpEngine.Asset;

/// <summary>A sprite resource, or a sprite made over a whole texture resource.</summary>
public class SpriteAsset : BaseAsset
{
    public Sprite? SpriteObj;
}
