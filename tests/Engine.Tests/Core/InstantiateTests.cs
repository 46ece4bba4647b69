/*
 * Tests copying an object tree with Instantiate, from a sleeping template or from a live object.
 * The constructor builds one template whose Gate component refers to things inside and outside the
 * tree, and each test copies it and checks where the references lead, what was duplicated and
 * which callbacks ran. Reporter components write their calls to a sink that the template and its
 * copies share, so one list tells the whole story in order. Since a template never wakes, whatever
 * is in that list comes from copies.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.Core;

public class InstantiateTests
{
    private readonly EngineRuntime _rt = TestRuntime.Create();
    private readonly CallSink _sink = new();
    private List<string> _calls => _sink.Calls;
    private readonly SceneObject _outside;
    private readonly SceneObject _template;
    private readonly Gate _gate;

    /// <summary>A gate template: Gate with a child Post (carrying a Marker) and an inactive child Sign.</summary>
    public InstantiateTests()
    {
        // Lives outside the template's tree, so copies must go on pointing at this very object.
        _outside = _rt.CreateObject("Track");
        _template = _rt.CreateTemplate("Gate");
        var post = _rt.CreateObject("Post", _template.Transform);
        post.Transform.LocalPosition = new Vector3(0, 2, 0);
        var marker = post.AddComponent<Marker>();
        var sign = _rt.CreateObject("Sign", _template.Transform);
        // Switched off to show that a copied child keeps its own active flag; its Reporter must
        // stay silent in each copy.
        sign.SetActive(false);
        sign.Add<Reporter>(r => { r.Label = "sign"; r.Sink = _sink; });
        _template.Add<Reporter>(r => { r.Label = "gate"; r.Sink = _sink; });
        _gate = _template.AddComponent<Gate>();
        // Each field takes a different path through the copier: object, transform and component
        // inside the tree, a reference to itself, one to the outside, a list mixing both, an
        // array, and plain values.
        _gate.Post = post;
        _gate.PostTransform = post.Transform;
        _gate.PostMarker = marker;
        _gate.Self = _gate;
        _gate.Track = _outside;
        _gate.Parts = new List<SceneObject> { post, _outside };
        _gate.Markers = new[] { marker };
        _gate.Prices = new List<int> { 1, 2, 3 };
        _gate.Label = "x2";
    }

    [Fact]
    public void References_inside_the_template_point_at_the_copies_and_those_outside_are_shared()
    {
        var copy = _rt.Instantiate(_template);
        var g = copy.GetComponent<Gate>()!;
        // Children keep their order in a copy, so child 0 is the copied Post.
        var copyPost = copy.Transform.GetChild(0).SceneObject;

        Assert.NotSame(_template, copy);
        Assert.Same(copyPost, g.Post);
        Assert.Same(copyPost.Transform, g.PostTransform);
        Assert.Same(copyPost.GetComponent<Marker>(), g.PostMarker);
        Assert.Same(g, g.Self);
        Assert.Same(_outside, g.Track);
        // Lists are translated item by item: the first entry becomes the copy's Post and the
        // second stays the shared outside object.
        Assert.Equal(new[] { copyPost, _outside }, g.Parts);
        Assert.Equal(new[] { copyPost.GetComponent<Marker>() }, g.Markers);
        Assert.Equal("x2", g.Label);
        Assert.Equal(new Vector3(0, 2, 0), copyPost.Transform.LocalPosition);
        Assert.Equal(new[] { "Post", "Sign" }, copy.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.False(copy.Transform.GetChild(1).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Lists_and_arrays_are_copied_not_shared()
    {
        var g = _rt.Instantiate(_template).GetComponent<Gate>()!;

        // The copy's collections are changed in three ways, and the template's must show none of
        // it. With shared collections, later copies would inherit one copy's changes.
        g.Prices.Add(4);
        g.Parts.Clear();
        g.Markers[0] = null;

        Assert.Equal(new[] { 1, 2, 3 }, _gate.Prices);
        Assert.Equal(2, _gate.Parts.Count);
        Assert.NotNull(_gate.Markers[0]);
    }

    [Fact]
    public void The_template_never_wakes_and_each_copy_lives_its_own_life()
    {
        // The first copy lives through three frames and the second, made after one of them,
        // through two, hence 3 + 2 OnFrame calls and one OnStart each.
        var a = _rt.Instantiate(_template);
        _rt.RunFrame(0.02f);
        var b = _rt.Instantiate(_template);
        _rt.RunFrame(0.02f);
        _rt.RunFrame(0.02f);

        Assert.Equal(3 + 2, _calls.Count(c => c == "gate.OnFrame"));
        Assert.Equal(2, _calls.Count(c => c == "gate.OnStart"));
        Assert.DoesNotContain(_calls, c => c.StartsWith("sign."));
        Assert.False(_template.ActiveInHierarchy);
        Assert.Null(_template.Scene);
        Assert.Null(_template.Transform.GetChild(0).SceneObject.Scene);
        // A template belongs to no scene, so even a search that includes inactive objects must
        // miss it.
        Assert.DoesNotContain(_gate.PostMarker, _rt.Scenes.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Equal(new[] { a, b }, _rt.Scenes.ActiveScene.RootObjects.Where(o => o.Name == "Gate"));
        Assert.Equal(2, _rt.Scenes.FindObjectsOfType<Gate>().Count);
    }

    [Fact]
    public void A_template_can_be_searched_like_a_loaded_prefab()
    {
        // Searching from the template itself works although it is inactive in the hierarchy.
        Assert.Same(_gate.PostMarker, _template.GetComponentInChildren<Marker>());
        Assert.Same(_gate.PostMarker, _template.Transform.Find("Post")!.SceneObject.GetComponent<Marker>());
    }

    [Fact]
    public void A_copy_hears_OnCloned_with_its_original_before_it_wakes()
    {
        var copy = _rt.Instantiate(_template);
        var g = copy.GetComponent<Gate>()!;

        Assert.Same(_gate, g.ClonedFrom);
        // Both entries are there without a frame having run: Instantiate calls OnCloned and then
        // OnCreate before it returns.
        Assert.Equal(new[] { "cloned", "created" }, g.Order);
        Assert.Null(_gate.ClonedFrom);
        Assert.Empty(_gate.Order); // a field that is not copied starts from its own initial value, not the template's
    }

    [Fact]
    public void A_copy_placed_with_position_and_rotation_takes_them_in_the_world_under_its_parent()
    {
        var holder = _rt.CreateObject("Holder");
        // The holder is moved and turned so that world and local values differ. If the placement
        // were taken as local, the copy would end up shifted by 10 and turned by 90 degrees.
        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.Transform.Rotation = Rotation.Euler(0, 90, 0);
        var at = new Vector3(1, 2, 3);
        var turned = Rotation.Euler(0, 45, 0);

        var copy = _rt.Instantiate(_template, at, turned, holder.Transform);

        Assert.Same(holder.Transform, copy.Transform.Parent);
        Near.Assert(at, copy.Transform.Position);
        Assert.True(Rotation.Angle(turned, copy.Transform.Rotation) < 0.01f);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void A_copy_under_a_parent_without_placement_keeps_the_template_local_values()
    {
        _template.Transform.LocalPosition = new Vector3(0, 0, 5);
        var holder = _rt.CreateObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);

        var copy = _rt.Instantiate(_template, holder.Transform);

        // The local z of 5 is kept and added to the holder's x of 10; the child then adds its own
        // y of 2.
        Near.Assert(new Vector3(10, 0, 5), copy.Transform.Position);
        Near.Assert(new Vector3(10, 2, 5), copy.Transform.GetChild(0).Position);
    }

    [Fact]
    public void Copying_a_live_object_copies_its_fields_and_gives_the_copy_a_fresh_life()
    {
        var live = _rt.Instantiate(_template);
        _rt.RunFrame(0.02f);
        var liveGate = live.GetComponent<Gate>()!;
        liveGate.Label = "x3";
        // Drops the live object's own creation and start, so those found later can only be the
        // copy's.
        _calls.Clear();

        var copy = _rt.Instantiate(live);
        _rt.RunFrame(0.02f);

        var g = copy.GetComponent<Gate>()!;
        Assert.Equal("x3", g.Label);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, g.Post);
        // One OnPhysicsStep comes from the live object and the other from the copy; the creation,
        // enabling and start appear once, for the copy alone.
        Assert.Equal(new[] { "gate.OnCreate", "gate.OnEnable", "gate.OnStart", "gate.OnPhysicsStep", "gate.OnPhysicsStep" },
            _calls.Where(c => !c.EndsWith("OnFrame")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_switched_off_in_the_template_is_off_in_the_copy_and_wakes_only_when_switched_on(bool fromLiveObject)
    {
        _template.GetComponent<Reporter>()!.Enabled = false;
        var source = _template;
        if (fromLiveObject)
        {
            source = _rt.Instantiate(_template);
            _rt.RunFrame(0.02f);
        }
        // In the live case, making the source has already logged an OnCreate, which must not be
        // counted for the copy.
        _calls.Clear();

        var copy = _rt.Instantiate(source);
        _rt.RunFrame(0.02f);
        var reporter = copy.GetComponent<Reporter>()!;
        Assert.False(reporter.Enabled);
        Assert.True(copy.GetComponent<Gate>()!.Enabled);
        // Being switched off does not hold back OnCreate; it only delays OnEnable and OnStart. A
        // live source adds nothing here, as its Reporter is off too.
        Assert.Equal(new[] { "gate.OnCreate" }, _calls);

        reporter.Enabled = true;
        _rt.RunFrame(0.02f);
        Assert.Equal(new[] { "gate.OnCreate", "gate.OnEnable", "gate.OnStart" }, _calls.Where(c => !c.EndsWith("OnFrame") && !c.EndsWith("OnPhysicsStep")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_placed_in_a_scene_being_built_sleeps_until_the_scene_wakes_and_goes_if_the_build_fails(bool fails)
    {
        SceneObject? placed = null;
        var running = _rt.Scenes.ActiveScene;
        _rt.Scenes.BuildList = new BuildList().Add("Level", scene =>
        {
            // Two ways into the scene under construction: through the scene itself, and through
            // the runtime with a parent that belongs to it. Neither copy may wake before the
            // builder returns.
            placed = scene.Instantiate(_template);
            _rt.Instantiate(_template, scene.CreateObject("Track").Transform);
            Assert.Empty(_calls);
            if (fails) throw new InvalidOperationException("bad level");
        });

        // A failing builder must not throw out of these two calls; its copies are discarded
        // without ever having been created.
        _rt.Scenes.LoadScene("Level");
        _rt.RunFrame(0.02f);

        Assert.NotNull(placed);
        // The copies must not land in the scene that was active during the build.
        Assert.DoesNotContain(running.RootObjects, o => o.Name == "Gate");
        if (fails)
        {
            Assert.False(placed.IsLive());
            Assert.Empty(_calls);
        }
        else
        {
            Assert.Same(_rt.Scenes.ActiveScene, placed.Scene);
            Assert.True(placed.ActiveInHierarchy);
            Assert.Equal(2, _calls.Count(c => c == "gate.OnCreate"));
        }
    }

    [Fact]
    public void Copying_a_destroyed_object_throws_naming_it()
    {
        var live = _rt.Instantiate(_template);
        _rt.Destroy(live);
        // Lets the destruction be carried out before the copy is tried. The object's name must
        // outlive it, as the message uses it.
        _rt.RunFrame(0.02f);

        var ex = Assert.Throws<ArgumentException>(() => _rt.Instantiate(live));

        Assert.Contains("Gate", ex.Message);
    }

    public sealed class Marker : Component
    {
    }

    /// <summary>One call list shared by a template and all its copies (a plain object is shared, not copied).</summary>
    public sealed class CallSink
    {
        public readonly List<string> Calls = new();
    }

    /// <summary>
    /// Label and Sink are ordinary fields and so travel with a copy, which is how a copy's calls
    /// reach the same list under the same label. Without a sink, calls are dropped.
    /// </summary>
    public sealed class Reporter : Component
    {
        public string Label = "?";
        public CallSink? Sink;

        private void Note(string call) => Sink?.Calls.Add($"{Label}.{call}");

        protected internal override void OnCreate() => Note("OnCreate");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void OnStart() => Note("OnStart");
        protected internal override void OnPhysicsStep() => Note("OnPhysicsStep");
        protected internal override void OnFrame() => Note("OnFrame");
    }

    public sealed class Gate : Component
    {
        public SceneObject? Post;
        public Transform? PostTransform;
        public Marker? PostMarker;
        public Gate? Self;
        public SceneObject? Track;
        public List<SceneObject> Parts = new();
        public Marker?[] Markers = Array.Empty<Marker>();
        public List<int> Prices = new();
        public string Label = "";

        [NotCopied] public Gate? ClonedFrom;
        /// <summary>
        /// Excluded from copying so that a copy's list holds only its own events; the initializer
        /// gives each new component an empty one.
        /// </summary>
        [NotCopied] public List<string> Order = new();

        /// <summary>
        /// The argument is the matching component on the source object, so the cast to Gate holds.
        /// </summary>
        protected internal override void OnCloned(Component original)
        {
            ClonedFrom = (Gate)original;
            Order.Add("cloned");
        }

        protected internal override void OnCreate() => Order.Add("created");
    }
}
