namespace Tarn.SlotScroll;

/// <summary>Which way a reel's cells run; only <see cref="UpToBottom"/> moves.</summary>
public enum SlotScrollMoveDirection
{
    None = 0,
    UpToBottom = 1,
    BottomToUp = 2,
    LeftToRight = 3,
    RightToLeft = 4,
}
