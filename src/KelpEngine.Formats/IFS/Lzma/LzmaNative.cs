using System.Runtime.InteropServices;

namespace KelpEngine.IFS;

/// <summary>The few calls of the system's liblzma that the archive code needs.</summary>
internal static unsafe partial class LzmaNative
{
    private const string Library = "liblzma.so.5";

    internal const int LZMA_OK = 0;
    internal const int LZMA_STREAM_END = 1;
    internal const int LZMA_MEM_ERROR = 5;
    internal const int LZMA_MEMLIMIT_ERROR = 6;
    internal const int LZMA_FORMAT_ERROR = 7;
    internal const int LZMA_OPTIONS_ERROR = 8;
    internal const int LZMA_DATA_ERROR = 9;
    internal const int LZMA_BUF_ERROR = 10;
    internal const int LZMA_PROG_ERROR = 11;

    internal const int LZMA_RUN = 0;
    internal const int LZMA_FINISH = 3;

    /// <summary>
    /// Room for the library's LZMA1 options record, which it fills from a preset. The record is
    /// a little over 100 bytes on 64-bit systems; the spare room keeps it safe if it grows.
    /// </summary>
    internal const int OptionsSize = 256;

    [LibraryImport(Library)]
    internal static partial int lzma_alone_decoder(LzmaStream* strm, ulong memlimit);

    [LibraryImport(Library)]
    internal static partial int lzma_alone_encoder(LzmaStream* strm, void* options);

    [LibraryImport(Library)]
    internal static partial int lzma_code(LzmaStream* strm, int action);

    [LibraryImport(Library)]
    internal static partial void lzma_end(LzmaStream* strm);

    /// <summary>Fills an options record from a preset (0 to 9); true means the preset is not supported.</summary>
    [LibraryImport(Library)]
    internal static partial byte lzma_lzma_preset(void* options, uint preset);

    internal static string Describe(int ret) => ret switch
    {
        LZMA_MEM_ERROR => "LZMA_MEM_ERROR: cannot allocate memory",
        LZMA_MEMLIMIT_ERROR => "LZMA_MEMLIMIT_ERROR: memory usage limit reached",
        LZMA_FORMAT_ERROR => "LZMA_FORMAT_ERROR: not an LZMA stream",
        LZMA_OPTIONS_ERROR => "LZMA_OPTIONS_ERROR: unsupported LZMA properties",
        LZMA_DATA_ERROR => "LZMA_DATA_ERROR: compressed data is corrupt",
        LZMA_BUF_ERROR => "LZMA_BUF_ERROR: compressed data is truncated",
        LZMA_PROG_ERROR => "LZMA_PROG_ERROR: invalid use of the decoder",
        _ => "liblzma error " + ret,
    };

    /// <summary>The library's stream record; all zero is its initial state.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct LzmaStream
    {
        public byte* NextIn;
        public nuint AvailIn;
        public ulong TotalIn;
        public byte* NextOut;
        public nuint AvailOut;
        public ulong TotalOut;
        public void* Allocator;
        public void* Internal;
        public void* ReservedPtr1;
        public void* ReservedPtr2;
        public void* ReservedPtr3;
        public void* ReservedPtr4;
        public ulong ReservedInt1;
        public ulong ReservedInt2;
        public nuint ReservedInt3;
        public nuint ReservedInt4;
        public int ReservedEnum1;
        public int ReservedEnum2;
    }
}
