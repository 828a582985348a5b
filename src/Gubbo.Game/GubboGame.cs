using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Entry point of the game: registers the scenes with the world. For now scene 0 is a stand-in that shows a
/// panel, a box and a ball on a floor, so the window, the renderer and the screenshot path can be checked.
/// </summary>
public static class GubboGame
{
    public static void Install(World world, GameOptions options)
    {
        world.Scenes.Register(0, BuildStandIn);
    }

    private static void BuildStandIn(World world)
    {
        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.Transform.LocalPosition = new Vector3(0, 1.9f, 6.5f);
        camObj.Transform.LocalEulerAngles = new Vector3(-12, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundTop = Color.Hex("#E6E0FF");
        cam.BackgroundBottom = Color.Hex("#A99BE8");

        var floor = world.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(6, 0.1f, 6);
        floor.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        AddMesh(floor, Box(), Color.Hex("#FFE8B8"), "Toon", shadow: false);

        var box = world.CreateObject("Box");
        box.Transform.LocalPosition = new Vector3(-0.9f, 0.5f, 0);
        box.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        AddMesh(box, Box(), Color.Hex("#FF7A59"), "Toon", shadow: true);

        var ball = world.CreateObject("Ball");
        ball.Transform.LocalPosition = new Vector3(0.9f, 0.75f, 0.3f);
        ball.Transform.LocalScale = new Vector3(0.7f);
        AddMesh(ball, Sphere(24, 32), Color.Hex("#7EC8E3"), "MainGubbo", shadow: true);

        var ui = world.CreateObject("MainUI");
        var canvas = ui.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        var panel = world.CreateObject("Panel", ui);
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(900, 260), new Vector2(0, 80));
        panel.AddComponent<Image>().Color = Color.Hex("#FFF8EE");
        var button = world.CreateObject("Button", panel);
        button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(520, 120));
        button.AddComponent<Image>().Color = Color.Hex("#5BC0EB");
    }

    private static void AddMesh(SceneObject obj, Mesh mesh, Color color, string shader, bool shadow)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(obj.Name, shader) { Color = color };
        r.BlobShadow = shadow;
        r.BlobShadowRadius = 0.6f;
    }

    private static Mesh Box()
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var start = (ushort)pos.Count;
            var c = n * 0.5f;
            pos.Add(c - u * 0.5f - v * 0.5f); pos.Add(c + u * 0.5f - v * 0.5f);
            pos.Add(c + u * 0.5f + v * 0.5f); pos.Add(c - u * 0.5f + v * 0.5f);
            for (int i = 0; i < 4; i++) nrm.Add(n);
            uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0)); uv.Add(new(0, 0));
            idx.AddRange(new[] { start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3) });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh("Box", pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
    }

    private static Mesh Sphere(int rings, int segments)
    {
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2 * MathF.PI * s / segments;
                pos.Add(new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)));
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                idx.AddRange(new[] { (ushort)a, (ushort)(a + 1), (ushort)b, (ushort)(a + 1), (ushort)(b + 1), (ushort)b });
            }
        var p = pos.ToArray();
        return new Mesh("Sphere", p, (Vector3[])p.Clone(), uv.ToArray(), idx.ToArray());
    }
}
