using Vireo.Core;
using Vireo.Media;

namespace Vireo.Drawing;

/// <summary>
/// Draws a sprite as a quad in the object's x-y plane, facing -z: its rectangle in pixels over
/// <see cref="Media.Sprite.PixelsPerUnit"/> gives its size in world units and its pivot sits on
/// the object's origin. Flipping mirrors it about the pivot. Sprites draw after the meshes of
/// their camera, by sorting order, then the farthest first. A shared material's colour tints
/// the sprite on top of <see cref="Color"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = new(1, 1, 1, 1);

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public Material? SharedMaterial { get; set; }
}
