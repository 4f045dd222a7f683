using Vireo.Audio;
using Vireo.Media;
using Vireo.Resources;
using Vireo.Scene;

namespace Vireo.Bundles;

/// <summary>
/// Images, sprite atlases and audio clips among a bundle's entries, known by their extensions:
/// a PNG image loads as a <see cref="Texture"/>, or as a <see cref="Sprite"/> when the manifest
/// lists it under "sprites"; a ".spriteatlas" file as a <see cref="SpriteAtlas"/> over a
/// texture of the same bundle or its dependencies; ".wav" and ".ogg" files as an <see cref="AudioClip"/>;
/// ".shader" files (GLSL text) as a <see cref="Shader"/>; our own JSON as a <see cref="Material"/>
/// (".mat"), a <see cref="Mesh"/> (".mesh") or a <see cref="DataAsset"/> (".asset").
/// </summary>
public sealed partial class Bundle
{
    /// <summary>The media kind of an entry, or null for entries of other kinds.</summary>
    private static Type? MediaKindOf(string entry)
    {
        string extension = System.IO.Path.GetExtension(entry);
        if (extension.Equals(BuiltInResources.ImageExtension, StringComparison.OrdinalIgnoreCase))
        {
            return typeof(Texture);
        }

        if (extension.Equals(SpriteAtlas.Extension, StringComparison.OrdinalIgnoreCase))
        {
            return typeof(SpriteAtlas);
        }

        if (extension.Equals(Shader.Extension, StringComparison.OrdinalIgnoreCase))
        {
            return typeof(Shader);
        }

        if (extension.Equals(Material.Extension, StringComparison.OrdinalIgnoreCase))
        {
            return typeof(Material);
        }

        if (extension.Equals(Mesh.Extension, StringComparison.OrdinalIgnoreCase))
        {
            return typeof(Mesh);
        }

        if (extension.Equals(DataAsset.Extension, StringComparison.OrdinalIgnoreCase))
        {
            return typeof(DataAsset);
        }

        return AudioClip.IsClipExtension(extension) ? typeof(AudioClip) : null;
    }

    /// <summary>Builds a media entry; damaged data is an <see cref="InvalidDataException"/> naming the entry.</summary>
    private EngineObject BuildMedia(string key, byte[] bytes, Type kind)
    {
        string name = System.IO.Path.GetFileNameWithoutExtension(key);
        string from = Name + ":" + key;
        try
        {
            if (kind == typeof(AudioClip))
            {
                return AudioClip.Decode(name, bytes, System.IO.Path.GetExtension(key));
            }

            if (kind == typeof(Shader))
            {
                return new Shader(name, new TextResource(name, bytes).Text);
            }

            if (kind == typeof(Material))
            {
                return Material.Read(name, new TextResource(name, bytes).Text, p => TextureOf(Resolve(p, typeof(EngineObject), from)));
            }

            if (kind == typeof(Mesh))
            {
                return Mesh.Read(name, new TextResource(name, bytes).Text);
            }

            if (kind == typeof(DataAsset))
            {
                return DataAsset.Read(name, new TextResource(name, bytes).Text);
            }

            if (kind == typeof(SpriteAtlas))
            {
                return SpriteAtlas.Read(name, new TextResource(name, bytes).Text, p => TextureOf(Resolve(p, typeof(EngineObject), from)), from);
            }

            var texture = Texture.DecodeOrThrow(name, bytes);
            return Manifest.Sprites.TryGetValue(key, out var description) || Manifest.Sprites.TryGetValue(key.ToLowerInvariant(), out description)
                ? Sprite.Create(name, texture, SpriteDescription.Read(description), from)
                : texture;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(from + ": " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // The JSON reader fails only when a text it cannot turn into a string is read.
            throw new InvalidDataException(from + ": it holds a text that is not valid Unicode: " + e.Message, e);
        }
    }

    private static Texture? TextureOf(EngineObject? asset) => asset as Texture ?? (asset as Sprite)?.Texture;
}
