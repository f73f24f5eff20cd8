/*
 * Checks how scenes and object hierarchies behave when they are loaded, cloned, activated and
 * re-parented. The tests open an EngineHarness first, because the static Scenes and EngineObject
 * calls act on the engine it sets up, and they dispose it at the end. The cloning tests build a
 * dormant template, clone it and compare the copy's fields with the source; Holder supplies
 * reference-like fields for this, and Plain supplies simple values for the field copier. Changes
 * made between steps are asserted at once, while the scene load issued inside a frame is asserted
 * after h.Step().
 */
using System.Numerics;
using System.Reflection;
using VornEngine.SceneGraph;
using VornEngine.Tests.Infrastructure;

namespace VornEngine.Tests.SceneGraph;

public class ScenesAndCloningTests
{
    [Fact]
    public void LoadingASceneReplacesObjectsExceptThoseKeptAcrossScenes()
    {
        using var h = new EngineHarness();
        Scenes.Define("First", () => new GameObject("first-only"));
        Scenes.Define("Second", () => new GameObject("second-only"));
        Scenes.Load("First");
        GameObject kept = new GameObject("kept");
        var keptChild = new GameObject("kept-child");
        keptChild.Transform.SetParent(kept.Transform);
        // Marks the child, not its root. The later check that both are alive shows that the mark
        // protects the parent above it too.
        EngineObject.KeepAcrossScenes(keptChild);
        GameObject firstOnly = Scenes.Active.RootObjects.Single(o => o.Name == "first-only");

        var loader = new GameObject("loader").AddComponent<RoutineHost>();
        bool aliveRightAfterLoadCall = false;
        loader.StartRoutine(LoadSecond());
        // One step carries the routine past its yield, through the Load call and on to the scene
        // switch at the end of the frame.
        h.Step();
        Assert.True(aliveRightAfterLoadCall, "a load inside a frame waits for the end of the frame");

        Assert.Equal("Second", Scenes.Active.Name);
        Assert.False(EngineObject.IsAlive(firstOnly));
        Assert.True(EngineObject.IsAlive(kept) && EngineObject.IsAlive(keptChild));
        // The loader object is gone as well, and the kept pair is not listed among the new scene's
        // roots.
        Assert.Equal(["second-only"], Scenes.Active.RootObjects.Select(o => o.Name));
        Assert.Throws<InvalidOperationException>(() => Scenes.Load("Nowhere"));

        System.Collections.IEnumerator LoadSecond()
        {
            // Load("First") ran outside a frame and took effect at once. Yielding first moves this
            // load into the step, where it has to wait.
            yield return null;
            Scenes.Load("Second");
            aliveRightAfterLoadCall = EngineObject.IsAlive(firstOnly) && Scenes.Active.Name == "First";
        }
    }

    /// <summary>
    /// Carries one field for each copying case: a plain value, a component inside the template, an
    /// object outside it, a list, a private stored field and a public field that is excluded.
    /// </summary>
    private sealed class Holder : Component
    {
        public int Count;
        public Holder? Partner;
        public GameObject? Outside;
        public List<Holder> Group = [];

        [Serialized]
        private string _secret = "";

        [NonSerialized]
        public int Transient;

        public string Secret
        {
            get => _secret;
            set => _secret = value;
        }

        public bool Created { get; private set; }

        /// <summary>
        /// Records that the component was woken, which lets the tests tell dormant template
        /// components from live clones.
        /// </summary>
        protected internal override void OnCreate() => Created = true;
    }

    [Fact]
    public void CloneCopiesStoredFieldsAndRedirectsInnerReferences()
    {
        using var h = new EngineHarness();
        var outside = new GameObject("outside");
        GameObject template = GameObject.CreateTemplate("Template");
        var child = GameObject.CreateTemplate("Child");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var top = template.AddComponent<Holder>();
        var inner = child.AddComponent<Holder>();
        top.Count = 7;
        top.Secret = "s";
        top.Transient = 9;
        top.Partner = inner;
        top.Outside = outside;
        // The list points back at its own owner and at the child, so a copy that merely shared or
        // duplicated the list would still hold template components.
        top.Group = [top, inner];
        Assert.False(top.Created, "template components stay dormant");

        GameObject copy = EngineObject.Clone(template);
        var copyTop = copy.FindComponent<Holder>()!;
        var copyInner = copy.Transform.Find("Child")!.GameObject.FindComponent<Holder>()!;

        Assert.Equal(7, copyTop.Count);
        Assert.Equal("s", copyTop.Secret);
        // The source holds 9, but a field marked NonSerialized is skipped and keeps its default in
        // the copy.
        Assert.Equal(0, copyTop.Transient);
        Assert.Same(copyInner, copyTop.Partner);
        Assert.Same(outside, copyTop.Outside);
        Assert.Equal([copyTop, copyInner], copyTop.Group);
        Assert.NotSame(top.Group, copyTop.Group);
        Assert.Equal(new Vector3(1, 2, 3), copyInner.Transform.LocalPosition);
        Assert.True(copyTop.Created && copyInner.Created);
        Assert.Contains(copy, Scenes.Active.RootObjects);
        // Cloning puts the copy in the active scene and leaves the template outside any scene.
        Assert.Null(template.Scene);

        var parent = new GameObject("parent");
        // Cloning a component copies its whole object and returns the matching component on the
        // copy.
        Holder underParent = EngineObject.Clone(inner, parent.Transform);
        Assert.Same(parent.Transform, underParent.Transform.Parent);
        // The cast picks the GameObject overload, since a bare null would not say which one is
        // meant.
        Assert.Throws<ArgumentException>(() => EngineObject.Clone((GameObject)null!));
    }

    private enum Mood
    {
        Calm,
        Stormy,
    }

    private sealed class Plain : Component
    {
        public int Count;
        public string Label = "";
        public Vector3 Place;
        public Mood Mood;

        [Serialized]
        private float _speed;

        public float Speed
        {
            get => _speed;
            set => _speed = value;
        }
    }

    [Fact]
    public void TheReflectedAndTheCompiledCopyOfAComponentAgree()
    {
        using var h = new EngineHarness();
        // NonPublic brings in the private _speed, and DeclaredOnly leaves out the fields that
        // belong to Component.
        FieldInfo[] stored =
            [.. typeof(Plain).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)];
        var source = new Plain { Count = 3, Label = "three", Place = new Vector3(1, 2, 3), Mood = Mood.Stormy, Speed = 2.5f };
        ComponentCopier copier = ComponentCopier.For(typeof(Plain), stored);

        var copies = new List<Plain>();
        // The inclusive bound makes one copy more than the threshold. With a threshold of 3,
        // copies 0 to 2 would use reflection and copy 3 the compiled path, so both end up in the
        // list.
        for (int i = 0; i <= ComponentCopier.CopiesBeforeCompiling; i++)
        {
            Assert.Equal(i >= ComponentCopier.CopiesBeforeCompiling, copier.IsCompiled);
            var copy = (Plain)copier.Create();
            copier.CopyPlain(source, copy);
            copies.Add(copy);
        }

        Assert.All(copies, copy =>
            Assert.Equal((3, "three", new Vector3(1, 2, 3), Mood.Stormy, 2.5f), (copy.Count, copy.Label, copy.Place, copy.Mood, copy.Speed)));
    }

    [Fact]
    public void InactiveTemplateClonesInactive()
    {
        using var h = new EngineHarness();
        GameObject template = GameObject.CreateTemplate("T");
        var holder = template.AddComponent<Holder>();
        template.SetActive(false);
        GameObject copy = EngineObject.Clone(template);
        Assert.False(copy.ActiveSelf);
        // OnCreate waits for activation, so an inactive clone stays uncreated until
        // SetActive(true).
        Assert.False(copy.FindComponent<Holder>()!.Created);
        copy.SetActive(true);
        Assert.True(copy.FindComponent<Holder>()!.Created);
        Assert.False(holder.Created);
    }

    [Fact]
    public void SetParentKeepsWorldPlacementAndOrdersSiblings()
    {
        using var h = new EngineHarness();
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = new GameObject("a");
        a.Transform.LocalPosition = new Vector3(12, 4, 0);
        a.Transform.SetParent(parent.Transform);
        // World (12, 4, 0) minus the parent's (10, 0, 0) is (2, 4, 0), and dividing by the scale
        // of 2 gives (1, 2, 0).
        Assert.Equal(new Vector3(1, 2, 0), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(12, 4, 0), a.Transform.Position);
        Assert.DoesNotContain(a, Scenes.Active.RootObjects);

        var b = new GameObject("b");
        b.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        b.Transform.SetAsFirstSibling();
        Assert.Equal(["b", "a"], parent.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Same(a.Transform, parent.Transform.Find("a"));
        // The parent may not move under its own child, as that would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(a.Transform));
    }
}
