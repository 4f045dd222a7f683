/*
 * Checks how images and the JSON beside them become textures, sprites and atlases through
 * BuiltInResources. The constructor writes plain images into a temporary install, a test adds a
 * description file where it needs one, and only then loads by path without extension. Damaged
 * input must give null or a plain sprite and exactly one entry in the inherited Errors, never an
 * exception. The description is written before the first load of its path in each test, so the
 * load sees it.
 */
using System.Numerics;

using TestPeers;
using Vireo.Core;
using Vireo.Media;
using Vireo.Raylib;
using Vireo.Resources;

namespace Vireo.Tests.Media;

/// <summary>Built-in images load as textures, as sprites with a description beside them, and atlases name sprites of one texture.</summary>
public sealed class SpriteResourceTests : EngineTest
{
    private readonly TempInstall _install = new();

    public SpriteResourceTests()
    {
        RaylibMedia.Install();
        Image("UI/Panel.png", 40, 30);
        Image("UI/Plain.png", 16, 8);
        Image("UI/Sheet.png", 64, 32);
    }

    [Fact]
    public void ADescribedImageLoadsAsASpriteAndStillAsATexture()
    {
        // The rectangle fits the 40x30 image (4 + 32 = 36, 2 + 24 = 26), and the borders fit the
        // rectangle (5 + 7 = 12 of 32, 6 + 8 = 14 of 24), so nothing is rejected.
        _install.Write("UI/Panel.sprite.json", """{"rect": [4, 2, 32, 24], "pivot": [0, 1], "border": [5, 6, 7, 8]}""");

        // The lower-case path must find the same files as "UI/Panel" below: resource paths ignore
        // case.
        var sprite = BuiltInResources.Load<Sprite>("ui/panel");
        var texture = BuiltInResources.Load<Texture>("UI/Panel");

        Assert.NotNull(sprite);
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(4, 2, 32, 24), sprite.Rect);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(new Vector4(5, 6, 7, 8), sprite.Border);
        // With a description present, a load without a type gives the sprite, not the texture, and
        // gives the instance already loaded.
        Assert.Same(sprite, BuiltInResources.Load("UI/Panel"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AnImageWithoutDescriptionIsATextureAndASpriteOverItCoversItWhole()
    {
        // A sprite load does not make up a sprite for a bare image; the caller has to wrap the
        // texture itself.
        Assert.Null(BuiltInResources.Load<Sprite>("UI/Plain"));
        var texture = Assert.IsType<Texture>(BuiltInResources.Load("UI/Plain"));

        var sprite = Sprite.FromTexture(texture);

        Assert.Equal(new Rect(0, 0, 16, 8), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.False(sprite.HasBorder);
    }

    /// <summary>
    /// Opposite borders are added and compared with the sprite's rectangle: 20 + 21 = 41 is over 40
    /// wide, and 12 + 13 = 25 is over 24 high. The second case would fit the 30 high image, so it
    /// is the rectangle that limits the border.
    /// </summary>
    [Theory]
    [InlineData("""{"border": [20, 0, 21, 0]}""", "the border of \"Panel\" is beyond its image")]
    [InlineData("""{"rect": [0, 0, 32, 24], "border": [0, 12, 0, 13]}""", "the border of \"Panel\" is beyond its image")]
    public void ABorderBeyondItsImageIsOneErrorAndTheSpriteDrawsPlain(string description, string problem)
    {
        _install.Write("UI/Panel.sprite.json", description);

        var sprite = BuiltInResources.Load<Sprite>("UI/Panel");

        Assert.NotNull(sprite);
        Assert.False(sprite.HasBorder);
        Assert.Contains(problem, Assert.Single(Errors));
    }

    /// <summary>
    /// The first case ends at 30 + 20 = 50, past the width of 40. The others cover an empty size, a
    /// short array, an unknown field and cut-off JSON; unlike a bad border, each one costs the
    /// whole sprite.
    /// </summary>
    [Theory]
    [InlineData("""{"rect": [30, 0, 20, 10]}""", "lies outside the 40x30 image")]
    [InlineData("""{"rect": [0, 0, 0, 10]}""", "rect: width and height must be above 0")]
    [InlineData("""{"pivot": [0.5]}""", "pivot: expected an array of 2 numbers")]
    [InlineData("""{"size": 3}""", "unknown field \"size\"")]
    [InlineData("""{"rect": """, "not JSON")]
    public void ADamagedDescriptionIsOneErrorAndNoSprite(string description, string problem)
    {
        _install.Write("UI/Panel.sprite.json", description);

        Assert.Null(BuiltInResources.Load<Sprite>("UI/Panel"));
        var error = Assert.Single(Errors);
        Assert.StartsWith("BuiltInResources.Load : ", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void AnAtlasNamesSpritesOfOneTexture()
    {
        _install.Write("UI/Icons.spriteatlas", """
            {"texture": "UI/Sheet", "sprites": {
                "star": {"rect": [0, 0, 32, 32]},
                "moon": {"rect": [32, 0, 32, 32], "pivot": [0, 0], "border": [4, 4, 4, 4]}}}
            """);

        var atlas = BuiltInResources.Load<SpriteAtlas>("UI/Icons");

        Assert.NotNull(atlas);
        // Names come back in the order of the file.
        Assert.Equal(["star", "moon"], atlas.SpriteNames);
        Assert.Same(BuiltInResources.Load<Texture>("UI/Sheet"), atlas.Texture);
        Assert.Equal(new Rect(32, 0, 32, 32), atlas.GetSprite("moon")!.Rect);
        Assert.Same(atlas.Texture, atlas.GetSprite("star")!.Texture);
        // Sprite names are case-sensitive, unlike resource paths, and a null name gives null
        // instead of throwing.
        Assert.Null(atlas.GetSprite("Star"));
        Assert.Null(atlas.GetSprite(null));
    }

    /// <summary>
    /// One bad part rejects the whole atlas. In the third case the sprite ends at 60 + 8 = 68, past
    /// the sheet's width of 64.
    /// </summary>
    [Theory]
    [InlineData("""{"texture": "UI/Missing", "sprites": {}}""", "its texture \"UI/Missing\" cannot be loaded")]
    [InlineData("""{"sprites": {}}""", "an atlas needs a \"texture\" path and a \"sprites\" object")]
    [InlineData("""{"texture": "UI/Sheet", "sprites": {"a": {"rect": [60, 0, 8, 8]}}}""", "lies outside the 64x32 image")]
    [InlineData("""{"texture": "UI/Sheet", "sprites": {"a": 3}}""", "sprite \"a\": a sprite is described by a JSON object")]
    [InlineData("""[1, 2""", "not JSON")]
    public void ADamagedAtlasIsOneErrorAndNoAtlas(string json, string problem)
    {
        _install.Write("UI/Icons.spriteatlas", json);

        Assert.Null(BuiltInResources.Load<SpriteAtlas>("UI/Icons"));
        Assert.Contains(problem, Assert.Single(Errors));
    }

    public override void Dispose()
    {
        _install.Dispose();
        base.Dispose();
    }

    private void Image(string relative, int width, int height)
    {
        // Writing an empty file first gives the full path inside the install; convert then
        // overwrites it with a real gradient of the asked size.
        var file = _install.Write(relative, string.Empty);
        ImageMagick.Convert("-size", $"{width}x{height}", "gradient:red-blue", "-depth", "8", file);
    }
}
