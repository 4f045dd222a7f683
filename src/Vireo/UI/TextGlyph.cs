using Vireo.Core;

namespace Vireo.UI;

/// <summary>
/// One laid-out glyph of a text: the index in the laid-out text of the character it shows (the
/// first unit of a surrogate pair), its code point, where it lies in window pixels from the top
/// left, its pixels in the glyph atlas (empty for a glyph without ink, such as a space) and the
/// pen's advance past it.
/// </summary>
public readonly record struct TextGlyph(int TextIndex, int CodePoint, Rect Destination, Rect Source, float Advance);
