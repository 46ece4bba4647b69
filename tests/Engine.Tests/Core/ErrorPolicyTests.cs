/*
 * Checks what happens to a frame when a component callback throws, under the logging and the
 * throwing error policy. Each test builds a runtime with a component that fails on demand and,
 * after it, a bystander that records its calls, so the record shows whether the rest of the frame
 * still ran. One string picks the callback to fail and is also the text expected in the log line
 * or the exception.
 */
namespace Frostling.Engine.Tests.Core;

public class ErrorPolicyTests
{
    /// <summary>
    /// Each name must match a MaybeFail argument in Faulty exactly; a name without a match makes
    /// nothing throw, and both theories then fail.
    /// </summary>
    public static TheoryData<string> Callbacks => new()
    {
        "OnStart", "OnPhysicsStep", "OnFrame", "OnLateFrame", "routine", "delayed call",
    };

    private static (EngineRuntime Runtime, Faulty Faulty, List<string> Calls) Build(ComponentErrorPolicy policy, string failIn)
    {
        var rt = new EngineRuntime(seed: 3) { ErrorPolicy = policy };
        var calls = new List<string>();
        var faulty = rt.CreateObject("Broken").AddComponent<Faulty>();
        faulty.FailIn = failIn;
        CallRecorder.AddTo(rt.CreateObject("Bystander"), "by", calls);
        return (rt, faulty, calls);
    }

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Under_the_log_policy_a_throwing_callback_is_logged_and_the_frame_goes_on(string failIn)
    {
        var (rt, _, calls) = Build(ComponentErrorPolicy.Log, failIn);

        rt.RunFrame(0.02f);
        rt.RunFrame(0.02f);

        var errors = rt.Log.Recent.Where(l => l.Level == LogLevel.Error).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(errors);
        Assert.All(errors, e =>
        {
            Assert.Contains(failIn, e.Message);
            Assert.Contains($"{nameof(Faulty)} on 'Broken'", e.Message);
            Assert.Contains("boom", e.Message);
        });
        Assert.Equal(2, calls.Count(c => c == "by.OnFrame"));
        Assert.Equal(2, calls.Count(c => c == "by.OnLateFrame"));
        Assert.Equal(2, calls.Count(c => c == "by.OnPhysicsStep"));
        Assert.Equal(2, rt.Time.FrameCount);
    }

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void Under_the_throw_policy_a_throwing_callback_fails_the_frame_and_the_next_frame_runs_clean(string failIn)
    {
        var (rt, faulty, calls) = Build(ComponentErrorPolicy.Throw, failIn);

        var ex = Assert.Throws<ComponentException>(() => rt.RunFrame(0.02f));
        Assert.Contains(failIn, ex.Message);
        Assert.Contains("'Broken'", ex.Message);
        Assert.IsType<InvalidOperationException>(ex.InnerException);

        faulty.FailIn = null;
        // How far the failed frame got depends on the callback that threw, so the bystander's
        // steps are counted from here rather than from zero.
        int stepsBefore = calls.Count(c => c == "by.OnPhysicsStep");
        rt.RunFrame(0.02f);

        Assert.False(rt.Time.InPhysicsStep);
        Assert.Equal(stepsBefore + 1, calls.Count(c => c == "by.OnPhysicsStep"));
        Assert.Equal("by.OnLateFrame", calls[^1]);
        Assert.Single(calls, "by.OnStart"); // a start lost to the failed frame comes in the next one
    }

    [Fact]
    public void A_throwing_creation_step_fails_the_add_under_the_throw_policy()
    {
        var rt = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        var obj = rt.CreateObject("O");

        var ex = Assert.Throws<ComponentException>(() => obj.AddComponent<FailsOnCreate>());

        Assert.Contains("OnCreate", ex.Message);
    }

    public sealed class FailsOnCreate : Component
    {
        protected internal override void OnCreate() => throw new InvalidOperationException("boom");
    }

    public sealed class Faulty : Component
    {
        public string? FailIn;

        private void MaybeFail(string where)
        {
            if (FailIn == where) throw new InvalidOperationException($"boom in {where}");
        }

        /// <summary>
        /// The last two cases only schedule work here. Body and Later read FailIn again when they
        /// run, so clearing it in between disarms them.
        /// </summary>
        protected internal override void OnStart()
        {
            MaybeFail("OnStart");
            if (FailIn == "routine") StartRoutine(Body());
            // Zero delay makes the call due within the first frame, which is the one the throw
            // test expects to fail.
            if (FailIn == "delayed call") CallAfter(nameof(Later), 0f);
        }

        protected internal override void OnPhysicsStep() => MaybeFail("OnPhysicsStep");

        protected internal override void OnFrame() => MaybeFail("OnFrame");

        protected internal override void OnLateFrame() => MaybeFail("OnLateFrame");

        private void Later() => MaybeFail("delayed call");

        private IEnumerator<Wait> Body()
        {
            // Waiting first makes the failure come from the resumed routine and not from inside
            // OnStart.
            yield return Wait.EndOfFrame;
            MaybeFail("routine");
        }
    }
}
