namespace Frostling.Engine;

/// <summary>
/// Evaluates the animators of a runtime once a frame, after tweens. Animators join when they are
/// enabled and leave once they are found disabled, inactive or destroyed.
/// </summary>
internal sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator> _animators = new();

    public static void Register(Animator animator)
    {
        if (animator.Registered) return;
        var runtime = animator.Runtime;
        var system = runtime.GetFrameSystem<AnimatorSystem>();
        if (system is null)
        {
            system = new AnimatorSystem();
            runtime.AddFrameSystem(system);
        }
        animator.Registered = true;
        system._animators.Add(animator);
    }

    public void Update(EngineRuntime runtime, float deltaTime)
    {
        bool compact = false;
        try
        {
            // Animators enabled by an event join with the next frame.
            int count = _animators.Count;
            for (int i = 0; i < count; i++)
            {
                var a = _animators[i];
                if (!a.IsActiveAndEnabled)
                {
                    compact = true;
                    continue;
                }
                if (!a.Started) continue;
                try
                {
                    a.Evaluate(deltaTime);
                }
                catch (ComponentException)
                {
                    throw; // an event's method failed and was reported already
                }
                catch (Exception ex)
                {
                    a.MarkBroken();
                    runtime.ReportComponentError(a, "playback", ex);
                }
            }
        }
        finally
        {
            if (compact) Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _animators.Count; read++)
        {
            var a = _animators[read];
            if (!a.IsActiveAndEnabled)
            {
                a.Registered = false;
                continue;
            }
            _animators[write++] = a;
        }
        _animators.RemoveRange(write, _animators.Count - write);
    }
}
