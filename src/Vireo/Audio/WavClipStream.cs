namespace Vireo.Audio;

/// <summary>A WAV clip's frames read straight from its file while it plays.</summary>
internal sealed class WavClipStream(WavFile wav) : ClipStream
{
    private int _frame;

    public override int Channels => wav.Channels;

    public override int Read(Span<float> destination)
    {
        int frames = Math.Min(destination.Length / wav.Channels, wav.Frames - _frame);
        wav.ReadFrames(_frame, destination[..(frames * wav.Channels)]);
        _frame += frames;
        return frames;
    }

    public override void Rewind() => _frame = 0;
}
