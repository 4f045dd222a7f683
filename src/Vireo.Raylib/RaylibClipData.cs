using System.Runtime.InteropServices;
using Raylib_cs;
using Vireo.Audio;
using Rl = Raylib_cs.Raylib;

namespace Vireo.Raylib;

/// <summary>
/// A clip decoded by Raylib: its wave (samples in native memory) for clips played from memory,
/// or a native copy of its file for streamed ones, which the stream reads while it plays.
/// </summary>
internal sealed unsafe class RaylibClipData : AudioClipData
{
    private readonly int _frequency;
    private readonly int _channels;
    private readonly int _bits;
    private readonly int _frames;
    private Wave _wave;
    private bool _hasWave;
    private byte[]? _file;
    private byte* _nativeFile;
    private int _nativeFileLength;

    public RaylibClipData(Wave wave, byte[] file, string extension)
    {
        _wave = wave;
        _hasWave = true;
        _file = file;
        FileType = extension;
        _frequency = (int)wave.SampleRate;
        _channels = (int)wave.Channels;
        _bits = (int)wave.SampleSize;
        _frames = (int)Math.Min(wave.SampleCount, int.MaxValue);
    }

    ~RaylibClipData() => Dispose(false);

    public override int Frequency => _frequency;

    public override int Channels => _channels;

    public override int BitsPerSample => _bits;

    public override int Frames => _frames;

    public override bool IsStreamed => _nativeFile != null;

    /// <summary>The extension Raylib reads the file by (".wav", ".ogg").</summary>
    public string FileType { get; }

    /// <summary>The decoded wave, for clips played from memory.</summary>
    public Wave Wave => _hasWave ? _wave : throw new InvalidOperationException("the clip is streamed");

    public byte* NativeFile => _nativeFile;

    public int NativeFileLength => _nativeFileLength;

    public override bool ReadSamples(int frameOffset, Span<float> destination)
    {
        if (!_hasWave || frameOffset < 0 || destination.Length % _channels != 0 || (long)frameOffset + (destination.Length / _channels) > _frames)
        {
            return false;
        }

        // Converted here rather than by Raylib, so that every sample size maps full scale to 1.
        long first = (long)frameOffset * _channels;
        byte* data = (byte*)_wave.Data;
        for (int i = 0; i < destination.Length; i++)
        {
            long at = first + i;
            destination[i] = _bits switch
            {
                8 => (data[at] - 128) / 128f,
                16 => ((short*)data)[at] / 32768f,
                _ => ((float*)data)[at],
            };
        }

        return true;
    }

    public override void KeepFor(bool streamed)
    {
        if (streamed && _file != null && _nativeFile == null)
        {
            _nativeFileLength = _file.Length;
            _nativeFile = (byte*)NativeMemory.Alloc((nuint)_file.Length);
            _file.CopyTo(new Span<byte>(_nativeFile, _file.Length));
            Rl.UnloadWave(_wave);
            _hasWave = false;
        }

        _file = null;
    }

    protected override void Dispose(bool disposing)
    {
        if (_hasWave)
        {
            Rl.UnloadWave(_wave);
            _hasWave = false;
        }

        if (_nativeFile != null)
        {
            NativeMemory.Free(_nativeFile);
            _nativeFile = null;
        }

        _file = null;
    }
}
