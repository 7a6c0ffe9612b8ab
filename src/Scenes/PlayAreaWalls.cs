using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// The play-area warning: three see-through grids (left, right, in front) sharing one material whose opacity the
/// play-area watcher sets as the body nears the edges of the sensor's view or comes too near to it.
/// </summary>
public static class PlayAreaWalls
{
    public static readonly Color WallColor = new(1f, 0.35f, 0.2f, 1f);

    /// <summary>Builds the three walls at these places (each a quad of the given width, 2.2 m high) and the watcher that fades them.</summary>
    public static SensorPointReplacer Build(Transform camera, (Vector3 At, float Yaw, float Width) left, (Vector3 At, float Yaw, float Width) right,
        (Vector3 At, float Yaw, float Width) forward)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var material = GridMaterial();
        GameObject Wall(string name, (Vector3 At, float Yaw, float Width) w) =>
            SceneKit.Solid(name, MeshFactory.Quad(w.Width, 2.2f), material, w.At, Quaternion.Euler(0f, w.Yaw, 0f));
        var l = Wall("LeftGrid", left);
        var r = Wall("RightGrid", right);
        var f = Wall("ForwardGrid", forward);
        return SceneKit.Add<SensorPointReplacer>(new GameObject("SensorPointReplacer"), s =>
        {
            s.CameraPosition = camera;
            s.leftGrid = l;
            s.rightGrid = r;
            s.forwardGrid = f;
            s.gridMaterial = material;
        });
    }

    /// <summary>A see-through grid: light lines on a faint ground; the colour's alpha is the warning.</summary>
    public static Material GridMaterial()
    {
        const int size = 128, cell = 16;
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool line = x % cell < 1 || y % cell < 1;
                pixels[y * size + x] = line ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 25);
            }
        }
        var texture = new Texture2D(size, size, TextureFormat.RGBA32);
        texture.SetPixels32(pixels);
        texture.Apply();
        return new Material(Shader.Find("Unlit/Texture")!) { Color = WallColor, MainTexture = texture, RenderQueue = 3000 };
    }
}
