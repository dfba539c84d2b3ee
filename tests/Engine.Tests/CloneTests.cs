/*
 * Checks what SceneObject.Clone copies, shares, redirects or leaves alone. Linker is a component
 * whose fields each stand for one kind of value, and it also records when its creation callback
 * ran and what it saw then. The tests build a small hierarchy on a rig, clone it and compare the
 * copy with its source. The remaining tests cover inactive templates, placement under a parent or
 * in the world, and cloning by way of a component.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests;

public class CloneTests
{
    /// <summary>
    /// A plain class with a list inside, used to show that such data is copied in depth rather than
    /// shared.
    /// </summary>
    [Serializable]
    public class Settings
    {
        public int Level = 1;
        public List<string> Names = [];
    }

    /// <summary>
    /// Public fields are stored and so get copied, unless they are marked NonSerialized or have a
    /// type that isn't stored, here the dictionary and the delegate. A private field is copied only
    /// when it carries SceneField.
    /// </summary>
    public class Linker : Component
    {
        public SceneObject? Target;
        public Transform? Anchor;
        public Linker? Partner;
        public SceneObject? Outside;
        public List<SceneObject> Group = [];
        public Transform[] Points = [];
        public Settings Config = new();
        public Sprite? Picture;
        public Vector3 Offset;
        public string Label = "";
        [SceneField] private int _secret;
        private int _hidden;
        [NonSerialized] public int Scratch;
        public Dictionary<string, int> Lookup = [];
        public Action? Callback;
        [NonSerialized] public int CreatedCalls;
        /// <summary>
        /// Holds what Target was when OnCreated ran. It is not stored, so a clone can't inherit the
        /// value from its source.
        /// </summary>
        [NonSerialized] public SceneObject? TargetSeenAtCreation;

        /// <summary>
        /// Gives the test access to the two private fields, which differ only in the SceneField
        /// attribute.
        /// </summary>
        public int Secret { get => _secret; set => _secret = value; }
        public int Hidden { get => _hidden; set => _hidden = value; }

        protected override void OnCreated()
        {
            CreatedCalls++;
            TargetSeenAtCreation = Target;
        }
    }

    /// <summary>
    /// Gives each field a value other than its default, so a field that isn't copied can be told
    /// from one that is.
    /// </summary>
    [Fact]
    public void A_clone_copies_children_components_and_stored_fields_and_remaps_inner_references()
    {
        using var e = new EngineRig();
        var outside = e.Make("outside");
        var root = e.Make("root");
        root.Layer = 7;
        root.Tag = "Enemy";
        var arm = e.Make("arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(1, 2, 3);
        var hand = e.Make("hand", arm.Transform);
        var tex = new Texture(2, 2, "t");
        var sprite = Sprite.FromTexture(tex);

        var a = root.Add<Linker>();
        var b = hand.Add<Linker>();
        a.Target = hand;
        a.Anchor = arm.Transform;
        a.Partner = b;
        a.Outside = outside;
        // Mixes an object inside the cloned tree with one outside it, so redirecting has to be
        // decided element by element.
        a.Group = [arm, outside];
        a.Points = [hand.Transform];
        a.Config = new Settings { Level = 5, Names = ["x"] };
        a.Picture = sprite;
        a.Offset = new Vector3(4, 5, 6);
        a.Label = "boss";
        a.Secret = 42;
        a.Hidden = 9;
        a.Scratch = 3;
        a.Lookup["k"] = 1;
        a.Callback = () => { };
        a.Enabled = false;
        // Closes a ring between the two components: a points to b and b back to a.
        b.Partner = a;

        var copy = SceneObject.Clone(root);
        var ca = copy.Get<Linker>()!;
        // The copies are looked up by path in the new tree, so the checks below also show that the
        // hierarchy and its names came along.
        var carm = copy.Transform.Find("arm")!.Owner;
        var chand = copy.Transform.Find("arm/hand")!.Owner;
        var cb = chand.Get<Linker>()!;

        Assert.NotSame(root, copy);
        Assert.Equal("root", copy.Name);
        Assert.Equal(7, copy.Layer);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Equal(new Vector3(1, 2, 3), carm.Transform.LocalPosition);

        // References to objects, transforms and components inside the tree must point to their
        // counterparts in the copy. If they kept pointing into the source, changing the clone
        // would change its template.
        Assert.Same(chand, ca.Target);
        Assert.Same(carm.Transform, ca.Anchor);
        Assert.Same(cb, ca.Partner);
        Assert.Same(ca, cb.Partner);
        // An object outside the cloned tree has no counterpart, so the reference stays as it is.
        Assert.Same(outside, ca.Outside);
        Assert.Equal([carm, outside], ca.Group);
        // The list itself must be new, otherwise adding to one group would also change the other.
        Assert.NotSame(a.Group, ca.Group);
        Assert.Same(chand.Transform, Assert.Single(ca.Points));
        // Stored plain objects are copied all the way down, including the list of names inside.
        Assert.NotSame(a.Config, ca.Config);
        Assert.Equal(5, ca.Config.Level);
        Assert.Equal(["x"], ca.Config.Names);
        Assert.NotSame(a.Config.Names, ca.Config.Names);
        // A sprite is an asset, so both components go on sharing the same one.
        Assert.Same(sprite, ca.Picture);
        Assert.Equal(new Vector3(4, 5, 6), ca.Offset);
        Assert.Equal("boss", ca.Label);
        Assert.Equal(42, ca.Secret);
        // The enabled state belongs to the component rather than to a field of Linker, and is
        // copied too.
        Assert.False(ca.Enabled);

        // Not stored: the clone keeps its own initial values.
        Assert.Equal(0, ca.Hidden);
        Assert.Equal(0, ca.Scratch);
        Assert.Empty(ca.Lookup);
        Assert.Null(ca.Callback);

        // The original is untouched.
        Assert.Same(hand, a.Target);
        Assert.Same(b, a.Partner);
    }

    /// <summary>
    /// The callback has to see Target already pointing at the cloned child. Running it before the
    /// fields were filled would show null, and before redirecting it would show the child of the
    /// source.
    /// </summary>
    [Fact]
    public void A_clone_gets_its_creation_callbacks_after_all_fields_are_in_place()
    {
        using var e = new EngineRig();
        var root = e.Make("root");
        var child = e.Make("child", root.Transform);
        var a = root.Add<Linker>();
        a.Target = child;
        var copy = SceneObject.Clone(root);
        Assert.Same(copy.Transform.GetChild(0).Owner, copy.Get<Linker>()!.TargetSeenAtCreation);
        // Exactly one call: the counter is NonSerialized, so calls made on the source aren't
        // included.
        Assert.Equal(1, copy.Get<Linker>()!.CreatedCalls);
    }

    /// <summary>
    /// The copy takes over the inactive state, and its creation callback waits for the first
    /// activation. CreatedCalls isn't copied, so the 0 and the 1 both belong to the copy.
    /// </summary>
    [Fact]
    public void An_inactive_clone_stays_quiet_until_activated()
    {
        using var e = new EngineRig();
        var template = e.Make("template");
        template.Add<Linker>();
        template.SetActive(false);
        var copy = SceneObject.Clone(template);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.Get<Linker>()!.CreatedCalls);
        copy.SetActive(true);
        Assert.Equal(1, copy.Get<Linker>()!.CreatedCalls);
    }

    /// <summary>
    /// Given a parent, the local position (1, 0, 0) is kept, so under (0, 5, 0) the copy stands at
    /// (1, 5, 0). Without a parent the world position is kept instead: 10 from the holder plus 1
    /// gives 11.
    /// </summary>
    [Fact]
    public void Clone_under_a_parent_keeps_local_values_and_without_one_the_world_pose()
    {
        using var e = new EngineRig();
        var holder = e.Make("holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        var src = e.Make("src", holder.Transform);
        src.Transform.LocalPosition = new Vector3(1, 0, 0);
        var other = e.Make("other");
        other.Transform.Position = new Vector3(0, 5, 0);

        var underOther = SceneObject.Clone(src, other.Transform);
        Assert.Equal(new Vector3(1, 0, 0), underOther.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 5, 0), underOther.Transform.Position);

        var atRoot = SceneObject.Clone(src);
        Assert.Null(atRoot.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), atRoot.Transform.Position);

        // An explicit position is taken as a world position and replaces that of the source.
        var placed = SceneObject.Clone(src, new Vector3(0, 0, 7), Quaternion.Identity);
        Assert.Equal(new Vector3(0, 0, 7), placed.Transform.Position);
    }

    /// <summary>
    /// The whole owning object is cloned, not just the component, and the returned component sits
    /// on that new object. The copy goes to the root even though its source has a parent.
    /// </summary>
    [Fact]
    public void Cloning_a_component_returns_the_copy_of_that_component()
    {
        using var e = new EngineRig();
        var root = e.Make("root");
        var child = e.Make("child", root.Transform);
        var l = child.Add<Linker>();
        var copy = SceneObject.Clone(l);
        Assert.NotSame(l, copy);
        Assert.Equal("child", copy.Owner.Name);
        Assert.Null(copy.Transform.Parent);
    }
}
