/*
 * Checks the data that drawing relies on: renderer visibility, materials, blend shapes, particle
 * effects and colours. Scene tests change components directly or advance the scene by fixed
 * frames, then read the result or the callbacks that a small recording component noted. Where
 * templates are instantiated, the tests write to one instance and make sure the template and its
 * other copies keep their values, while links inside a copy lead to that copy's own parts.
 */
using System.Numerics;

namespace Varnex.Platform.Tests;

public class PresentationRenderingTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Keeps the callbacks in the order they came, so a repeated or missing call shows up as a
    /// different list.
    /// </summary>
    private sealed class VisibilityNotes : Component
    {
        public List<string> Notes = [];

        protected internal override void OnBecameVisible() => Notes.Add("visible");

        protected internal override void OnBecameInvisible() => Notes.Add("invisible");
    }

    private static Scene NewScene(out LogCapture log) => new("Test", EngineServices.ForTests(out log));

    [Fact]
    public void Visibility_changes_call_the_objects_components_once_per_change()
    {
        Scene scene = NewScene(out _);
        SceneObject obj = scene.CreateObject("Coin");
        var notes = obj.AddComponent<VisibilityNotes>();
        var renderer = obj.AddComponent<Renderer>();
        // Sits on an object without a renderer of its own and must stay empty, which proves that
        // the callbacks reach the renderer's object and not the whole scene.
        var other = scene.CreateObject("Other").AddComponent<VisibilityNotes>();

        renderer.IsVisible = true;
        // Setting the value it already has is no change, so this line must add no second
        // "visible".
        renderer.IsVisible = true;
        renderer.IsVisible = false;
        renderer.IsVisible = true;
        Assert.Equal(["visible", "invisible", "visible"], notes.Notes);

        // Switching the object off takes it out of view.
        obj.SetActive(false);
        Assert.False(renderer.IsVisible);
        Assert.Equal(["visible", "invisible", "visible", "invisible"], notes.Notes);
        Assert.Empty(other.Notes);
    }

    [Fact]
    public void Each_copy_of_a_template_owns_its_materials_and_shape_links_follow_them()
    {
        Scene scene = NewScene(out _);
        SceneObject template = scene.CreateObject("Cup", active: false);
        var renderer = template.AddComponent<Renderer>();
        renderer.Materials = [new Material("Liquid", Color.Blue), new Material("Glass", Color.White)];
        renderer.Material.SetFloat("Fill_", 0.2f);
        var shape = template.AddComponent<ShapeVisual>();
        // The shape points at the very instance in the renderer's first slot. Instantiating has to
        // carry this link over to the copy's material, or the shape would go on showing the
        // template's.
        shape.Material = renderer.Materials[0];

        SceneObject a = scene.Instantiate(template);
        SceneObject b = scene.Instantiate(template);
        Renderer ra = a.GetComponent<Renderer>()!, rb = b.GetComponent<Renderer>()!;
        // Only copy a's first material and copy b's second one are written. Any sharing between
        // the copies or with the template would show in the asserts below.
        ra.Material.SetFloat("Fill_", 0.9f);
        ra.Material.Color = Color.Red;
        rb.Materials[1].MainTextureOffset = new Vector2(0.5f, 0f);

        Assert.Equal(0.2f, renderer.Material.GetFloat("Fill_"));
        Assert.Equal(0.2f, rb.Material.GetFloat("Fill_"));
        Assert.Equal(0.9f, ra.Material.GetFloat("Fill_"));
        Assert.Equal(Color.Blue, rb.Material.Color);
        Assert.Equal(Vector2.Zero, renderer.Materials[1].MainTextureOffset);
        Assert.NotSame(ra.Materials, rb.Materials);
        // Within the copy, renderer and shape must still meet in one material, so the red given
        // through the renderer is also the colour the shape draws with.
        Assert.Same(ra.Material, a.GetComponent<ShapeVisual>()!.Material);
        Assert.Equal(Color.Red, a.GetComponent<ShapeVisual>()!.DrawColor);
        Assert.Same(renderer.Material, shape.Material);
    }

    [Fact]
    public void Material_parameters_default_when_missing()
    {
        var m = new Material();
        // Reading a missing parameter gives zero and is no error, so HasFloat is the way to tell a
        // missing value from a stored 0.
        Assert.False(m.HasFloat("Fill_"));
        Assert.Equal(0f, m.GetFloat("Fill_"));
        Assert.Equal(Vector4.Zero, m.GetVector("_Tint"));
        m.SetVector("_Tint", new Vector4(1, 2, 3, 4));
        m.SetColor("_Glow", Color.Red);
        Assert.True(m.HasVector("_Tint"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Tint"));
        Assert.Equal(Color.Red, m.GetColor("_Glow"));
    }

    [Fact]
    public void Blend_shape_weights_are_kept_per_index_and_copied_per_instance()
    {
        Scene scene = NewScene(out _);
        SceneObject template = scene.CreateObject("Face", active: false);
        var shapes = template.AddComponent<BlendShapes>();
        shapes.SetNames("Smile", "Blink");
        // "Blink" is the second name, so this writes index 1. With two names, index 2 is the first
        // one out of range and has to throw.
        shapes.SetBlendShapeWeight(shapes.IndexOf("Blink"), 40f);
        Assert.Throws<ArgumentOutOfRangeException>(() => shapes.SetBlendShapeWeight(2, 1f));

        var copy = scene.Instantiate(template).GetComponent<BlendShapes>()!;
        // Index 0 is changed on the copy alone, while the 40 set on the template before copying
        // must have come along at index 1.
        copy.SetBlendShapeWeight(0, 100f);
        Assert.Equal(0f, shapes.GetBlendShapeWeight(0));
        Assert.Equal(40f, copy.GetBlendShapeWeight(1));
        Assert.Equal(["Smile", "Blink"], copy.Names);
    }

    [Fact]
    public void Particle_effects_play_on_enable_and_one_shots_end_after_their_duration()
    {
        Scene scene = NewScene(out _);
        // Created inactive so that both effects are set up before the object is enabled; otherwise
        // the automatic start would come before these settings.
        SceneObject obj = scene.CreateObject("Puff", active: false);
        var puff = obj.AddComponent<ParticleEffect>();
        puff.Loop = false;
        puff.Duration = 0.5f;
        var idle = obj.AddComponent<ParticleEffect>();
        idle.PlayOnEnable = false;

        obj.SetActive(true);
        Assert.True(puff.IsPlaying);
        Assert.False(idle.IsPlaying);
        // 40 frames of 1/60 s are about 0.67 s, past the 0.5 s duration, so the one-shot must have
        // ended by itself.
        for (int i = 0; i < 40; i++) scene.Tick(Frame);
        Assert.False(puff.IsPlaying);

        puff.Play();
        Assert.True(puff.IsPlaying);
        // One play came from enabling the object and one from the call above.
        Assert.Equal(2, puff.PlayCount);
        puff.Stop();
        Assert.False(puff.IsPlaying);
        // An effect started by hand also has to stop when its object is switched off.
        idle.Play();
        obj.SetActive(false);
        Assert.False(idle.IsPlaying);
    }

    /// <summary>
    /// Six digits mean an opaque colour and eight carry alpha in the last pair: hex 80 is 128, so
    /// 128/255. The "#" may be missing, letter case does not matter and spaces around the text are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("00ff0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData(" #000000 ", 0f, 0f, 0f, 1f)]
    public void Colours_parse_from_hex(string hex, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));
    }

    /// <summary>
    /// The three-digit short form, letters outside the hex digits and empty text are refused.
    /// TryFromHex reports this by returning false, FromHex by throwing.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void Malformed_hex_colours_are_refused(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void Colours_blend_and_round_trip()
    {
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), Color.Lerp(Color.Red, Color.Blue, 0.5f));
        // The blend amount is held to 1, so 3 gives the end colour and does not run past it.
        Assert.Equal(Color.Blue, Color.Lerp(Color.Red, Color.Blue, 3f));
        Assert.Equal(0.25f, Color.White.WithAlpha(0.25f).A);
        // Letters come out in upper case. Alpha is written only when the colour is not opaque, so
        // an opaque colour gives six digits and the half-transparent one eight.
        Assert.Equal("#FF8000", Color.FromHex("#ff8000").ToHex());
        Assert.Equal("#FF800080", Color.FromHex("#ff800080").ToHex());
    }
}
