/*
 * Pins down how an Animator plays clips and moves between controller states, measured on the
 * objects of AnimatorFixture. Most tests build a clip and a controller, hand them to the animator
 * on "Hand", step the runtime by fixed frames of 0.02 s and read back the "Arm" transform, the
 * state name or the recorder's calls. Frame counts therefore stand for times: 25 frames are 0.5 s.
 * The smooth-curve test instead evaluates an AnimationCurve directly.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so each one starts with its own
    /// runtime, an arm at (1, 2, 3) and an empty recorder.
    /// </summary>
    private readonly AnimatorFixture _f = new();

    /// <summary>
    /// The expected values follow from frames * 0.02 s on a curve from 0 to 10 over one second. Ten
    /// frames reach 0.2: linear gives 2, smooth gives 10 * (3 * 0.04 - 2 * 0.008) = 1.04. Constant
    /// holds the first key's 0 until the next key, and 75 frames run past the end, where the last
    /// key's 10 is held.
    /// </summary>
    [Theory]
    // property, how the first key leaves, frames played, expected value of that property
    [InlineData(AnimatedProperty.LocalPositionX, KeyInterpolation.Linear, 10, 2f)]
    [InlineData(AnimatedProperty.LocalPositionX, KeyInterpolation.Smooth, 10, 1.04f)]
    [InlineData(AnimatedProperty.LocalPositionX, KeyInterpolation.Constant, 30, 0f)]
    [InlineData(AnimatedProperty.LocalPositionY, KeyInterpolation.Linear, 25, 5f)]
    [InlineData(AnimatedProperty.LocalPositionZ, KeyInterpolation.Linear, 50, 10f)]
    [InlineData(AnimatedProperty.LocalRotationX, KeyInterpolation.Linear, 25, 5f)]
    [InlineData(AnimatedProperty.LocalRotationY, KeyInterpolation.Linear, 40, 8f)]
    [InlineData(AnimatedProperty.LocalRotationZ, KeyInterpolation.Smooth, 25, 5f)]
    [InlineData(AnimatedProperty.LocalScaleX, KeyInterpolation.Linear, 25, 5f)]
    [InlineData(AnimatedProperty.LocalScaleZ, KeyInterpolation.Linear, 75, 10f)]
    public void A_curve_drives_its_property_of_the_child_its_path_names(AnimatedProperty property, KeyInterpolation interpolation, int frames, float expected)
    {
        // Read before the animator exists, so that these are the fixture's values and not ones a
        // curve has written.
        var before = (_f.Arm.LocalPosition, _f.Arm.LocalScale);
        var clip = new AnimationClip("Curve", 1f).AddCurve("Arm", property, new Keyframe(0f, 0f, interpolation), new Keyframe(1f, 10f));
        _f.AddAnimator(AnimatorFixture.OneState(clip));

        _f.Run(frames);

        var t = _f.Arm;
        // The last arm stands for LocalScaleZ. A property added to the data above needs its own
        // arm here and in the second switch, or it would be read as the z scale.
        var (value, others) = property switch
        {
            AnimatedProperty.LocalPositionX => (t.LocalPosition.X, new[] { t.LocalPosition.Y, t.LocalPosition.Z }),
            AnimatedProperty.LocalPositionY => (t.LocalPosition.Y, new[] { t.LocalPosition.X, t.LocalPosition.Z }),
            AnimatedProperty.LocalPositionZ => (t.LocalPosition.Z, new[] { t.LocalPosition.X, t.LocalPosition.Y }),
            AnimatedProperty.LocalRotationX => (t.LocalEulerAngles.X, new[] { t.LocalEulerAngles.Y, t.LocalEulerAngles.Z }),
            AnimatedProperty.LocalRotationY => (t.LocalEulerAngles.Y, new[] { t.LocalEulerAngles.X, t.LocalEulerAngles.Z }),
            AnimatedProperty.LocalRotationZ => (t.LocalEulerAngles.Z, new[] { t.LocalEulerAngles.X, t.LocalEulerAngles.Y }),
            AnimatedProperty.LocalScaleX => (t.LocalScale.X, new[] { t.LocalScale.Y, t.LocalScale.Z }),
            _ => (t.LocalScale.Z, new[] { t.LocalScale.X, t.LocalScale.Y }),
        };
        // Compared to three decimals, since the time is a sum of float steps.
        Assert.Equal(expected, value, 3);
        // The other two values of that kind are left as they were.
        float[] expectedOthers = property switch
        {
            AnimatedProperty.LocalPositionX => [before.LocalPosition.Y, before.LocalPosition.Z],
            AnimatedProperty.LocalPositionY => [before.LocalPosition.X, before.LocalPosition.Z],
            AnimatedProperty.LocalPositionZ => [before.LocalPosition.X, before.LocalPosition.Y],
            AnimatedProperty.LocalScaleX or AnimatedProperty.LocalScaleZ => [1f, 1f],
            _ => [0f, 0f],
        };
        // Both switches list the two untouched axes in the same order, so equal indices mean equal
        // axes.
        Assert.Equal(expectedOthers[0], others[0], 3);
        Assert.Equal(expectedOthers[1], others[1], 3);
    }

    /// <summary>
    /// The curve writes y only, so the 30 degrees about x must survive each frame's write of the
    /// rotation. 60 frames are 1.2 s, past the clip's end, where y holds its last key.
    /// </summary>
    [Fact]
    public void A_rotation_curve_on_one_axis_keeps_the_angles_the_object_had_on_the_others()
    {
        _f.Arm.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        var clip = new AnimationClip("Turn", 1f).AddCurve("Arm", AnimatedProperty.LocalRotationY, new Keyframe(0f, 0f), new Keyframe(1f, 90f));
        _f.AddAnimator(AnimatorFixture.OneState(clip));
        _f.Run(60);
        var e = _f.Arm.LocalEulerAngles;
        Assert.Equal(30f, e.X, 2);
        Assert.Equal(90f, e.Y, 2);
        Assert.Equal(0f, e.Z, 2);
    }

    /// <summary>
    /// Each array is a flat run of time and value pairs: { 0, 0, 1, 10, 2, 0 } means the keys (0,
    /// 0), (1, 10) and (2, 0). Times must rise within an array.
    /// </summary>
    public static TheoryData<float[]> SmoothCurves => new()
    {
        new float[] { 0, 0, 1, 10, 2, 0 },                  // a peak
        new float[] { 0, 0, 0.1f, 9, 2, 10 },                // a steep rise into a long, shallow one
        new float[] { 0, 0, 0.26f, 118, 0.42f, 110 },        // an overshoot that settles
        new float[] { 0, 1, 0.5f, 1, 0.6f, 0.7f, 1.6f, 1 },  // a level stretch, then a drop
    };

    [Theory]
    [MemberData(nameof(SmoothCurves))]
    public void A_smooth_curve_passes_through_its_keys_without_going_beyond_its_neighbours(float[] timesAndValues)
    {
        // Key i takes elements 2i and 2i + 1, so six numbers give three keys.
        var keys = Enumerable.Range(0, timesAndValues.Length / 2)
            .Select(i => new Keyframe(timesAndValues[2 * i], timesAndValues[2 * i + 1], KeyInterpolation.Smooth)).ToArray();
        var curve = new AnimationCurve("", AnimatedProperty.LocalPositionX, keys);

        // The keys themselves come first, because the sampling below leaves out both ends of each
        // stretch.
        foreach (var k in keys) Assert.Equal(k.Value, curve.Evaluate(k.Time), 4);
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            // Between two keys the curve must stay within their two values. Where both are equal,
            // as in the level stretch from (0, 1) to (0.5, 1), lo equals hi and the curve has to
            // be flat.
            float lo = MathF.Min(keys[i].Value, keys[i + 1].Value), hi = MathF.Max(keys[i].Value, keys[i + 1].Value);
            // Samples 99 inner points of the stretch, evenly spread whatever its length.
            for (int s = 1; s < 100; s++)
            {
                float v = curve.Evaluate(keys[i].Time + (keys[i + 1].Time - keys[i].Time) * s / 100f);
                // The slack of 1e-4 leaves room for float rounding but not for a visible
                // overshoot.
                Assert.InRange(v, lo - 1e-4f, hi + 1e-4f);
            }
        }
    }

    [Fact]
    public void Children_that_share_a_name_are_driven_by_their_index()
    {
        // The fixture's arm was made first, so it is child 0 of "Hand" and this one is child 1. A
        // path by name could not tell the two apart.
        var twin = _f.Runtime.CreateObject("Arm", _f.Hand.Transform).Transform;
        // A curve with a single key has one value at all times, so one frame is enough to see
        // which child each path reached.
        var clip = new AnimationClip("Twins", 1f)
            .AddCurve("[0]", AnimatedProperty.LocalPositionY, new Keyframe(0f, 5f))
            .AddCurve("[1]", AnimatedProperty.LocalPositionY, new Keyframe(0f, 7f));
        _f.AddAnimator(AnimatorFixture.OneState(clip));
        _f.Run(1);
        Assert.Equal((5f, 7f), (_f.Arm.LocalPosition.Y, twin.LocalPosition.Y));
    }

    [Fact]
    public void An_active_curve_switches_its_object_on_and_off()
    {
        // Constant keys make the value jump instead of sliding from 1 to 0: on from 0 s, off from
        // 0.3 s, on again from 0.6 s.
        var clip = new AnimationClip("Blink", 1f, loop: true)
            .AddCurve("Arm", AnimatedProperty.Active, new Keyframe(0f, 1f, KeyInterpolation.Constant), new Keyframe(0.3f, 0f, KeyInterpolation.Constant), new Keyframe(0.6f, 1f));
        _f.AddAnimator(AnimatorFixture.OneState(clip));
        // The looks fall at 0.28, 0.32 and 0.62 s, each beside a key and not on it, so rounding of
        // the summed time cannot decide the outcome. The animator sits on the parent, so it keeps
        // running while the arm is off and can switch it on again.
        _f.Run(14);
        Assert.True(_f.Arm.SceneObject.ActiveSelf);
        _f.Run(2);
        Assert.False(_f.Arm.SceneObject.ActiveSelf);
        _f.Run(15);
        Assert.True(_f.Arm.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// 75 frames are 1.5 s of a one-second clip. Held, x stays at the last key's 10; looped, the
    /// clip is 0.5 s into its second pass and x is 5.
    /// </summary>
    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 5f)]
    public void A_clip_holds_its_end_or_starts_over(bool loop, float xAfterOneAndAHalfSeconds)
    {
        var animator = _f.AddAnimator(AnimatorFixture.OneState(AnimatorFixture.Slide(loop: loop)));
        _f.Run(75);
        Assert.Equal(xAfterOneAndAHalfSeconds, _f.Arm.LocalPosition.X, 3);
        // The normalized time counts passes and is neither wrapped nor clamped, so it is 1.5 in
        // both cases.
        Assert.Equal(1.5f, animator.NormalizedTime, 3);
    }

    [Fact]
    public void A_bool_switches_the_state_on_the_next_frame_and_back()
    {
        var c = new AnimatorController("Hand").AddBool("running");
        c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true).AddCurve("Arm", AnimatedProperty.LocalPositionX, new Keyframe(0f, -1f)));
        c.AddState("Run", AnimatorFixture.Slide("Run", loop: true));
        // Each direction needs its own transition: the first asks for true, the second for false.
        c.AddTransition("Idle", "Run").When("running");
        c.AddTransition("Run", "Idle").When("running", false);
        var animator = _f.AddAnimator(c);

        _f.Run(5);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(-1f, _f.Arm.LocalPosition.X);

        animator.SetBool("running", true);
        Assert.True(animator.GetBool("running"));
        // The switch and the new state's first step share this one frame: 0.02 s into the slide
        // puts x at 0.2.
        _f.Run(1);
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.Equal(0.2f, _f.Arm.LocalPosition.X, 4); // the new state plays from its start
        // With the frame above, this makes 25 frames in "Run", or 0.5 s.
        _f.Run(24);
        Assert.Equal(5f, _f.Arm.LocalPosition.X, 3);

        animator.SetBool("running", false);
        _f.Run(1);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(-1f, _f.Arm.LocalPosition.X);
    }

    /// <summary>
    /// The frame lengths are chosen against the events: 0.02 steps finely, 0.25 lands exactly on
    /// 0.5 and 1, and a third of a second jumps over 0.5, from 0.333 to 0.667. None of them may
    /// lose or repeat an event.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.07f)]
    [InlineData(0.25f)]
    [InlineData(1f / 3f)]
    public void Each_event_of_a_looping_clip_fires_once_per_pass_in_time_order(float frame)
    {
        var clip = AnimatorFixture.Slide(loop: true).AddEvent(0f, "Count", 0).AddEvent(0.5f, "Step").AddEvent(1f, "Count", 1);
        _f.AddAnimator(AnimatorFixture.OneState(clip));

        // Plays at least 3.2 s: three whole passes and the start of a fourth. The longest
        // overshoot ends at about 3.33 s, before the fourth pass reaches its "Step" at 3.5 s. The
        // 1e-4 keeps rounding in the sum from adding a frame.
        for (float played = 0f; played < 3.2f - 1e-4f; played += frame) _f.Runtime.RunFrame(frame);

        // At each turn of the loop, the event at the clip's end comes before the one at the start
        // of the next pass.
        Assert.Equal(
            ["Count 0", "Step", "Count 1", "Count 0", "Step", "Count 1", "Count 0", "Step", "Count 1", "Count 0"],
            _f.Recorder.Calls);
    }

    [Fact]
    public void Events_pass_their_argument_and_a_clip_that_does_not_loop_fires_them_once()
    {
        // One event for each form of argument: none, int, float and string.
        var clip = AnimatorFixture.Slide()
            .AddEvent(0.1f, "Step").AddEvent(0.2f, "Count", 3).AddEvent(0.3f, "Weigh", 0.5f).AddEvent(0.4f, "Say", "hi");
        _f.AddAnimator(AnimatorFixture.OneState(clip));
        // 150 frames are 3 s, three times the clip's length, so an event that fired again after
        // the end would show up in the list.
        _f.Run(150);
        Assert.Equal(["Step", "Count 3", "Weigh 0.5", "Say hi"], _f.Recorder.Calls);
    }

    [Fact]
    public void A_disabled_animator_leaves_its_object_alone_and_its_clock_stands_still()
    {
        var animator = _f.AddAnimator(AnimatorFixture.OneState(AnimatorFixture.Slide().AddEvent(0.3f, "Step")));
        animator.Enabled = false;
        // 0.6 s pass, beyond the event at 0.3 s, so a clock that ran while disabled would show in
        // the position, the calls and the state time.
        _f.Run(30);
        Assert.Equal(1f, _f.Arm.LocalPosition.X);
        Assert.Empty(_f.Recorder.Calls);
        Assert.Equal(0f, animator.StateTime);

        animator.Enabled = true;
        // Playing starts from 0, not from the 0.6 s spent disabled: 25 frames give x = 5.
        _f.Run(25);
        Assert.Equal(5f, _f.Arm.LocalPosition.X, 3);
        Assert.Equal(["Step"], _f.Recorder.Calls);

        animator.Enabled = false;
        // The curve runs from 0 to 10 and never gives -4, so a write by the animator would be
        // seen.
        _f.Arm.LocalPosition = new Vector3(-4f, 0f, 0f);
        _f.Run(25);
        Assert.Equal(-4f, _f.Arm.LocalPosition.X);
        Assert.Equal(0.5f, animator.StateTime, 4);

        // The other way round: the animator is enabled but its object is inactive, which must stop
        // it as well.
        _f.Hand.SetActive(false);
        animator.Enabled = true;
        _f.Run(25);
        Assert.Equal(-4f, _f.Arm.LocalPosition.X);
    }

    /// <summary>
    /// Both forms mean the same moment here: one whole length of a 0.5 s clip, or 0.5 s. 24 frames
    /// are 0.48 s, just before it, and 26 are 0.52 s, just after.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_exit_time_transition_waits_for_the_clip_to_play_through(bool asShareOfClip)
    {
        var c = new AnimatorController("Landing");
        c.AddState("Land", new AnimationClip("Land", 0.5f).AddCurve("Arm", AnimatedProperty.LocalPositionY, new Keyframe(0f, 5f), new Keyframe(0.5f, 0f)));
        // A state may have no clip; it then writes nothing, which is why the pose of "Land" is
        // still there at the end.
        c.AddState("Idle", null);
        var t = c.AddTransition("Land", "Idle");
        if (asShareOfClip) t.AfterExitTime(1f);
        else t.AfterSeconds(0.5f);
        var animator = _f.AddAnimator(c);

        _f.Run(24);
        Assert.Equal("Land", animator.CurrentStateName);
        _f.Run(2);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0f, _f.Arm.LocalPosition.Y); // the last pose of the clip stays
    }

    [Fact]
    public void A_trigger_takes_an_any_state_transition_once_and_is_spent()
    {
        var c = new AnimatorController("Hit").AddTrigger("hit");
        c.AddState("Idle", null);
        // The event at 0 fires as the state is entered, so the recorder counts the entries into
        // "Hit".
        c.AddState("Hit", new AnimationClip("Hit", 0.3f).AddEvent(0f, "Step"));
        c.AddAnyStateTransition("Hit").When("hit");
        c.AddTransition("Hit", "Idle").AfterExitTime(1f);
        var animator = _f.AddAnimator(c);
        _f.Run(3);

        animator.SetTrigger("hit");
        _f.Run(1);
        Assert.Equal("Hit", animator.CurrentStateName);
        // Taking the transition resets the trigger, and a trigger can be read like a bool.
        Assert.False(animator.GetBool("hit"));

        // 0.6 s are twice the length of "Hit". A trigger left set would enter it again from any
        // state and add more steps.
        _f.Run(30);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(["Step"], _f.Recorder.Calls);

        animator.SetTrigger("hit");
        _f.Run(1);
        Assert.Equal("Hit", animator.CurrentStateName);
        Assert.Equal(["Step", "Step"], _f.Recorder.Calls);
    }

    [Fact]
    public void Play_switches_at_once_and_wrong_names_throw_naming_them()
    {
        var c = new AnimatorController("Hand").AddBool("open").AddTrigger("wave");
        c.AddState("Idle", null);
        c.AddState("Slide", AnimatorFixture.Slide());
        c.DefaultState = "Idle";
        var animator = _f.AddAnimator(c);
        _f.Run(2);

        // Takes effect within the call: the state name has changed before another frame runs.
        animator.Play("Slide");
        Assert.Equal("Slide", animator.CurrentStateName);
        _f.Run(25);
        Assert.Equal(5f, _f.Arm.LocalPosition.X, 3);

        Assert.Contains("Jump", Assert.Throws<ArgumentException>(() => animator.Play("Jump")).Message);
        Assert.Contains("closed", Assert.Throws<ArgumentException>(() => animator.SetBool("closed", true)).Message);
        // "wave" exists but is a trigger, so setting it as a bool is refused just like an unknown
        // name.
        Assert.Contains("wave", Assert.Throws<ArgumentException>(() => animator.SetBool("wave", true)).Message);
    }

    /// <summary>
    /// The first value picks the fault in the switch below; the second is both the wrong name put
    /// in and the text the error must contain.
    /// </summary>
    [Theory]
    // what is wrong, the name the error must give
    [InlineData("a method no component has", "Jump")]
    [InlineData("an argument the method does not take", "Count")]
    [InlineData("a method that takes an argument", "Say")]
    [InlineData("a path to no child", "Arm/Finger")]
    [InlineData("a transition to no state", "Nowhere")]
    public void A_wrong_name_in_the_animation_fails_at_set_up_naming_it(string fault, string name)
    {
        var clip = AnimatorFixture.Slide();
        var c = AnimatorFixture.OneState(clip);
        // The clip is already in the controller here; these additions reach it because the
        // controller keeps the same clip object.
        switch (fault)
        {
            case "a method no component has": clip.AddEvent(0.5f, name); break;
            case "an argument the method does not take": clip.AddEvent(0.5f, name, "text"); break;
            case "a method that takes an argument": clip.AddEvent(0.5f, name); break;
            case "a path to no child": clip.AddCurve(name, AnimatedProperty.LocalScaleX, new Keyframe(0f, 1f)); break;
            default: c.AddTransition("Play", name); break;
        }
        _f.AddAnimator(c);

        // A single frame plays 0.02 s, far short of the events at 0.5 s, so the names must be
        // checked when the animator sets up and not when an event fires. Adding the animator does
        // not throw; the first frame does.
        var error = Assert.Throws<ComponentException>(() => _f.Run(1));
        Assert.Contains(name, error.Message);
    }

    [Fact]
    public void A_broken_animator_is_reported_once_and_drives_nothing()
    {
        // Replaces the fixture's throwing policy, so that the fault is logged and the frames go
        // on.
        _f.Runtime.ErrorPolicy = ComponentErrorPolicy.Log;
        _f.AddAnimator(AnimatorFixture.OneState(AnimatorFixture.Slide().AddEvent(0.2f, "Missing")));
        _f.Run(30);
        // One error after 30 frames: the animator does not try again on each frame. Its slide
        // curve is valid, yet the arm keeps its x of 1, so a faulty clip is not played in part.
        Assert.Equal(1, _f.Runtime.Log.ErrorCount);
        Assert.Contains(_f.Runtime.Log.Recent, e => e.Message.Contains("Missing"));
        Assert.Equal(1f, _f.Arm.LocalPosition.X);
    }

    [Fact]
    public void Copies_of_a_template_each_drive_their_own_children_with_their_own_parameters()
    {
        // The template has an arm of its own, so that each copy gets a child for the path "Arm" to
        // find.
        var template = _f.Runtime.CreateTemplate("Hand");
        _f.Runtime.CreateObject("Arm").Transform.SetParent(template.Transform, keepWorldPlacement: false);
        var c = new AnimatorController("Hand").AddBool("go");
        c.AddState("Wait", null);
        c.AddState("Slide", AnimatorFixture.Slide());
        c.AddTransition("Wait", "Slide").When("go");
        // The copies play from this one controller; the value of "go" has to live in each
        // animator, or setting it on one would start the other.
        template.AddComponent<Animator>().Controller = c;

        var a = _f.Runtime.Instantiate(template);
        var b = _f.Runtime.Instantiate(template);
        // Set before the copy has run a frame, so the value must last through the animator's
        // set-up.
        a.GetComponent<Animator>()!.SetBool("go", true);
        _f.Run(25); // the transition is taken on the first frame

        Assert.Equal(5f, a.Transform.Find("Arm")!.LocalPosition.X, 3);
        Assert.Equal(0f, b.Transform.Find("Arm")!.LocalPosition.X);
        Assert.Equal("Wait", b.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(0f, template.Transform.Find("Arm")!.LocalPosition.X);
    }
}
