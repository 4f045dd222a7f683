/*
 * Turns JSON objects into compact binary bodies and back, with one set of field descriptions for
 * each direction. Encoding walks the object's properties and appends to one growing buffer, which
 * every nested message shares. Decoding has two routes over the same key, varint and length
 * readers: Decode builds an object tree, while DecodeToText writes JSON text in one pass and falls
 * back to Decode when a field returns after it was closed. Buffer, text writer and seen-list are
 * reset at the start of a call, so two encodings, or two decodings to text, must not overlap on
 * one instance.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace KelpEngine.Pomelo;

/// <summary>
/// The protobuf-style body codec, driven by the descriptions of the handshake: "client" ones encode
/// requests, "server" ones decode responses and pushes. A field is its key (tag shifted left by 3,
/// ORed with the wire type) and its value; uInt32 is a base-128 varint, int32 and sInt32 are
/// zigzag varints, float and double are little-endian IEEE numbers, texts and messages are a
/// varint length and their bytes. A repeated number field is its key once, the count of values,
/// then the values; repeated texts and messages repeat key and value. Integers are carried in 64
/// bits, so values past 32 bits go through unchanged.
/// </summary>
internal sealed class Protobuf
{
    /// <summary>Messages inside messages deeper than this are refused rather than risk the stack.</summary>
    internal const int MaxDepth = 64;

    /// <summary>
    /// Keyed by route, but also the root table in which EncodeValue resolves message types that are
    /// not nested in the declaring message. The decoders play the same part for the other
    /// direction, so a type known to one side only is not found by the other.
    /// </summary>
    private readonly Dictionary<string, ProtoMessage> _encoders;
    private readonly Dictionary<string, ProtoMessage> _decoders;
    /// <summary>
    /// Grows through Reserve and is kept between encodings, so later messages reuse the space.
    /// Growth replaces the array, so take a span over it only after the Reserve that covers the
    /// write.
    /// </summary>
    private byte[] _buffer = new byte[256];
    /// <summary>
    /// Count of bytes written so far and also the next write position; bytes beyond it are
    /// leftovers or room held back by WriteNested.
    /// </summary>
    private int _length;

    // Decoding to text happens on the connection's reading thread only.
    private readonly ArrayBufferWriter<byte> _textBuffer = new(256);
    private readonly Utf8JsonWriter _textWriter;
    /// <summary>
    /// Used as a stack across nesting levels: a message adds its fields above those of its parents
    /// and removes them when it completes.
    /// </summary>
    private readonly List<ProtoField> _seen = [];

    /// <summary>
    /// Both sets must be JSON objects, though they may be empty; ReadSet throws
    /// InvalidDataException for null or any other value.
    /// </summary>
    public Protobuf(JsonNode? encodeProtos, JsonNode? decodeProtos)
    {
        _encoders = ProtoMessage.ReadSet(encodeProtos, "client");
        _decoders = ProtoMessage.ReadSet(decodeProtos, "server");
        _textWriter = new Utf8JsonWriter(_textBuffer, PomeloJson.WriterOptions);
    }

    /// <summary>
    /// Worth asking before encoding: the encoder indexes the table directly, so an unknown route
    /// throws KeyNotFoundException there.
    /// </summary>
    public bool CanEncode(string route) => _encoders.ContainsKey(route);

    public bool CanDecode(string route) => _decoders.ContainsKey(route);

    /// <summary>The message by the route's "client" description; throws <see cref="InvalidDataException"/> on a value the description cannot carry.</summary>
    public byte[] Encode(string route, JsonObject msg) => EncodeToSpan(route, msg).ToArray();

    /// <summary>As <see cref="Encode"/>, into this codec's own buffer, valid until its next encoding.</summary>
    internal ReadOnlySpan<byte> EncodeToSpan(string route, JsonObject msg)
    {
        // Starting again from zero also discards what an encoding that threw halfway left behind.
        _length = 0;
        EncodeMessage(_encoders[route], msg, 0);
        return _buffer.AsSpan(0, _length);
    }

    /// <summary>
    /// The bytes by the route's "server" description, straight to JSON text: the same text as
    /// writing <see cref="Decode"/>'s object, without building it. A field that comes back after
    /// other fields (an encoder that splits a list) is merged the slower way, through the object.
    /// </summary>
    public string DecodeToText(string route, ReadOnlySpan<byte> bytes)
    {
        // An earlier call that threw or fell back leaves half a text, an unfinished writer and
        // entries in the seen-list. All three are cleared here, or they would leak into this text.
        _textBuffer.ResetWrittenCount();
        _textWriter.Reset(_textBuffer);
        _seen.Clear();
        int offset = 0;
        if (!TryWriteMessage(_decoders[route], bytes, ref offset, bytes.Length, 0))
        {
            // Starts over from the first byte and ignores the partial text. Decode looks a
            // repeated field up by name and appends to its list, so split lists are joined; for a
            // single field that occurs twice the last value stays.
            return PomeloJson.Write(Decode(route, bytes));
        }

        // The writer holds its output back until flushed; without this the buffer would lack some
        // or all of the text.
        _textWriter.Flush();
        return Encoding.UTF8.GetString(_textBuffer.WrittenSpan);
    }

    /// <summary>The bytes by the route's "server" description; throws <see cref="InvalidDataException"/> on bytes that do not fit it.</summary>
    public JsonObject Decode(string route, ReadOnlySpan<byte> bytes)
    {
        int offset = 0;
        return DecodeMessage(_decoders[route], bytes, ref offset, bytes.Length, 0);
    }

    /// <summary>
    /// Interleaves signs so that small negative numbers stay short: 0, -1, 1, -2 become 0, 1, 2, 3.
    /// The arithmetic shift by 63 gives all ones for a negative value, so -2 is -4 XOR -1 = 3.
    /// </summary>
    internal static ulong ZigZag(long value) => (ulong)((value << 1) ^ (value >> 63));

    /// <summary>
    /// Undoes ZigZag: the low bit holds the sign and becomes a mask of all zeros or all ones. For 3
    /// that is 1 XOR -1 = -2.
    /// </summary>
    internal static long UnZigZag(ulong value) => (long)(value >> 1) ^ -(long)(value & 1);

    private static InvalidDataException Bad(string problem) => new("Protobuf: " + problem);

    private void EncodeMessage(ProtoMessage message, JsonObject msg, int depth)
    {
        // The route's own message has depth 0, so 64 levels of nesting below it are accepted and
        // the next one throws.
        if (depth > MaxDepth)
        {
            throw Bad("messages are nested deeper than " + MaxDepth);
        }

        var required = message.Required;
        for (int i = 0; i < required.Count; i++)
        {
            // The indexer gives null both for an absent property and for a JSON null, so either
            // counts as missing. The check comes first because the loop below passes over nulls
            // silently.
            if (msg[required[i].Name] == null)
            {
                throw Bad("the required field \"" + required[i].Name + "\" is missing");
            }
        }

        // Fields go out in the order of the object's properties, not by tag. A property that is
        // null or has no description is left out without an error.
        foreach (var (name, value) in msg)
        {
            if (value == null || !message.TryGetField(name, out var field))
            {
                continue;
            }

            if (!field.Repeated)
            {
                WriteKey(field);
                EncodeValue(message, field, value, depth);
                continue;
            }

            if (value is not JsonArray array)
            {
                throw Bad("the repeated field \"" + name + "\" is not a list");
            }

            // An empty list writes nothing, not even its key, so on the wire it looks the same as
            // an absent field.
            if (array.Count == 0)
            {
                continue;
            }

            // A repeated uInt32 with tag 3 and the values 1, 2 becomes the bytes 24, 2, 1, 2: key,
            // count, values. A null element is refused by EncodeValue, since leaving it out would
            // make the count wrong.
            if (field.IsSimple)
            {
                WriteKey(field);
                WriteVarint((ulong)array.Count);
                for (int j = 0; j < array.Count; j++)
                {
                    EncodeValue(message, field, array[j], depth);
                }
            }
            else
            {
                for (int j = 0; j < array.Count; j++)
                {
                    WriteKey(field);
                    EncodeValue(message, field, array[j], depth);
                }
            }
        }
    }

    private void EncodeValue(ProtoMessage message, ProtoField field, JsonNode? value, int depth)
    {
        switch (field.Kind)
        {
            case ProtoKind.UInt32:
                WriteVarint(ReadUnsigned(field, value));
                break;
            case ProtoKind.Int32:
            case ProtoKind.SInt32:
                WriteVarint(ZigZag(ReadSigned(field, value)));
                break;
            case ProtoKind.Float:
                // The binary writers do not enlarge the buffer or move the position, so both are
                // done by hand around them.
                Reserve(4);
                BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), (float)ReadNumber(field, value));
                _length += 4;
                break;
            case ProtoKind.Double:
                Reserve(8);
                BinaryPrimitives.WriteDoubleLittleEndian(_buffer.AsSpan(_length), ReadNumber(field, value));
                _length += 8;
                break;
            case ProtoKind.String:
                if (value is not JsonValue text || !text.TryGetValue(out string? s))
                {
                    throw Bad("the field \"" + field.Name + "\" needs a text");
                }

                // The prefix counts UTF-8 bytes, not characters: "é" has length 2. It must be
                // known before the text is written, because it comes first.
                int byteCount = Encoding.UTF8.GetByteCount(s);
                WriteVarint((ulong)byteCount);
                Reserve(byteCount);
                _length += Encoding.UTF8.GetBytes(s, _buffer.AsSpan(_length));
                break;
            default:
                if (value is not JsonObject inner)
                {
                    throw Bad("the field \"" + field.Name + "\" needs an object");
                }

                WriteNested(message.Resolve(field, _encoders), inner, depth + 1);
                break;
        }
    }

    // The nested message is written where its length will end, then moved up against the
    // length's varint, so no second buffer is needed.
    private void WriteNested(ProtoMessage message, JsonObject inner, int depth)
    {
        // A size is a non-negative int of at most 31 bits, and five varint bytes carry 35, so the
        // prefix always fits the gap and cannot overwrite the body behind it.
        const int room = 5;
        Reserve(room);
        int lengthAt = _length;
        _length += room;
        EncodeMessage(message, inner, depth);
        int size = _length - lengthAt - room;
        int varintSize = VarintSize((ulong)size);
        _length = lengthAt;
        // If this call enlarges the buffer, the body survives although it lies beyond the current
        // position, because resizing copies the whole old array.
        WriteVarint((ulong)size);
        if (varintSize != room)
        {
            // A body of 300 bytes needs a two-byte prefix, so it moves back three places and ends
            // at lengthAt + 302. Source and target may overlap, which BlockCopy handles.
            Buffer.BlockCopy(_buffer, lengthAt + room, _buffer, lengthAt + varintSize, size);
        }

        _length = lengthAt + varintSize + size;
    }

    private static ulong ReadUnsigned(ProtoField field, JsonNode? value)
    {
        if (value is JsonValue number)
        {
            if (number.TryGetValue(out ulong whole))
            {
                return whole;
            }

            // Catches whole numbers written as 5.0 or 1e3, which the integer read refuses; 2.5
            // fails the Floor test. The upper bound is 2^64 and exclusive, because ulong.MaxValue
            // itself has no exact double and would round up to it.
            if (number.TryGetValue(out double real) && real >= 0 && real < 18446744073709551616.0 && Math.Floor(real) == real)
            {
                return (ulong)real;
            }
        }

        throw Bad("the field \"" + field.Name + "\" needs a whole number of at least 0");
    }

    private static long ReadSigned(ProtoField field, JsonNode? value)
    {
        if (value is JsonValue number)
        {
            if (number.TryGetValue(out long whole))
            {
                return whole;
            }

            // The bounds differ in kind: -2^63 is an exact double and a valid long, while 2^63 is
            // one more than the largest long and must stay out.
            if (number.TryGetValue(out double real) && real >= long.MinValue && real < 9223372036854775808.0 && Math.Floor(real) == real)
            {
                return (long)real;
            }
        }

        throw Bad("the field \"" + field.Name + "\" needs a whole number");
    }

    private static double ReadNumber(ProtoField field, JsonNode? value)
    {
        if (value is JsonValue number && number.TryGetValue(out double real))
        {
            return real;
        }

        throw Bad("the field \"" + field.Name + "\" needs a number");
    }

    private static int VarintSize(ulong value)
    {
        int size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }

        return size;
    }

    /// <summary>
    /// Tag 1 with wire type 2 gives 10, a single byte; from tag 16 on the key is at least 128 and
    /// takes two. The widening to ulong keeps the shift of a large tag from overflowing an int.
    /// </summary>
    private void WriteKey(ProtoField field) => WriteVarint(((ulong)field.Tag << 3) | (uint)field.WireType);

    /// <summary>
    /// Seven bits per byte, lowest first, with the high bit set while more follow: 300 becomes
    /// 0xAC, 0x02. Ten bytes are reserved because 64 bits need that many at seven a byte.
    /// </summary>
    private void WriteVarint(ulong value)
    {
        Reserve(10);
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        _buffer[_length++] = (byte)value;
    }

    private void Reserve(int count)
    {
        // At least doubling keeps repeated small writes cheap; the exact need wins when one long
        // text exceeds twice the size.
        if (_length + count > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        }
    }

    /// <summary>
    /// Reads from offset up to end, the limit of this message and not of the span. Each reader
    /// checks that limit, so on return offset equals end and the caller need not move it.
    /// </summary>
    private JsonObject DecodeMessage(ProtoMessage message, ReadOnlySpan<byte> bytes, ref int offset, int end, int depth)
    {
        if (depth > MaxDepth)
        {
            throw Bad("messages are nested deeper than " + MaxDepth);
        }

        var result = new JsonObject();
        while (offset < end)
        {
            if (!TryReadKey(message, bytes, ref offset, end, out var field))
            {
                continue;
            }

            if (!field.Repeated)
            {
                result[field.Name] = DecodeValue(message, field, bytes, ref offset, end, depth);
                continue;
            }

            // Takes up the list of an earlier occurrence, wherever it stood in the message; this
            // is what joins the parts of a split list.
            if (result[field.Name] is not JsonArray list)
            {
                list = [];
                result[field.Name] = list;
            }

            if (field.IsSimple)
            {
                ulong count = ReadVarint(bytes, ref offset, end);
                // The count comes from the data, but each value takes at least one byte, so a
                // count larger than the message can hold ends in an exception when the bytes run
                // out.
                for (ulong i = 0; i < count; i++)
                {
                    list.Add(DecodeValue(message, field, bytes, ref offset, end, depth));
                }
            }
            else
            {
                list.Add(DecodeValue(message, field, bytes, ref offset, end, depth));
            }
        }

        return result;
    }

    private JsonNode? DecodeValue(ProtoMessage message, ProtoField field, ReadOnlySpan<byte> bytes, ref int offset, int end, int depth)
    {
        switch (field.Kind)
        {
            case ProtoKind.UInt32:
                return JsonValue.Create(ReadVarint(bytes, ref offset, end));
            case ProtoKind.Int32:
            case ProtoKind.SInt32:
                return JsonValue.Create(UnZigZag(ReadVarint(bytes, ref offset, end)));
            case ProtoKind.Float:
                // The check must come before the read: inside a nested message the span continues
                // with the parent's bytes, and the read alone would take those without complaint.
                Need(offset, 4, end);
                float single = BinaryPrimitives.ReadSingleLittleEndian(bytes[offset..]);
                offset += 4;
                return Real(single);
            case ProtoKind.Double:
                Need(offset, 8, end);
                double real = BinaryPrimitives.ReadDoubleLittleEndian(bytes[offset..]);
                offset += 8;
                return Real(real);
            case ProtoKind.String:
                {
                    int length = ReadLength(bytes, ref offset, end);
                    string text = Encoding.UTF8.GetString(bytes.Slice(offset, length));
                    offset += length;
                    return JsonValue.Create(text);
                }

            default:
                {
                    int length = ReadLength(bytes, ref offset, end);
                    // The nested message gets its own limit, which ReadLength has already kept
                    // within the parent's.
                    int innerEnd = offset + length;
                    return DecodeMessage(message.Resolve(field, _decoders), bytes, ref offset, innerEnd, depth + 1);
                }
        }
    }

    // False when a field comes back after other fields, which one JSON object cannot say in one pass.
    private bool TryWriteMessage(ProtoMessage message, ReadOnlySpan<byte> bytes, ref int offset, int end, int depth)
    {
        if (depth > MaxDepth)
        {
            throw Bad("messages are nested deeper than " + MaxDepth);
        }

        var writer = _textWriter;
        // Only entries from here on belong to this message. A type that contains itself meets the
        // same field objects at several levels, and the parent's entries must not count as
        // repeats.
        int seenFrom = _seen.Count;
        // The repeated field whose JSON array is still unclosed. While its key keeps arriving the
        // values join that array; any other known field closes it.
        ProtoField? open = null;
        writer.WriteStartObject();
        while (offset < end)
        {
            if (!TryReadKey(message, bytes, ref offset, end, out var field))
            {
                continue;
            }

            if (!ReferenceEquals(field, open))
            {
                if (open != null)
                {
                    writer.WriteEndArray();
                    open = null;
                }

                for (int i = seenFrom; i < _seen.Count; i++)
                {
                    // Comparing references is enough, since a description holds one field object
                    // per tag. A single field that occurs twice also ends up here, even back to
                    // back, because it is never the open one.
                    if (ReferenceEquals(_seen[i], field))
                    {
                        return false;
                    }
                }

                _seen.Add(field);
                writer.WritePropertyName(field.Name);
                if (!field.Repeated)
                {
                    if (!TryWriteValue(message, field, bytes, ref offset, end, depth))
                    {
                        return false;
                    }

                    continue;
                }

                writer.WriteStartArray();
                open = field;
            }

            if (field.IsSimple)
            {
                // The same number field may arrive again directly after itself; its new count and
                // values then continue the open array.
                ulong count = ReadVarint(bytes, ref offset, end);
                for (ulong i = 0; i < count; i++)
                {
                    // The result needs no check: for number kinds the method either returns true
                    // or throws.
                    TryWriteValue(message, field, bytes, ref offset, end, depth);
                }
            }
            else if (!TryWriteValue(message, field, bytes, ref offset, end, depth))
            {
                return false;
            }
        }

        if (open != null)
        {
            writer.WriteEndArray();
        }

        writer.WriteEndObject();
        // Hands the list back as the parent left it. The early false returns skip this, which does
        // no harm because the whole pass is given up and the next call clears the list.
        _seen.RemoveRange(seenFrom, _seen.Count - seenFrom);
        return true;
    }

    /// <summary>
    /// Mirrors DecodeValue kind by kind and must stay in step with it, or the text would depend on
    /// which route was taken. False can only come from a nested message.
    /// </summary>
    private bool TryWriteValue(ProtoMessage message, ProtoField field, ReadOnlySpan<byte> bytes, ref int offset, int end, int depth)
    {
        var writer = _textWriter;
        switch (field.Kind)
        {
            case ProtoKind.UInt32:
                writer.WriteNumberValue(ReadVarint(bytes, ref offset, end));
                return true;
            case ProtoKind.Int32:
            case ProtoKind.SInt32:
                writer.WriteNumberValue(UnZigZag(ReadVarint(bytes, ref offset, end)));
                return true;
            case ProtoKind.Float:
                Need(offset, 4, end);
                // The float is widened to double, as in DecodeValue, so both routes print the same
                // digits: 0.1 sent as a float reads 0.10000000149011612.
                WriteReal(BinaryPrimitives.ReadSingleLittleEndian(bytes[offset..]));
                offset += 4;
                return true;
            case ProtoKind.Double:
                Need(offset, 8, end);
                WriteReal(BinaryPrimitives.ReadDoubleLittleEndian(bytes[offset..]));
                offset += 8;
                return true;
            case ProtoKind.String:
                {
                    int length = ReadLength(bytes, ref offset, end);
                    writer.WriteStringValue(Encoding.UTF8.GetString(bytes.Slice(offset, length)));
                    offset += length;
                    return true;
                }

            default:
                {
                    int length = ReadLength(bytes, ref offset, end);
                    int innerEnd = offset + length;
                    return TryWriteMessage(message.Resolve(field, _decoders), bytes, ref offset, innerEnd, depth + 1);
                }
        }
    }

    /// <summary>
    /// NaN and the infinities become null, in agreement with Real on the object route.
    /// </summary>
    private void WriteReal(double value)
    {
        if (double.IsFinite(value))
        {
            _textWriter.WriteNumberValue(value);
        }
        else
        {
            _textWriter.WriteNullValue();
        }
    }

    // JSON has no text for these; the reference decoder's JSON writes them as null too.
    // Reads a field's key; a field the message does not know is skipped whole (false), one of the
    // wrong wire type is bad data.
    private static bool TryReadKey(ProtoMessage message, ReadOnlySpan<byte> bytes, ref int offset, int end, [NotNullWhen(true)] out ProtoField? field)
    {
        // The low three bits are the wire type and the rest is the tag: key 18 means wire type 2,
        // tag 2.
        ulong key = ReadVarint(bytes, ref offset, end);
        int wireType = (int)(key & 7);
        ulong tag = key >> 3;
        // The range test protects the cast: a tag of 2^32 + 1 would otherwise wrap to 1 and pass
        // for a known field.
        if (tag > int.MaxValue || !message.TryGetField((int)tag, out field))
        {
            Skip(bytes, ref offset, end, wireType);
            field = null;
            return false;
        }

        // Reading on with the described kind would misjudge the value's size and lose the place of
        // everything after it.
        if (wireType != field.WireType)
        {
            throw Bad("field \"" + field.Name + "\" arrived with wire type " + wireType);
        }

        return true;
    }

    private static JsonValue? Real(double value) => double.IsFinite(value) ? JsonValue.Create(value) : null;

    private static void Need(int offset, int count, int end)
    {
        // Written as a subtraction so that no sum can overflow; offset does not exceed end here.
        if (count > end - offset)
        {
            throw Bad("the message ends inside a field");
        }
    }

    private static int ReadLength(ReadOnlySpan<byte> bytes, ref int offset, int end)
    {
        ulong length = ReadVarint(bytes, ref offset, end);
        // Compared as ulong before the cast, so a huge length cannot turn into a negative or small
        // int. Past this test it fits, and callers can slice and advance without checking again.
        if (length > (ulong)(end - offset))
        {
            throw Bad("a length of " + length + " runs past the message's end");
        }

        return (int)length;
    }

    /// <summary>
    /// Collects seven bits per byte, lowest first: 0xAC, 0x02 gives 44 + 2 * 128 = 300. The shift
    /// runs from 0 to 63 in steps of 7, which allows ten bytes.
    /// </summary>
    private static ulong ReadVarint(ReadOnlySpan<byte> bytes, ref int offset, int end)
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (offset >= end)
            {
                throw Bad("the message ends inside a number");
            }

            byte b = bytes[offset++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw Bad("a number is longer than ten bytes");
    }

    /// <summary>
    /// With no description to go by, the wire type alone tells how far to move. An unknown wire
    /// type has no known size, so the next key could not be found and the message is refused.
    /// </summary>
    private static void Skip(ReadOnlySpan<byte> bytes, ref int offset, int end, int wireType)
    {
        switch (wireType)
        {
            case 0:
                ReadVarint(bytes, ref offset, end);
                break;
            case 1:
                Need(offset, 8, end);
                offset += 8;
                break;
            case 2:
                int length = ReadLength(bytes, ref offset, end);
                offset += length;
                break;
            case 5:
                Need(offset, 4, end);
                offset += 4;
                break;
            default:
                throw Bad("unknown wire type " + wireType);
        }
    }
}
