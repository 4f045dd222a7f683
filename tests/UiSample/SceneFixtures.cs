using System.Numerics;

using Vireo.Core;
using Vireo.Drawing;
using Vireo.Media;
using Vireo.Scene;

namespace UiSample;

/// <summary>Scenes in 3D that the window tests hold against a projection computed elsewhere.</summary>
public static class SceneFixtures
{
    /// <summary>The camera of <see cref="Cubes"/>: where it stands, its Euler angles and its vertical field of view.</summary>
    public static readonly Vector3 CameraPosition = new(0.5f, 1f, -10f);

    public static readonly Vector3 CameraAngles = new(5f, 10f, 0f);

    public const float FieldOfView = 50f;

    public static readonly Color Background = Color.FromBytes(30, 30, 30);

    /// <summary>Cube centres (unit cubes, turned 20 degrees about y) and their colours, none on the axis of another.</summary>
    public static readonly (Vector3 Centre, Color Colour)[] Cubes3 =
    [
        (new Vector3(4f, 0f, 2f), Color.FromBytes(230, 30, 30)),
        (new Vector3(-3f, 2.5f, 4f), Color.FromBytes(30, 220, 40)),
        (new Vector3(0.5f, -2.5f, 1f), Color.FromBytes(40, 60, 240)),
    ];

    /// <summary>
    /// An orthographic camera of half-height 3 drawing to the right half of the window only,
    /// with a red unit cube at (1, 0.5) and a green one at (-4, 0), which falls outside the
    /// camera's part of the window.
    /// </summary>
    public static void OrthographicHalf()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        camera.OrthographicSize = 3;
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        foreach (var (at, colour) in (ValueTuple<Vector3, Color>[])[(new Vector3(1, 0.5f, 0), Color.FromBytes(230, 30, 30)), (new Vector3(-4, 0, 0), Color.FromBytes(30, 220, 40))])
        {
            var cube = new SceneObject("Cube");
            cube.Transform.Position = at;
            cube.AddComponent<MeshFilter>().SharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            cube.AddComponent<MeshRenderer>().SharedMaterial = new Material("Cube") { Color = colour };
        }
    }

    /// <summary>A perspective camera clearing to <see cref="Background"/> and three coloured cubes.</summary>
    public static void Cubes()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.EulerAngles = CameraAngles;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        foreach (var (centre, colour) in Cubes3)
        {
            var cube = new SceneObject("Cube");
            cube.Transform.Position = centre;
            cube.Transform.EulerAngles = new Vector3(0, 20, 0);
            cube.AddComponent<MeshFilter>().SharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            cube.AddComponent<MeshRenderer>().SharedMaterial = new Material("Cube") { Color = colour };
        }
    }
}
