using Vireo.Media;

namespace KelpEngine.Asset;

/// <summary>A sprite atlas resource.</summary>
public class SpriteAtlasAsset : BaseAsset
{
    public SpriteAtlas? AtlasObj;

    /// <summary>The atlas's sprite of that name; null without an atlas or such a sprite.</summary>
    public Sprite? GetSpriteByName(string name) => AtlasObj?.GetSprite(name);
}
