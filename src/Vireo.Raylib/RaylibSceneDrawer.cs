using System.Numerics;
using Raylib_cs;
using Vireo.Drawing;
using Vireo.Scene;
using Color = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;
using VMesh = Vireo.Media.Mesh;

namespace Vireo.Raylib;

/// <summary>
/// Draws the scene part of a frame with Raylib, before the UI. The engine's space is
/// left-handed (its cameras look along +z); OpenGL's is right-handed with cameras looking along
/// -z. Every point goes through the engine's own matrices into the camera's space, and only
/// there is z turned round (the view matrix gets a final z mirror), so nothing is drawn mirrored.
/// Back faces are drawn too: the mirror reverses the winding.
/// </summary>
internal sealed unsafe class RaylibSceneDrawer
{
    // NOTE: Raylib-cs matrices are for column vectors; the engine's are for row vectors. Each
    // matrix handed to Raylib is transposed once, here, and nowhere else.
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly RaylibBackend _backend;
    private readonly List<VMesh> _uploaded = [];
    private Material _material;
    private bool _ready;

    public RaylibSceneDrawer(RaylibBackend backend) => _backend = backend;

    public void Draw(SceneDrawList scene, int screenWidth, int screenHeight)
    {
        if (scene.PassCount == 0)
        {
            return;
        }

        if (!_ready)
        {
            _material = Rl.LoadMaterialDefault();
            _ready = true;
        }

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        foreach (ref readonly var pass in scene.Passes)
        {
            DrawPass(scene, pass, screenHeight);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _ = screenWidth;
    }

    private void DrawPass(SceneDrawList scene, in SceneCameraPass pass, int screenHeight)
    {
        var v = pass.Viewport;
        int x = (int)MathF.Round(v.X), y = (int)MathF.Round(v.Y), w = (int)MathF.Round(v.Width), h = (int)MathF.Round(v.Height);
        if (w <= 0 || h <= 0)
        {
            return;
        }

        // OpenGL counts viewport rows from the bottom.
        Rlgl.Viewport(x, screenHeight - y - h, w, h);
        if (pass.Clear != CameraClearFlags.Nothing)
        {
            Rl.BeginScissorMode(x, y, w, h);
            if (pass.Clear == CameraClearFlags.SolidColor)
            {
                Rl.ClearBackground(ToRl(pass.Background));
            }
            else
            {
                // A clear honours the colour mask: with colour writes off only depth is cleared.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }

            Rl.EndScissorMode();
        }

        var items = scene.ItemsOf(pass);
        if (items.Length == 0)
        {
            return;
        }

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection(pass)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View * MirrorZ));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var item in items)
        {
            if (item.Kind == SceneDrawKind.Mesh)
            {
                DrawMesh(item);
            }
            else
            {
                DrawSprite(item);
            }
        }

        Rlgl.DrawRenderBatchActive();
    }

    private void DrawMesh(in SceneDrawItem item)
    {
        if (item.Mesh == null || !Upload(item.Mesh, out var gpu))
        {
            return;
        }

        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = _backend.Upload(item.Texture);
        map->Color = ToRl(item.Color);
        Rl.DrawMesh(gpu, _material, Matrix4x4.Transpose(item.World));
    }

    private void DrawSprite(in SceneDrawItem item)
    {
        var texture = _backend.Upload(item.Texture);
        float tw = Math.Max(1, item.Texture?.Width ?? 1), th = Math.Max(1, item.Texture?.Height ?? 1);
        var s = item.Source;
        float u0 = s.X / tw, u1 = s.XMax / tw, vTop = s.Y / th, vBottom = s.YMax / th;
        var a = Vector3.Transform(new Vector3(0, 0, 0), item.World);
        var b = Vector3.Transform(new Vector3(1, 0, 0), item.World);
        var c = Vector3.Transform(new Vector3(1, 1, 0), item.World);
        var d = Vector3.Transform(new Vector3(0, 1, 0), item.World);
        var (r, g, bl, al) = item.Color.ToBytes();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, bl, al);
        Rlgl.Normal3f(0, 0, -1);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // OpenGL's clip space for the camera's space after the z mirror (the camera looks along -z).
    private static Matrix4x4 Projection(in SceneCameraPass pass)
    {
        float n = pass.Near, f = pass.Far;
        if (pass.Orthographic)
        {
            float top = pass.OrthographicSize, right = top * pass.Aspect;
            return Matrix4x4.CreateOrthographicOffCenter(-right, right, -top, top, n, f) * DepthToGl;
        }

        float t = n * MathF.Tan(pass.FieldOfView * MathF.PI / 360f);
        float rr = t * pass.Aspect;
        return Matrix4x4.CreatePerspectiveOffCenter(-rr, rr, -t, t, n, f) * DepthToGl;
    }

    // System.Numerics maps depth to [0, 1]; OpenGL wants [-1, 1].
    private static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    private bool Upload(VMesh mesh, out Mesh gpu)
    {
        if (mesh.BackendData is UploadedMesh u)
        {
            if (u.Version == mesh.Version)
            {
                gpu = u.Gpu;
                return !u.TooLarge;
            }

            if (!u.TooLarge)
            {
                Rl.UnloadMesh(u.Gpu);
            }

            mesh.BackendData = null;
            _uploaded.Remove(mesh);
        }

        gpu = default;
        if (mesh.Vertices.Length > ushort.MaxValue + 1)
        {
            Core.Debug.LogWarning($"Vireo: mesh {mesh.Name} has {mesh.Vertices.Length} vertices, more than one draw takes; it is not drawn");
            mesh.BackendData = new UploadedMesh { Version = mesh.Version, TooLarge = true };
            _uploaded.Add(mesh);
            return false;
        }

        int count = mesh.Vertices.Length;
        var m = new Mesh(count, mesh.Triangles.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var vertices = m.VerticesAs<Vector3>();
        var normals = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < count; i++)
        {
            vertices[i] = mesh.Vertices[i];
            normals[i] = mesh.Normals[i];

            // Texture rows are stored top first; a v of 0 is the bottom of the picture.
            uv[i] = new Vector2(mesh.Uv[i].X, 1 - mesh.Uv[i].Y);
        }

        var indices = m.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Triangles.Length; i++)
        {
            indices[i] = (ushort)mesh.Triangles[i];
        }

        Rl.UploadMesh(ref m, false);
        mesh.BackendData = new UploadedMesh { Gpu = m, Version = mesh.Version };
        _uploaded.Add(mesh);
        gpu = m;
        return true;
    }

    /// <summary>Lets go of meshes destroyed since the last call, or of all.</summary>
    public void Release(bool all)
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var mesh = _uploaded[i];
            if ((all || mesh.IsDestroyed) && mesh.BackendData is UploadedMesh u)
            {
                if (!u.TooLarge)
                {
                    Rl.UnloadMesh(u.Gpu);
                }

                mesh.BackendData = null;
                _uploaded.RemoveAt(i);
            }
        }

        if (all && _ready)
        {
            // The default material's texture is Raylib's own; only the maps array is ours.
            Rl.MemFree(_material.Maps);
            _ready = false;
        }
    }

    private static Color ToRl(Vireo.Core.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    private sealed class UploadedMesh
    {
        public Mesh Gpu;
        public int Version;
        public bool TooLarge;
    }
}
