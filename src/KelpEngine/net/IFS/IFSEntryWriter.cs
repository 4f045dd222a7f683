using KelpEngine.Base;
using KelpEngine.Res;

namespace KelpEngine.IFS;

/// <summary>
/// Writes the entries of an update archive into one folder as the stream reader hands them
/// over. Every entry is written to a temporary file beside its path and renamed over it, so a
/// crash never leaves half a file (the file list among them) under an entry's name. A name that
/// is absolute or has a ".." part is refused; nothing is ever written outside the folder.
/// </summary>
internal sealed class IFSEntryWriter
{
    private const int DecodeBufferSize = 64 * 1024;

    private readonly string _folder;
    private byte[]? _decodeBuffer;

    public IFSEntryWriter(string folder) => _folder = folder;

    /// <summary>True once an entry was written broken (it stays under its name as far as it got).</summary>
    public bool Broken { get; private set; }

    /// <summary>
    /// Writes one entry's payload, decoded by the archive's compression. Gives null when the entry
    /// went to its file (or was written broken, see <see cref="Broken"/>), else why it was refused
    /// with nothing written. A failed plain write throws.
    /// </summary>
    public string? Write(IFSEntry entry, IFSCompressType compression, ReadOnlySpan<byte> payload)
    {
        // Without a folder a name would land in the working directory.
        if (string.IsNullOrEmpty(_folder))
        {
            return "Refuse Entry Name:" + entry.Name + " (no target folder), nothing written";
        }

        if (!SafePath.TryCombine(_folder, entry.Name, out string path))
        {
            return "Refuse Entry Name:" + entry.Name + " (absolute or with a .. part), nothing written";
        }

        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            FileUtil.CreateDirectory(folder);
        }

        switch (compression)
        {
            case IFSCompressType.None:
                // A failure here leaves the record pending and reaches the request, which then fails.
                WritePlain(path, payload);
                break;
            case IFSCompressType.LZMA:
                UnLzmaDataToFile(path, payload);
                break;
        }

        return null;
    }

    // A short name of its own in the same folder, so the rename stays on one file system and an
    // entry whose name is already as long as a name may be still gets a temporary file.
    private static string TemporaryBeside(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, ".ifs-" + Random.Shared.Next().ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + ".part");

    /// <summary>Removes temporary entry files that an unpack cut short by a crash left behind.</summary>
    public static void SweepTemporaryFiles(string folder)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (string stale in Directory.EnumerateFiles(folder, ".ifs-*.part", SearchOption.AllDirectories))
            {
                File.Delete(stale);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover that cannot go is harmless: it is never listed and never read.
            KelpLog.LogW("IFSProxy could not remove a leftover temporary file: " + e.Message);
        }
    }

    private static void WritePlain(string path, ReadOnlySpan<byte> payload)
    {
        string temporary = TemporaryBeside(path);
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(payload);
                file.Flush();
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Decodes an LZMA "alone" payload into the file at <paramref name="path"/> through a small
    /// buffer. A failure marks the writer broken and leaves the part decoded so far under the path.
    /// </summary>
    private bool UnLzmaDataToFile(string path, ReadOnlySpan<byte> payload)
    {
        string temporary = TemporaryBeside(path);
        string? failure;
        try
        {
            using var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            failure = DecodeInto(file, payload);
            file.Flush();
        }
        catch (Exception e)
        {
            failure = e.Message;
        }

        // A broken entry leaves what was decoded of it, as any other cut-off file would be left.
        try
        {
            if (File.Exists(temporary))
            {
                File.Move(temporary, path, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            failure ??= e.Message;
        }

        if (failure == null)
        {
            return true;
        }

        Broken = true;
        KelpLog.LogE("Un LZMA Data Failed:" + path + "---" + failure);
        return false;
    }

    /// <summary>Null when the whole stated content was written, else why not.</summary>
    private string? DecodeInto(FileStream file, ReadOnlySpan<byte> payload)
    {
        using LzmaAloneDecoder? decoder = LzmaAloneDecoder.Create(payload, out string error);
        if (decoder == null)
        {
            return error;
        }

        long size = decoder.UnpackedSize;
        ReadOnlySpan<byte> stream = payload[LzmaAloneDecoder.HeaderSize..];
        byte[] output = _decodeBuffer ??= new byte[DecodeBufferSize];
        long written = 0;
        int read = 0;
        while (true)
        {
            // Once the content is complete the decoder still gets a byte of room, to reach its
            // end marker; any byte it puts there is content beyond the stated size.
            int room = (int)Math.Max(1, Math.Min(output.Length, size - written));
            LzmaCodeResult result = decoder.Decode(stream[read..], output.AsSpan(0, room), true, out int consumed, out int produced);
            read += consumed;
            if (written == size && produced > 0)
            {
                return "stream goes on beyond its stated size of " + size + " bytes";
            }

            file.Write(output, 0, produced);
            written += produced;
            if (result == LzmaCodeResult.End)
            {
                break;
            }

            if (result == LzmaCodeResult.Error)
            {
                return decoder.Error + " after " + written + " of " + size + " bytes";
            }

            if (consumed == 0 && produced == 0)
            {
                return written == size
                    ? "stream is cut short after its " + size + " bytes of content"
                    : "stream ends after " + written + " of " + size + " bytes";
            }
        }

        return written == size ? null : "stream ends after " + written + " of " + size + " bytes";
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
