/*
 * Tests the shader registry, typed material values and how a renderer shares or copies its
 * materials. A listener collects messages of warning level and above in _log, and the tests count
 * them, because several rules here promise a single message or none. Shaders are looked up by
 * name, materials take their queue and property defaults from them, and MeshRenderer gives out
 * either the shared material or a copy of its own depending on which property is read.
 */
using System.Numerics;
using System.Text;

namespace Quennbrook.Engine.Tests.Rendering;

/// <summary>The shader registry, material values by name and type, and a renderer's shared and own materials.</summary>
public sealed class ShaderAndMaterialTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(LogKind Kind, string Message)> _log = new();
    private readonly LogListener _listener;

    public ShaderAndMaterialTests()
    {
        _listener = (m, _, k) => { if (k >= LogKind.Warning) _log.Add((k, m)); };
        EngineLog.MessageLogged += _listener;
    }

    public void Dispose() => EngineLog.MessageLogged -= _listener;

    [Theory]
    [InlineData("Unlit/Texture", RenderQueues.Geometry, BlendMode.Opaque)]
    [InlineData("Lit/Diffuse", RenderQueues.Geometry, BlendMode.Opaque)]
    [InlineData("Unlit/Transparent", RenderQueues.Transparent, BlendMode.Alpha)]
    [InlineData("Unlit/Additive", RenderQueues.Transparent, BlendMode.Additive)]
    [InlineData("Vrx/Game/RoleSphereReflection", RenderQueues.Geometry, BlendMode.Opaque)]
    public void Standard_shaders_are_found_by_name_with_their_queue_pass_and_main_inputs(string name, int queue, BlendMode blend)
    {
        var s = Shader.Find(name);
        Assert.NotNull(s);
        Assert.True(s.IsSupported);
        Assert.Equal(queue, s.RenderQueue);
        Assert.Equal(blend, s.Passes[0].Blend);
        // Opaque shaders write depth; the alpha and additive ones do not, so what lies behind them
        // is not cut away by them.
        Assert.Equal(blend == BlendMode.Opaque, s.Passes[0].DepthWrite);
        Assert.True(s.HasProperty("_MainTex") && s.HasProperty("_Color"));
        Assert.False(s.HasProperty("_Nothing"));
        Assert.Empty(_log);
    }

    [Fact]
    public void An_unknown_shader_is_none_with_one_error_and_a_registered_one_is_found()
    {
        // An unknown name gives null and an error in the log, not an exception.
        Assert.Null(Shader.Find("Vrx/Effect/NotThere"));
        Assert.Equal(LogKind.Error, Assert.Single(_log).Kind);
        Assert.True(Shader.Find("Vrx/Game/RoleSphereReflection")!.HasProperty("_MatCap"));

        var mine = Shader.Register(new Shader("Test/Registered", new[] { new ShaderPass("void main() {}") }, new[] { ShaderProperty.Float("_WidthRate", 1) }));
        Assert.Same(mine, Shader.Find("Test/Registered"));
        // The material was never given _WidthRate, so the 1 comes from the default declared with
        // the shader's property.
        Assert.Equal(1f, new Material(mine).GetFloat("_WidthRate"));
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_ignored_with_one_warning()
    {
        var m = new Material(Shader.Unlit, "Stone") { Color = Color.Red };
        // Three floats and then a texture go to a colour property. All four are ignored, and the
        // warning is given once for the property rather than once per call, so code that runs each
        // frame does not flood the log.
        for (int i = 0; i < 3; i++) m.SetFloat("_Color", 0.5f);
        m.SetTexture("_Color", Texture.Solid(1, 1, Color.Blue));
        Assert.Equal(Color.Red, m.Color);
        var warning = Assert.Single(_log);
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.Contains("'_Color'", warning.Message);

        // Vectors and colours are both four floats; undeclared names take any type.
        m.SetVector("_Color", new Vector4(0, 1, 0, 1));
        Assert.Equal(Color.Green, m.Color);
        m.SetFloat("_Free", 2);
        Assert.Equal(2f, m.GetFloat("_Free"));
        Assert.Single(_log);
    }

    [Fact]
    public void A_material_file_naming_a_missing_shader_keeps_the_name_and_draws_as_missing()
    {
        var codec = AssetCodecs.ForFile("x.material.json")!;
        var m = (Material)codec.Decode("Lost", Encoding.UTF8.GetBytes("""{ "shader": "Vrx/Gone", "color": "#FF0000", "vectors": { "_ClipRect": [-1, -1, 1, 1] } }"""));
        // The decoder keeps an unsupported shader that bears the missing name, instead of falling
        // back to another one. Saving the material therefore does not lose the reference.
        Assert.Equal("Vrx/Gone", m.Shader.Name);
        Assert.False(m.Shader.IsSupported);
        Assert.Equal(Color.Red, m.Color);
        Assert.Equal(new Vector4(-1, -1, 1, 1), m.GetVector("_ClipRect"));
        // Checked before the second decode below, which has to look up the missing name again and
        // could log more.
        Assert.Equal(LogKind.Error, Assert.Single(_log).Kind);

        var back = (Material)codec.Decode("Lost", codec.Encode!(m));
        Assert.Equal("Vrx/Gone", back.Shader.Name);
        Assert.Equal(new Vector4(-1, -1, 1, 1), back.GetVector("_ClipRect"));
    }

    [Fact]
    public void Shared_materials_are_common_and_own_materials_are_copied_once_per_slot()
    {
        var shared = new Material(Shader.Unlit, "Shared") { Color = Color.Red };
        var other = new Material(Shader.Lit, "Other");
        var a = new SceneObject("a").Add<MeshRenderer>();
        var b = new SceneObject("b").Add<MeshRenderer>();
        a.SharedMaterials = new Material?[] { shared, null, other };
        b.SharedMaterial = shared;

        // Reading Material makes the renderer's own copy of slot 0 on first use, and later reads
        // return that same copy. Reading SharedMaterial makes none.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        own.Color = Color.Blue;
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
        // Once a renderer has its own copy, that copy is what it draws and shares.
        Assert.Equal(Color.Red, b.Material!.Color);
        Assert.Same(b.Material, b.SharedMaterial);

        // Materials copies the slots that have no copy yet: slot 0 keeps the one made above, the
        // empty slot stays null and slot 2 is copied now.
        var all = a.Materials;
        Assert.Same(own, all[0]);
        Assert.Null(all[1]);
        Assert.NotSame(other, all[2]);
        Assert.Same(all[2], a.Materials[2]);
        Assert.Equal(new Material?[] { own, null, all[2] }, a.SharedMaterials);

        // Setting the shared list again forgets the copies.
        a.SharedMaterials = new Material?[] { shared };
        Assert.Same(shared, a.SharedMaterial);
        // The number of slots follows the new list, so the slots that held null and the second
        // material are gone.
        Assert.Equal(1, a.MaterialCount);
    }
}
