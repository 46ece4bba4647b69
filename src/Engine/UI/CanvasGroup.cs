namespace Frostling.Engine;

/// <summary>
/// Settings for a whole branch of UI: its object and every descendant. Groups nest by
/// multiplying their alphas and combining their flags (any group saying no wins).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity multiplied into every graphic of the branch, 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, the branch's buttons, sliders and joysticks do not respond (they still block the pointer).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through the branch as if it were not there.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>The combined effect of the enabled groups on <paramref name="obj"/> and its ancestors, up to its canvas.</summary>
    public static void Resolve(SceneObject obj, out float alpha, out bool interactable, out bool blocksPointer)
    {
        alpha = 1f;
        interactable = true;
        blocksPointer = true;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled)
            {
                alpha *= g._alpha;
                interactable &= g.Interactable;
                blocksPointer &= g.BlocksPointer;
            }
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.Enabled) break;
        }
    }
}
