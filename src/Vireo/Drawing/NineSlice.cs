using Vireo.Core;

namespace Vireo.Drawing;

/// <summary>Splits a nine-slice command into the nine stretched rectangles both backends draw.</summary>
public static class NineSlice
{
    /// <summary>
    /// Writes up to nine (source, destination) pairs and gives how many. Corners keep their
    /// texture size times the border scale; when the destination is smaller than both corners,
    /// they shrink together so they never overlap.
    /// </summary>
    public static int Split(in DrawCommand command, Span<(Rect Source, Rect Destination)> parts)
    {
        var s = command.Source;
        var d = command.Destination;
        float left = command.Border.X, bottom = command.Border.Y, right = command.Border.Z, top = command.Border.W;
        float scale = command.BorderScale;
        float dl = left * scale, dr = right * scale, dt = top * scale, db = bottom * scale;
        if (dl + dr > d.Width && dl + dr > 0)
        {
            float k = d.Width / (dl + dr);
            dl *= k;
            dr *= k;
        }

        if (dt + db > d.Height && dt + db > 0)
        {
            float k = d.Height / (dt + db);
            dt *= k;
            db *= k;
        }

        Span<float> sx = [s.X, s.X + left, s.XMax - right, s.XMax];
        Span<float> sy = [s.Y, s.Y + top, s.YMax - bottom, s.YMax];
        Span<float> dx = [d.X, d.X + dl, d.XMax - dr, d.XMax];
        Span<float> dy = [d.Y, d.Y + dt, d.YMax - db, d.YMax];
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                float dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0)
                {
                    continue;
                }

                parts[n++] = (new Rect(sx[col], sy[row], sw, sh), new Rect(dx[col], dy[row], dw, dh));
            }
        }

        return n;
    }
}
