/*
 * Checks the state behind the presentation components: animator parameters, buttons, canvases,
 * fill images and text labels. Most tests build a small scene on test services, set values on a
 * component and read them back through the public members, with nothing drawn. The copying tests
 * set up an inactive template, instantiate it and then change one side, because a copy that shares
 * storage looks right until one of the two is written to.
 */
namespace Varnex.Platform.Tests;

public class PresentationControlTests
{
    private static Scene NewScene(out LogCapture log) => new("Test", EngineServices.ForTests(out log));

    [Fact]
    public void Animator_parameters_are_copied_not_shared_when_instantiated()
    {
        Scene scene = NewScene(out _);
        SceneObject template = scene.CreateObject("Bot", active: false);
        var anim = template.AddComponent<Animator>();
        // These values differ from what an unset parameter reads as, so a copy that dropped one
        // would fail the first group of asserts. The layer weight of 0.75 is neither the 1 of
        // layer 0 nor the 0 of an unset higher layer.
        anim.SetBool("Carry", true);
        anim.SetFloat("Speed", 0.5f);
        anim.SetInteger("Pose", 2);
        anim.SetTrigger("Wave");
        anim.SetLayerWeight(1, 0.75f);
        anim.Play("Idle", 1);

        var copy = scene.Instantiate(template).GetComponent<Animator>()!;
        Assert.True(copy.GetBool("Carry"));
        Assert.Equal(0.5f, copy.GetFloat("Speed"));
        Assert.Equal(2, copy.GetInteger("Pose"));
        Assert.True(copy.IsTriggerSet("Wave"));
        Assert.Equal(0.75f, copy.GetLayerWeight(1));
        Assert.Equal("Idle", copy.CurrentState(1));

        // Matching values alone would not tell a copy from a shared store. Everything is therefore
        // overwritten or consumed on the copy, and the template must still read as it was set.
        copy.SetBool("Carry", false);
        copy.SetFloat("Speed", 2f);
        copy.SetInteger("Pose", 5);
        Assert.True(copy.ConsumeTrigger("Wave"));
        copy.SetLayerWeight(1, 0f);
        copy.Play("Walk", 1);

        Assert.True(anim.GetBool("Carry"));
        Assert.Equal(0.5f, anim.GetFloat("Speed"));
        Assert.Equal(2, anim.GetInteger("Pose"));
        Assert.True(anim.IsTriggerSet("Wave"));
        Assert.Equal(0.75f, anim.GetLayerWeight(1));
        Assert.Equal("Idle", anim.CurrentState(1));
    }

    [Fact]
    public void Animator_triggers_are_consumed_once_and_unknown_parameters_read_as_defaults()
    {
        var anim = new Animator();
        Assert.False(anim.GetBool("x"));
        Assert.Equal(0f, anim.GetFloat("x"));
        Assert.Equal(0, anim.GetInteger("x"));
        // Layer 0 has full weight without being set, while higher layers start at 0.
        Assert.Equal(1f, anim.GetLayerWeight(0));
        Assert.Equal(0f, anim.GetLayerWeight(3));
        Assert.Equal(string.Empty, anim.CurrentState(2));

        anim.SetTrigger("Sit");
        Assert.True(anim.ConsumeTrigger("Sit"));
        Assert.False(anim.ConsumeTrigger("Sit"));
        // A reset takes a pending trigger away without anyone consuming it, so the pending list
        // must end up empty.
        anim.SetTrigger("Sit");
        anim.ResetTrigger("Sit");
        Assert.Empty(anim.PendingTriggers);

        // The state version counts calls to Play, not changes of state: playing "Write" twice
        // gives 2, which lets a reader notice a restart.
        anim.Play("Write");
        anim.Play("Write");
        Assert.Equal(2, anim.StateVersion());
        // The weight 4 is cut to 1. Touching layer 2 also makes the layers below it count, so 0, 1
        // and 2 give a count of 3.
        anim.SetLayerWeight(2, 4f);
        Assert.Equal(1f, anim.GetLayerWeight(2));
        Assert.Equal(3, anim.LayerCount);
    }

    [Fact]
    public void Button_clicks_only_when_interactable_enabled_and_active()
    {
        Scene scene = NewScene(out LogCapture log);
        SceneObject parent = scene.CreateObject("Panel");
        SceneObject obj = scene.CreateObject("Buy", parent.Transform);
        var button = obj.AddComponent<Button>();
        int clicks = 0;
        button.OnClick = () => clicks++;

        // Click returns whether the press was accepted. Of the five presses up to the count, the
        // three made while blocked must not reach the handler, which leaves 2.
        Assert.True(button.Click());
        button.Interactable = false;
        Assert.False(button.Click());
        button.Interactable = true;
        button.Enabled = false;
        Assert.False(button.Click());
        button.Enabled = true;
        // Only the parent is switched off here; the button must take its active state from the
        // whole chain above it.
        parent.SetActive(false);
        Assert.False(button.IsClickable);
        Assert.False(button.Click());
        parent.SetActive(true);
        Assert.True(button.Click());
        Assert.Equal(2, clicks);

        // A handler that throws must not break the caller: the click still counts as accepted and
        // the exception's message ends up in the log as an error.
        button.OnClick = () => throw new InvalidOperationException("boom");
        Assert.True(button.Click());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Ui_values_are_clamped_and_alpha_is_the_colours()
    {
        Scene scene = NewScene(out _);
        SceneObject canvasObj = scene.CreateObject("Gauge", new System.Numerics.Vector3(1, 2, 3));
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.Space = CanvasSpace.World;
        var image = scene.CreateObject("Fill", canvasObj.Transform).AddComponent<Image>();

        image.FillAmount = 1.5f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -1f;
        Assert.Equal(0f, image.FillAmount);
        // NaN fails every ordered comparison, so a plain min/max test could let it through; here
        // it has to come out as 0.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);
        Assert.Same(canvas, Canvas.Of(image));
        // The canvas is moved after it was set up, so a position remembered from creation would
        // fail.
        canvasObj.Transform.Position = new System.Numerics.Vector3(4, 5, 6);
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), canvas.WorldPosition);

        var label = new TextLabel { Color = Color.Red };
        // Alpha has no store of its own: writing it changes the colour's alpha and keeps red,
        // green and blue.
        label.Alpha = 0.3f;
        Assert.Equal(Color.Red.WithAlpha(0.3f), label.Color);
        Assert.Equal(0.3f, label.Alpha);
    }

    [Fact]
    public void A_label_set_from_characters_changes_only_for_new_text_and_its_copies_keep_their_own()
    {
        Scene scene = NewScene(out _);
        SceneObject template = scene.CreateObject("Price", active: false);
        TextLabel label = template.AddComponent<TextLabel>();
        label.SetText("12$");
        // The version is compared relative to this point, so the test does not depend on how many
        // changes the setup made.
        int version = label.Version;
        // Setting equal characters from a span must leave the version alone, so whoever watches it
        // sees no change.
        label.SetText("12$".AsSpan());
        Assert.Equal(version, label.Version);
        Assert.Equal("12$", label.Text);

        TextLabel copy = scene.Instantiate(template).GetComponent<TextLabel>()!;
        copy.SetText("7$");
        label.SetText("99$");
        Assert.Equal(("99$", "7$"), (label.Text, copy.Text));

        // "99$" is already the text, so of the writes since the version was noted only the earlier
        // "12$" to "99$" counts. "sold" then makes it two.
        label.Text = "99$";
        Assert.Equal(version + 1, label.Version);
        label.Text = "sold";
        Assert.Equal("sold", label.TextSpan.ToString());
        Assert.Equal(version + 2, label.Version);
    }
}
