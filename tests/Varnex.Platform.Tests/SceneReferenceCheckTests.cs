/*
 * Checks SceneReferenceCheck, which looks through a scene's components for [Required] fields that
 * are unset or refer to something destroyed. The private component types each provide one kind of
 * field: plain references, a private base-class field, and arrays or lists. Each test builds a
 * scene, leaves chosen fields unset and compares the MissingReference results, whose order counts.
 * The last two tests cover the logged form of the check and GetRequiredComponent, which throws at
 * the point of lookup.
 */
using Varnex.Platform;

namespace Varnex.Platform.Tests;

public class SceneReferenceCheckTests
{
    /// <summary>
    /// Its two required fields are reported in declaration order, target before value.
    /// </summary>
    private class Needy : Component
    {
        [Required]
        public Transform? target;

        [Required]
        public SharedInt? value;

        // Unmarked: may stay unset.
        public SceneObject? optional = null;
    }

    // A required field of a base type, private to it, counts for every subclass.
    private class BaseNeed : Component
    {
        /// <summary>
        /// Reflection over a derived type does not return private fields of its base, so a check
        /// that looked only at the component's own type would miss this one.
        /// </summary>
        [Required]
        private Component? _owner;

        public Component? Owner => _owner;

        public void SetOwner(Component owner) => _owner = owner;
    }

    private sealed class DerivedNeed : BaseNeed
    {
        [Required]
        public SceneObject? model;
    }

    private sealed class Slots : Component
    {
        /// <summary>
        /// Starts with three null entries, and each counts separately: a fresh Slots reports
        /// places[0], places[1] and places[2].
        /// </summary>
        [Required]
        public SceneObject?[] places = new SceneObject?[3];

        /// <summary>
        /// An empty list has no entry that could be missing, so it passes.
        /// </summary>
        [Required]
        public List<Transform?> path = [];

        /// <summary>
        /// With no list at all there is nothing to index, so the field is reported under its bare
        /// name.
        /// </summary>
        [Required]
        public List<Transform>? unsetList;

        public SceneObject?[] loose = new SceneObject?[2];

        [Required]
        public string? label;
    }

    /// <summary>
    /// Copies the results into an array, so each call describes the scene as it is at that moment.
    /// </summary>
    private static MissingReference[] Check(TestScene t) => [.. SceneReferenceCheck.Check(t.Scene)];

    [Fact]
    public void A_missing_required_field_is_named_with_its_object_path_and_component_and_an_optional_one_is_not()
    {
        var t = new TestScene();
        SceneObject shop = t.Scene.CreateObject("Shop");
        SceneObject machine = t.Scene.CreateObject("Machine", shop.Transform);
        machine.AddComponent(new Needy { value = new SharedInt(1) });
        t.Scene.CreateObject("Ready").AddComponent(new Needy { target = shop.Transform, value = new SharedInt(2) });

        // Machine lacks only its target and Ready lacks nothing. The unset optional field on both
        // must not add a second result.
        MissingReference m = Assert.Single(Check(t));

        Assert.Equal(new MissingReference("Shop/Machine", nameof(Needy), "target"), m);
        Assert.Equal("'Shop/Machine' (Needy) has no target", m.ToString());
    }

    [Fact]
    public void Inactive_objects_disabled_components_and_templates_under_an_inactive_root_are_checked()
    {
        var t = new TestScene();
        Transform templates = t.Scene.CreateObject("Templates", active: false).Transform;
        SceneObject coin = t.Scene.CreateObject("Coin", templates);
        coin.AddComponent(new Needy { target = templates });
        t.Scene.CreateObject("Hidden", active: false).AddComponent<DerivedNeed>();
        Needy off = t.Scene.CreateObject("Off").AddComponent(new Needy { value = new SharedInt() });
        off.Enabled = false;

        // The expected order is part of the test: objects in the order they were made, and a base
        // type's _owner before the derived type's model.
        Assert.Equal(
        [
            new MissingReference("Templates/Coin", nameof(Needy), "value"),
            new MissingReference("Hidden", nameof(DerivedNeed), "_owner"),
            new MissingReference("Hidden", nameof(DerivedNeed), "model"),
            new MissingReference("Off", nameof(Needy), "target"),
        ], Check(t));
    }

    [Fact]
    public void A_reference_to_something_destroyed_counts_as_missing()
    {
        var t = new TestScene();
        SceneObject gone = t.Scene.CreateObject("Gone");
        SceneObject keeper = t.Scene.CreateObject("Keeper");
        DerivedNeed need = keeper.AddComponent(new DerivedNeed { model = gone });
        // One field refers to the object and the other to a component on it, so destroying Gone
        // has to invalidate both kinds of reference.
        need.SetOwner(gone.AddComponent<Recorder>());
        Assert.NotNull(need.Owner);
        Assert.Empty(Check(t));

        t.Scene.Destroy(gone);
        // The objects are gone only after the frame ends. Nothing here sets the fields to null, so
        // a plain null test would not find them.
        t.Step();

        Assert.Equal(["_owner", "model"], Check(t).Select(m => m.Field));
    }

    [Fact]
    public void Every_entry_of_a_required_array_or_list_must_be_set_while_an_empty_list_and_unmarked_arrays_pass()
    {
        var t = new TestScene();
        SceneObject a = t.Scene.CreateObject("A");
        Slots slots = t.Scene.CreateObject("Slots").AddComponent(new Slots { label = "x" });
        slots.places[1] = a;

        // places[1] is filled, path is empty and loose is unmarked, which leaves two array entries
        // and the null list.
        Assert.Equal(["places[0]", "places[2]", "unsetList"], Check(t).Select(m => m.Field));

        slots.places[0] = a;
        slots.places[2] = a;
        slots.path.AddRange([a.Transform, null, a.Transform]);
        slots.unsetList = [];
        Assert.Equal(["path[1]"], Check(t).Select(m => m.Field));

        slots.path[1] = a.Transform;
        slots.label = null;
        Assert.Equal(["label"], Check(t).Select(m => m.Field));
    }

    [Fact]
    public void A_copy_of_a_template_is_checked_like_any_object()
    {
        var t = new TestScene();
        SceneObject template = t.Scene.CreateObject("Template", active: false);
        SceneObject inner = t.Scene.CreateObject("Inner", template.Transform);
        template.AddComponent(new Needy { target = inner.Transform, value = new SharedInt() });
        Assert.Empty(Check(t));

        SceneObject copy = t.Scene.Instantiate(template);
        copy.Name = "Copy";
        // Clears the field on the copy alone. The template keeps its value, so exactly one result
        // shows that the two components are separate.
        copy.GetComponent<Needy>()!.value = null;

        Assert.Equal([new MissingReference("Copy", nameof(Needy), "value")], Check(t));
    }

    [Fact]
    public void Logging_the_check_writes_one_error_per_missing_reference_naming_scene_object_and_field()
    {
        var t = new TestScene();
        t.Scene.CreateObject("Machine").AddComponent<Needy>();

        // The return value is the number of missing references, here target and value, and matches
        // the number of lines logged.
        Assert.Equal(2, SceneReferenceCheck.LogMissing(t.Scene));

        Assert.Equal(
        [
            (LogLevel.Error, "Scene 'Test': 'Machine' (Needy) has no target, a reference it cannot work without."),
            (LogLevel.Error, "Scene 'Test': 'Machine' (Needy) has no value, a reference it cannot work without."),
        ], t.Log.Entries);
    }

    [Fact]
    public void A_required_component_lookup_names_the_object_and_the_type()
    {
        var t = new TestScene();
        SceneObject root = t.Scene.CreateObject("Root");
        SceneObject child = t.Scene.CreateObject("Child", root.Transform);
        Recorder recorder = child.AddComponent<Recorder>();

        Assert.Same(recorder, child.GetRequiredComponent<Recorder>());
        Assert.Same(recorder, child.Transform.GetRequiredComponent<Recorder>());
        // The lookup starts from a component this time, yet the message names the object by its
        // full path.
        var ex = Assert.Throws<InvalidOperationException>(() => recorder.GetRequiredComponent<Needy>());
        Assert.Equal("'Root/Child' has no Needy.", ex.Message);
    }
}
