namespace KelpEngine.IFS;

/// <summary>
/// Received bytes not parsed yet, taken from the front. Taking only moves the start; the bytes
/// left behind are moved down when room is needed, which is cheap because a step takes a whole
/// section and leaves at most one received piece behind it.
/// </summary>
internal sealed class IFSPendingBytes(int capacity)
{
    private byte[] _buffer = new byte[capacity];

    /// <summary>The array the pending bytes live in, from <see cref="Start"/>; valid until the next append.</summary>
    public byte[] Buffer => _buffer;

    public int Start { get; private set; }

    public int Count { get; private set; }

    public ReadOnlySpan<byte> Slice(int offset, int length) => _buffer.AsSpan(Start + offset, length);

    public void Append(byte[] data, int length)
    {
        if (Start + Count + length > _buffer.Length)
        {
            MakeRoom(length);
        }

        Array.Copy(data, 0, _buffer, Start + Count, length);
        Count += length;
    }

    public void Take(int length)
    {
        Start += length;
        Count -= length;
        if (Count == 0)
        {
            Start = 0;
        }
    }

    private void MakeRoom(int length)
    {
        long needed = (long)Count + length;
        if (needed > Array.MaxLength)
        {
            throw new InvalidOperationException("pending archive data beyond " + Array.MaxLength + " bytes");
        }

        byte[] target = _buffer;
        if (needed > _buffer.Length)
        {
            target = new byte[(int)Math.Min(Array.MaxLength, Math.Max(needed, 2L * _buffer.Length))];
        }

        Array.Copy(_buffer, Start, target, 0, Count);
        _buffer = target;
        Start = 0;
    }
}
