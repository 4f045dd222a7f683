/*
 * Builds a bundle with two real pictures, of which the manifest describes only one as a sprite,
 * and two templates whose Image component names one picture each. Loading the first template must
 * fill the Sprite field with the described rectangle. Loading the second must give null and one
 * error line, because its picture is only a texture.
 */
using System.IO.Compression;
using System.Text;
using Vireo.Bundles;
using Vireo.Media;
using Vireo.Scene;
using Vireo.UI;

namespace Vireo.Tests.Bundles;

/// <summary>A template's sprite field names a picture of its bundle that the manifest describes as a sprite.</summary>
public sealed class BundleSpriteFieldTests : EngineTest
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vireo-sprite-field-").FullName;

    [Fact]
    public void ADescribedPictureFillsASpriteFieldAndAPlainOneIsALoadError()
    {
        string path = Path.Combine(_folder, "pics.ab");
        // The block must end before the bundle is opened, because the zip's directory is written
        // when the archive is disposed.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // Only face.png gets a sprite entry. Its rectangle covers the whole 4 by 2 picture,
            // and the test looks for that size in the loaded field.
            Add(zip, "bundle.json", """{"sprites": {"assets/resources/textures/face.png": {"rect": [0, 0, 4, 2], "pivot": [0.5, 0.5]}}}"""u8.ToArray());
            Add(zip, "assets/resources/textures/face.png", Media.ImageMagick.Convert("-size", "4x2", "xc:red", "-depth", "8", "png:-"));
            Add(zip, "assets/resources/textures/plain.png", Media.ImageMagick.Convert("-size", "3x3", "xc:blue", "-depth", "8", "png:-"));
            Add(zip, "assets/resources/ui/face.prefab", Template("Textures/Face"));
            Add(zip, "assets/resources/ui/plain.prefab", Template("Textures/Plain"));
        }

        var bundle = Bundle.LoadFromFile(path)!;

        // The path is asked for in mixed case though the entry's name is lower case, so this also
        // needs a lookup that ignores case.
        var face = bundle.LoadAsset<SceneObject>("Assets/Resources/UI/Face.prefab");
        Assert.NotNull(face);
        var sprite = face.GetComponent<Image>()!.Sprite;
        Assert.NotNull(sprite);
        Assert.Equal((4f, 2f), (sprite.Rect.Width, sprite.Rect.Height));
        // Checked before the second load, so the single error found later must come from the plain
        // picture.
        Assert.Empty(Errors);

        Assert.Null(bundle.LoadAsset<SceneObject>("Assets/Resources/UI/Plain.prefab"));
        Assert.Contains("is a Texture, not a Sprite", Assert.Single(Errors), StringComparison.Ordinal);
        bundle.Unload(true);
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The reference leaves out the "assets/resources/" folder and the extension, so the load has
    /// to find the entry from the short name.
    /// </summary>
    private static byte[] Template(string sprite) => Encoding.UTF8.GetBytes(
        "[{\"id\": 1, \"name\": \"Pic\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"Image\", \"fields\": {\"Sprite\": {\"$asset\": \"" + sprite + "\"}}}]}]");

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        // Disposing the stream finishes the entry. An archive being created allows only one open
        // entry at a time, so the next Add depends on it.
        using var target = zip.CreateEntry(name).Open();
        target.Write(bytes);
    }
}
