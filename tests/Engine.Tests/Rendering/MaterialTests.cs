/*
 * Checks how a Material resolves its properties: a value that was set wins over the shader's
 * default, and paired names such as _Color and _BaseColor reach one value. It also checks that
 * copies do not write back to their source, and that Shader.Find matches names exactly. Most tests
 * need only a shader and a material; the renderer test opens an EngineHost because it puts
 * components on GameObjects.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void BaseColor_and_Color_are_one_main_colour()
    {
        var m = new Material(Shader.Find("Standard"));
        Assert.Equal(Color.White, m.Color);
        // Written under one name and read under the other, then the reverse further down, so an
        // alias that works in one direction only would fail.
        m.SetColor("_BaseColor", Color.Red);
        Assert.Equal(Color.Red, m.Color);
        Assert.Equal(Color.Red, m.GetColor("_Color"));
        m.Color = Color.Blue;
        Assert.Equal(Color.Blue, m.GetColor("_BaseColor"));
    }

    [Theory]
    [InlineData("Standard", "_Glossiness", 0.3f)]
    [InlineData("Custom/Emissive", "_Intensity", 1f)]
    [InlineData("Mobile/Diffuse", "_Intensity", 0f)]
    [InlineData("Custom/Water", "_WaveHeight", 0.25f)]
    public void Unset_floats_read_the_shader_default(string shader, string property, float expected)
    {
        // The default belongs to the shader, not to the property name: _Intensity reads 1 under
        // Custom/Emissive but 0 under Mobile/Diffuse.
        var m = new Material(Shader.Find(shader));
        Assert.Equal(expected, m.GetFloat(property));
        m.SetFloat(property, 0.4343f);
        // Compared without a tolerance, since a stored float must come back unchanged.
        Assert.Equal(0.4343f, m.GetFloat(property));
        Assert.True(m.HasProperty(property));
    }

    [Fact]
    public void HasProperty_knows_the_shader_and_what_was_set()
    {
        var simple = new Material(Shader.Find("Mobile/Diffuse"));
        Assert.True(simple.HasProperty("_Color"));
        Assert.True(simple.HasProperty("_BaseColor"));
        Assert.True(simple.HasProperty("_MainTex"));
        // Neither part of this shader nor set on the material. Setting _Custom below is enough to
        // make that name known, although the shader was not asked about it.
        Assert.False(simple.HasProperty("_EmissionColor"));
        simple.SetVector("_Custom", new Vector4(1, 2, 3, 4));
        Assert.True(simple.HasProperty("_Custom"));
        Assert.Equal(new Vector4(1, 2, 3, 4), simple.GetVector("_Custom"));
    }

    [Fact]
    public void Texture_offset_and_scale_belong_to_the_main_texture()
    {
        var m = new Material(Shader.Find("Unlit/Texture"));
        Assert.Equal(Vector2.Zero, m.MainTextureOffset);
        Assert.Equal(Vector2.One, m.MainTextureScale);
        m.MainTextureOffset = new Vector2(0.25f, 0f);
        // The scale is written through _MainTex and read through the property, while the offset
        // goes the other way and is read through _BaseMap. Both names must lead to the same pair
        // of values.
        m.SetTextureScale("_MainTex", new Vector2(2f, 3f));
        Assert.Equal(new Vector2(0.25f, 0f), m.GetTextureOffset("_BaseMap"));
        Assert.Equal(new Vector2(2f, 3f), m.MainTextureScale);
        var tex = Texture2D.Solid(Color.Green);
        m.SetTexture("_BaseMap", tex);
        Assert.Same(tex, m.MainTexture);
    }

    [Fact]
    public void Copies_are_independent()
    {
        var a = new Material(Shader.Find("Standard")) { Color = Color.Red };
        a.SetFloat("_Intensity", 0.1f);
        var b = new Material(a);
        Assert.Equal(Color.Red, b.Color);
        Assert.Equal(0.1f, b.GetFloat("_Intensity"));
        Assert.Same(a.Shader, b.Shader);
        // The copy is changed after its values were checked; if the two shared their property
        // storage, the reads from a below would return blue and 0.9.
        b.Color = Color.Blue;
        b.SetFloat("_Intensity", 0.9f);
        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(0.1f, a.GetFloat("_Intensity"));
    }

    [Fact]
    public void Renderer_Material_is_an_own_copy_made_once()
    {
        using var host = new EngineHost();
        MeshRenderer r1 = null!, r2 = null!;
        var shared = new Material(Shader.Find("Standard")) { Color = Color.White };
        host.WithScene(_ =>
        {
            r1 = new GameObject("A").AddComponent<MeshRenderer>();
            r2 = new GameObject("B").AddComponent<MeshRenderer>();
            r1.SharedMaterial = shared;
            r2.SharedMaterial = shared;
        });
        // The first read of Material makes the renderer's own copy and puts it in the
        // SharedMaterial slot as well. Later reads return that same object, so a colour set on it
        // stays with r1.
        var own = r1.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, r1.Material);
        Assert.Same(own, r1.SharedMaterial);
        own.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, r2.SharedMaterial);
        // r2 never asked for its own copy, so it still sees changes made to the shared material.
        shared.SetFloat("_Intensity", 0.4343f);
        Assert.Equal(0.4343f, r2.SharedMaterial!.GetFloat("_Intensity"));
        // Assigning SharedMaterial drops the renderer's copy, so the next read of Material must
        // not hand back the old one with its red colour.
        r1.SharedMaterial = shared;
        Assert.NotSame(own, r1.Material);
    }

    [Theory]
    [InlineData("Standard", ShaderKind.Standard)]
    [InlineData("Mobile/Diffuse", ShaderKind.SimpleLit)]
    [InlineData("Unlit/Color", ShaderKind.Unlit)]
    [InlineData("Unlit/Texture", ShaderKind.Unlit)]
    [InlineData("Custom/Emissive", ShaderKind.Emissive)]
    [InlineData("Custom/Water", ShaderKind.Water)]
    [InlineData("Particles/Additive", ShaderKind.Additive)]
    public void Known_shaders_are_found_by_name(string name, ShaderKind kind)
    {
        var s = Shader.Find(name);
        Assert.NotNull(s);
        Assert.Equal(kind, s!.Kind);
        // Repeated lookups return the same object, so shaders can be compared by reference.
        Assert.Same(s, Shader.Find(name));
    }

    [Theory]
    [InlineData("Mobile/Diffuse ")]
    [InlineData("mobile/diffuse")]
    [InlineData("Custom/Nothing")]
    [InlineData("")]
    public void Unknown_shader_names_give_null(string name)
    {
        // The match is exact: a trailing space or a different letter case is enough to miss. Find
        // reports that with null, while the constructor that takes a name throws.
        Assert.Null(Shader.Find(name));
        Assert.Throws<ArgumentException>(() => new Material(name));
    }
}
