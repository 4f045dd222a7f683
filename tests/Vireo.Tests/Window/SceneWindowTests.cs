using System.Globalization;

using TestPeers;

using Vireo.Core;
using Vireo.Media;

using SceneFixtures = UiSample.SceneFixtures;

namespace Vireo.Tests.Window;

/// <summary>The scene in 3D as a real window shows it (run under xvfb-run).</summary>
public sealed class SceneWindowTests
{
    // A pinhole camera written out by hand: Euler angles applied z, then x, then y; x right,
    // y up, z forward; pixels from the top-left corner.
    private const string Projection = """
import math, sys
w, h, fov = float(sys.argv[1]), float(sys.argv[2]), float(sys.argv[3])
cam = [float(v) for v in sys.argv[4:7]]
ax, ay, az = [math.radians(float(v)) for v in sys.argv[7:10]]
def rz(v, a): return (v[0]*math.cos(a) - v[1]*math.sin(a), v[0]*math.sin(a) + v[1]*math.cos(a), v[2])
def rx(v, a): return (v[0], v[1]*math.cos(a) - v[2]*math.sin(a), v[1]*math.sin(a) + v[2]*math.cos(a))
def ry(v, a): return (v[0]*math.cos(a) + v[2]*math.sin(a), v[1], -v[0]*math.sin(a) + v[2]*math.cos(a))
focal = (h / 2) / math.tan(math.radians(fov) / 2)
for i in range(10, len(sys.argv), 3):
    p = [float(v) for v in sys.argv[i:i+3]]
    d = (p[0] - cam[0], p[1] - cam[1], p[2] - cam[2])
    c = rz(rx(ry(d, -ay), -ax), -az)
    print(round(w / 2 + focal * c[0] / c[2]), round(h / 2 - focal * c[1] / c[2]))
""";

    [Fact]
    public void CubesStandWhereAPinholeProjectionPutsThem()
    {
        using var window = new SampleWindow("cubes");
        window.Step(3);
        var capture = window.Capture();
        var args = new List<string>
        {
            F(capture.Width), F(capture.Height), F(SceneFixtures.FieldOfView),
            F(SceneFixtures.CameraPosition.X), F(SceneFixtures.CameraPosition.Y), F(SceneFixtures.CameraPosition.Z),
            F(SceneFixtures.CameraAngles.X), F(SceneFixtures.CameraAngles.Y), F(SceneFixtures.CameraAngles.Z),
        };
        foreach (var (centre, _) in SceneFixtures.Cubes3)
        {
            args.AddRange([F(centre.X), F(centre.Y), F(centre.Z)]);
        }

        var points = Python.Run(Projection, [.. args]).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        Assert.Equal(SceneFixtures.Cubes3.Length, points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            int x = points[i][0], y = points[i][1];
            AssertColour(capture, x, y, SceneFixtures.Cubes3[i].Colour);

            // A mirrored picture would put the cube across the middle instead (where that is
            // far enough from the cube itself to tell).
            if (Math.Abs((capture.Width - x) - x) > 120)
            {
                AssertColour(capture, capture.Width - x, y, SceneFixtures.Background);
            }

            if (Math.Abs((capture.Height - y) - y) > 120)
            {
                AssertColour(capture, x, capture.Height - y, SceneFixtures.Background);
            }
        }
    }

    [Fact]
    public void AnOrthographicCameraDrawsOnlyInItsViewportAtItsScale()
    {
        using var window = new SampleWindow("ortho-half");
        window.Step(3);
        var capture = window.Capture();
        var red = Color.FromBytes(230, 30, 30);

        // The right half of the window, its middle at x = 3/4 of the width; half its height is 3 units.
        float unit = capture.Height / 6f;
        int cx = (int)MathF.Round((capture.Width * 0.75f) + unit), cy = (int)MathF.Round((capture.Height / 2f) - (0.5f * unit));
        AssertColour(capture, cx, cy, red);
        AssertColour(capture, cx + (int)(0.45f * unit), cy - (int)(0.45f * unit), red);
        AssertColour(capture, cx + (int)(0.55f * unit), cy, SceneFixtures.Background);
        AssertColour(capture, cx, cy + (int)(0.55f * unit), SceneFixtures.Background);

        // The left half keeps the window's own clear colour; the green cube, which the camera's
        // scale puts left of its part of the window, is not drawn there.
        AssertColour(capture, capture.Width / 4, capture.Height / 2, UiSample.Program.Clear);
        AssertColour(capture, (int)MathF.Round((capture.Width * 0.75f) - (4 * unit)), capture.Height / 2, UiSample.Program.Clear);
        AssertColour(capture, (capture.Width / 2) - 4, capture.Height / 2, UiSample.Program.Clear);
        AssertColour(capture, (capture.Width / 2) + 4, capture.Height / 2, SceneFixtures.Background);
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static void AssertColour(Texture capture, int x, int y, Color expected)
    {
        var (r, g, b, _) = capture.GetPixel(x, y).ToBytes();
        var (er, eg, eb, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - er) <= 6 && Math.Abs(g - eg) <= 6 && Math.Abs(b - eb) <= 6, $"pixel ({x}, {y}) is ({r}, {g}, {b}), not ({er}, {eg}, {eb})");
    }
}
