/*
 * Checks how mesh renderers share or own their materials, how material properties are looked up,
 * and when renderers and lights are listed in the render registry. SharedMaterial gives the object
 * in the slot as it is, while reading Material replaces it with a copy owned by that renderer; the
 * sharing tests turn on this difference. The last test follows a mesh's bounds through its
 * object's transform.
 */
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Xunit;

namespace Quorvil.Platform.Tests.Rendering;

public class MaterialTests
{
    private readonly Engine _engine = new();

    private MeshRenderer Renderer(string name, params Material[] materials)
    {
        var r = new GameObject(_engine, name).AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return r;
    }

    [Fact]
    public void Shared_materials_are_the_same_objects_so_a_swap_shares_the_asset()
    {
        var oak = new Material("Oak");
        var floor = Renderer("floor", oak);
        var wallBase = Renderer("base", new Material("Plain"));

        // The slots now hold the same oak object, so the colour set on oak below is seen through
        // both renderers.
        wallBase.SharedMaterials = floor.SharedMaterials;
        Assert.Same(oak, wallBase.SharedMaterial);
        oak.SetColor(ShaderProperty.BaseColor, Rgba.Red);
        Assert.Equal(Rgba.Red, wallBase.SharedMaterial!.Color);

        // The renderer keeps its own list: changing the source list later does not reach it.
        var list = new[] { oak };
        floor.SharedMaterials = list;
        list[0] = new Material("Other");
        Assert.Same(oak, floor.SharedMaterial);
    }

    [Fact]
    public void Per_renderer_instances_keep_chests_from_colouring_each_other()
    {
        var tape = new Material("Tape");
        var a = Renderer("tape1", tape);
        var b = Renderer("tape2", tape);
        // Read before any instance exists, so that the check on this list further down can tell a
        // replaced list from one altered in place.
        var listBefore = a.SharedMaterials;

        // Reading Material is what makes the copy; the colour then goes to that copy. Writing
        // through SharedMaterial here would tint every renderer that uses tape.
        a.Material!.SetColor("_BaseColor", Rgba.Blue);
        b.Material!.SetColor("_BaseColor", Rgba.Green);

        Assert.Equal(Rgba.White, tape.Color);
        Assert.Equal(Rgba.Blue, a.SharedMaterial!.Color);      // the instance now sits in the slot
        Assert.Equal(Rgba.Green, b.SharedMaterial!.Color);
        // Without this, code that reads Material each frame would pile up copies and lose the
        // colours set earlier.
        Assert.Same(a.Material, a.Material);                   // made once, on first access
        Assert.NotSame(tape, a.SharedMaterial);
        Assert.Same(tape, listBefore[0]);                      // a list read earlier is not changed under its reader

        // A clone of the object starts from the original's look and instances its own on first access.
        var clone = a.GameObject.Clone(null).GetComponent<MeshRenderer>()!;
        // This check must come before clone.Material is read, because that read puts a new
        // instance in the clone's slot.
        Assert.Same(a.SharedMaterial, clone.SharedMaterial);
        clone.Material!.SetColor("_BaseColor", Rgba.Red);
        // The clone must not take over the claim to own a's instance, or the red would have been
        // written into the material that a shows.
        Assert.Equal(Rgba.Blue, a.Material.Color);

        // Assigning a shared material again drops the instance.
        a.SharedMaterial = tape;
        Assert.Same(tape, a.SharedMaterial);
    }

    [Fact]
    public void Properties_by_name_and_id_with_aliases_and_versions()
    {
        var lamp = new Material("Lamp glow");
        int v = lamp.Version;
        lamp.SetColor("Color_5AE76947", Rgba.White);
        // The version is how a reader notices a change without comparing properties, so a real
        // change has to raise it.
        Assert.True(lamp.Version > v);
        Assert.Equal(Rgba.White, lamp.GetColor(ShaderProperty.EmissionColor));   // the lamp glow is the emission
        // Two names resolve to one id, so a value set under either name is read back under the
        // other.
        Assert.Equal(ShaderProperty.ToId("_BaseColor"), ShaderProperty.ToId("_Color"));

        v = lamp.Version;
        lamp.SetColor("Color_5AE76947", Rgba.White);
        Assert.Equal(v, lamp.Version);       // no change, no re-upload

        var sky = new Material("Sky", ShaderKind.Sky);
        int balance = ShaderProperty.ToId("Vector1_63C798E5");
        // The shader kind decides which properties a material has before anything is set; a
        // material made without naming a kind lacks this one.
        Assert.True(sky.HasProperty(balance));                 // the sky shader has its three values from the start
        Assert.False(new Material("Wood").HasProperty(balance));
        sky.SetFloat(balance, 0.4f);
        sky.SetColor("Color_F4F7A85C", Rgba.Yellow);
        sky.SetFloat("Vector1_F5DE340A", 1.2f);
        Assert.True(sky.HasProperty("Vector1_63C798E5"));
        // The values were set by name and are read here by constant, which proves that both lead
        // to the same property.
        Assert.Equal(0.4f, sky.GetFloat(ShaderProperty.SkyBalanceId));
        Assert.Equal(Rgba.Yellow, sky.GetColor(ShaderProperty.SkyLowerColorId));
        Assert.Equal(1.2f, sky.GetFloat(ShaderProperty.SkyIntensity));
        // Reading a property the material lacks gives zero or a clear colour and does not throw.
        Assert.Equal(0f, sky.GetFloat("_Missing"));
        Assert.Equal(Rgba.Clear, sky.GetColor("_Missing"));
    }

    [Fact]
    public void Renderers_join_the_registry_only_while_enabled_and_active()
    {
        var registry = RenderRegistry.Of(_engine);
        var r = Renderer("chair", new Material("Wood"));
        // The light sits on the same object as the renderer, so disabling it shows that components
        // leave the registry one by one, while SetActive acts on the whole object.
        var light = r.GameObject.AddComponent<Light>();
        Assert.Contains(r, registry.MeshRenderers);
        Assert.Contains(light, registry.Lights);

        light.Enabled = false;                 // a lamp switched off by day
        Assert.DoesNotContain(light, registry.Lights);
        r.GameObject.SetActive(false);
        Assert.Empty(registry.MeshRenderers);
        r.GameObject.SetActive(true);
        Assert.Contains(r, registry.MeshRenderers);
        _engine.DestroyImmediate(r.GameObject);
        Assert.Empty(registry.MeshRenderers);
    }

    [Fact]
    public void Renderer_bounds_are_in_world_space()
    {
        var r = Renderer("table", new Material("Wood"));
        // The mesh is centred on the y axis, so the turn leaves its centre in place and only the
        // move shifts it to x = 3.
        r.GameObject.AddComponent<MeshFilter>().SharedMesh = new MeshBuilder().AddBox(new Vec3(0, 0.5f, 0), Vec3.One, Rgba.White).Build();
        r.Transform.Position = new Vec3(3, 0, 0);
        r.Transform.LocalScale = new Vec3(2, 1, 1);
        r.Transform.Rotation = Quat.Euler(0, 90, 0);
        var b = r.Bounds;
        Assert.True(Vec3.Approximately(new Vec3(3, 0.5f, 0), b.Center), b.ToString());
        // The scale makes the box 2 long on its own x, and the 90° turn lays that side along world
        // z. Ignoring the rotation would give (2, 1, 1).
        Assert.True(Vec3.Approximately(new Vec3(1, 1, 2), b.Size), b.ToString());
    }
}
