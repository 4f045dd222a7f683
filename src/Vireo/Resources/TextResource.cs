using System.Text;

using Vireo.Scene;
using Vireo.Templates;

namespace Vireo.Resources;

/// <summary>A resource file that is not a template, kept as its bytes.</summary>
public sealed class TextResource : EngineObject
{
    private string? _text;

    public TextResource(string name, byte[] bytes)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8, without a leading byte-order mark.</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);
}
