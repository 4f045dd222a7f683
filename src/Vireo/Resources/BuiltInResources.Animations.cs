using Vireo.Animations;
using Vireo.Scene;

namespace Vireo.Resources;

/// <summary>Clips, animator controllers and skeleton data among the built-in resources, known by their extensions.</summary>
public static partial class BuiltInResources
{
    private static Type? AnimationKindOf(string file)
    {
        var extension = Path.GetExtension(file);
        if (extension.Equals(AnimationClip.Extension, StringComparison.OrdinalIgnoreCase))
        {
            return typeof(AnimationClip);
        }

        if (extension.Equals(AnimatorController.Extension, StringComparison.OrdinalIgnoreCase))
        {
            return typeof(AnimatorController);
        }

        return extension.Equals(SkeletonData.Extension, StringComparison.OrdinalIgnoreCase) ? typeof(SkeletonData) : null;
    }

    /// <summary>The animation data in <paramref name="file"/>, or null when the file is of another kind.</summary>
    private static EngineObject? ReadAnimationData(string file, byte[] bytes)
    {
        var kind = AnimationKindOf(file);
        if (kind == null)
        {
            return null;
        }

        var name = Path.GetFileNameWithoutExtension(file);
        var text = new TextResource(name, bytes).Text;
        if (kind == typeof(AnimationClip))
        {
            return AnimationClip.FromJson(file, name, text);
        }

        if (kind == typeof(AnimatorController))
        {
            // A controller's clips are resources too; one that is missing fails the controller.
            return AnimatorController.FromJson(file, name, text, static path => (AnimationClip?)LoadOrThrow(path, typeof(AnimationClip)));
        }

        return SkeletonData.FromJson(file, name, text);
    }
}
