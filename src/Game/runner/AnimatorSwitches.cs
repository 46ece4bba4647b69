using Frostling.Engine;

namespace Frostling.Game.Runner;

/// <summary>
/// Track objects open lids and rings through switches of their animators. An animator that has
/// no such switch (its animation is not made yet) is left alone instead of failing the contact,
/// so the rest of the contact — paying, handing the donut over — still happens.
/// </summary>
internal static class AnimatorSwitches
{
    public static void SetSwitch(this Animator? animator, string name, bool value)
    {
        if (animator is null || !animator.HasParameter(name)) return;
        animator.SetBool(name, value);
    }
}
