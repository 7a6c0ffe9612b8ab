/*
 * Checks how a material stores its named properties, how copies are kept apart, and when a
 * material counts as transparent. Properties are set and read back by name, with Color and
 * MainTexture as shortcuts to two of them. Copies come about in two ways: through the copy
 * constructor, and through a renderer's Material getter, which gives that renderer its own. Only
 * the renderer test creates game objects, and it opens a HeadlessHost for them.
 */
namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Each_named_property_keeps_its_value_and_kind()
    {
        var tex = new Texture2D(1, 1, TextureFormat.RGBA32);
        var m = new Material(Shader.Find("Standard")!);
        m.SetColor("_Tint", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        m.SetFloat("_bwBlend", 0.75f);
        m.SetInt("_ShowBorders", 1);
        m.SetTexture("_DepthTex", tex);
        m.SetVector("_Dir", new Vector4(1, 2, 3, 4));
        var offsets = new[] { new Vector4(1, 0, 0, 0), new Vector4(0, 2, 0, 0) };
        m.SetVectorArray("_Offsets", offsets);
        m.SetFloatArray("_Weights", [0.5f, 0.25f]);
        // Changing the caller's array after the call shows that the material keeps its own
        // elements: the first must still read (1, 0, 0, 0) below.
        offsets[0] = default;

        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), m.GetColor("_Tint"));
        Assert.Equal(0.75f, m.GetFloat("_bwBlend"));
        Assert.Equal(1, m.GetInt("_ShowBorders"));
        Assert.Same(tex, m.GetTexture("_DepthTex"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Dir"));
        Assert.Equal(new Vector4(1, 0, 0, 0), m.GetVectorArray("_Offsets")![0]);
        Assert.Equal([0.5f, 0.25f], m.GetFloatArray("_Weights")!);
        Assert.True(m.HasProperty("_bwBlend"));
        Assert.False(m.HasProperty("_Missing"));
        // A missing number reads as 0 rather than throwing, so HasProperty is what tells an unset
        // value from a stored zero.
        Assert.Equal(0f, m.GetFloat("_Missing"));
        // The name exists but holds a float; asking for it as a texture gives null, not an
        // exception.
        Assert.Null(m.GetTexture("_bwBlend"));
    }

    [Fact]
    public void Color_and_main_texture_are_the_Color_and_MainTex_properties()
    {
        var m = new Material(Shader.Find("Unlit/Color")!);
        Assert.Equal(Color.White, m.Color);
        m.SetColor("_Color", Color.Red);
        Assert.Equal(Color.Red, m.Color);
        var tex = new Texture2D(2, 2);
        m.MainTexture = tex;
        Assert.Same(tex, m.GetTexture("_MainTex"));
    }

    [Fact]
    public void A_copy_has_its_own_properties()
    {
        var original = new Material(Shader.Find("Standard")!);
        original.SetVectorArray("_A", new[] { Vector4.One });
        original.SetFloat("_F", 1f);
        var copy = new Material(original);
        copy.SetFloat("_F", 2f);
        // The array is replaced as well as the number, since an array shared by both materials
        // would show the change in the original.
        copy.SetVectorArray("_A", new[] { Vector4.Zero });
        Assert.Equal(1f, original.GetFloat("_F"));
        Assert.Equal(Vector4.One, original.GetVectorArray("_A")![0]);
        Assert.Same(original.Shader, copy.Shader);
    }

    [Fact]
    public void Renderer_material_is_an_own_copy_and_shared_material_stays_shared()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Shader.Find("Standard")!) { Color = Color.White };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material puts a private copy into this renderer, so red reaches a alone; from
        // then on its SharedMaterial returns that same copy.
        a.Material.SetColor("_Color", Color.Red);
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.Red, a.Material.Color);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void Transparency_follows_the_shader_unless_the_queue_says_otherwise()
    {
        Assert.False(new Material(Shader.Find("Standard")!).IsTransparent);
        Assert.True(new Material(Shader.Find("Sprites/Default")!).IsTransparent);
        // Standard is opaque by itself, as the first assertion shows, so here the queue alone
        // decides.
        Assert.True(new Material(Shader.Find("Standard")!) { RenderQueue = 3000 }.IsTransparent);
        Assert.Null(Shader.Find("No/Such"));
    }
}
