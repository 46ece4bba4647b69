using System.Globalization;
using Frostling.Engine;
using Frostling.Game.Services;

namespace Frostling.Game.Flow;

/// <summary>
/// A loading screen's bar: it loads a scene in the background with its activation held back, and
/// moves the bar towards the load's progress at no more than <see cref="progressAnimationMultiplier"/>
/// per second, so the screen shows for at least two seconds however fast the load is. Once the full
/// bar has been on screen for a frame, <see cref="OnFull"/> runs and the loaded scene is let in.
/// When the remote services were found, a bar starts a fresh remote fetch as it starts.
/// </summary>
public abstract class LoadingBar : Component
{
    /// <summary>A held-back load stops at this progress, which then counts as full.</summary>
    public const float HeldProgress = 0.9f;

    /// <summary>The running load.</summary>
    public AsyncSceneLoad? loadOperation;

    /// <summary>The bar, 0 to 1.</summary>
    public Slider progressBar = null!;

    /// <summary>The percentage caption.</summary>
    public Text m_LoadingText = null!;

    /// <summary>The value shown.</summary>
    public float currentValue = 0f;

    /// <summary>The load's progress scaled to 0..1.</summary>
    public float targetValue = 0f;

    /// <summary>The bar's top speed, in bar lengths per second.</summary>
    public float progressAnimationMultiplier = 0.5f;

    /// <summary>The full bar has been shown at the end of a frame (and so drawn at least once).</summary>
    private bool _shownFull;

    // "0%" to "100%", made once: the caption is set every frame and must not make a string each time.
    private static readonly string[] Captions = Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    /// <summary>Build index of the scene to load.</summary>
    protected abstract int SceneToLoad();

    /// <summary>What the bar does when full, before the loaded scene is let in.</summary>
    protected abstract void OnFull();

    protected override void OnStart()
    {
        // A fresh remote fetch once the remote services were found, so values can change between levels.
        if (Data.Instance.firebaseLoaded) FirebaseRemote.Instance?.FetchFirebaseData();
        currentValue = 0f;
        targetValue = 0f;
        _shownFull = false;
        progressBar.Value = 0f;
        loadOperation = Runtime.Scenes.LoadSceneAsync(SceneToLoad());
        loadOperation.AllowActivation = false;
    }

    protected override void OnFrame()
    {
        if (loadOperation is null) return;
        targetValue = loadOperation.Progress / HeldProgress;
        currentValue = MoveTowards(currentValue, targetValue, progressAnimationMultiplier * Time.DeltaTime);
        progressBar.Value = currentValue;
        m_LoadingText.Content = Captions[Math.Clamp((int)(progressBar.Value * 100f), 0, 100)];
        if (!Approximately(currentValue, 1f))
        {
            _shownFull = false;
            return;
        }
        // The engine lets the loaded scene in at the end of the frame that allows it, before that
        // frame is drawn: the frame the bar fills only shows it full, and the next one lets the scene in.
        if (!_shownFull)
        {
            _shownFull = true;
            return;
        }
        // Repeated on every frame until the loaded scene replaces this one (in practice once).
        OnFull();
        loadOperation.AllowActivation = true;
    }

    /// <summary><paramref name="current"/> moved towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    internal static float MoveTowards(float current, float target, float maxDelta)
    {
        float gap = target - current;
        if (MathF.Abs(gap) <= maxDelta) return target;
        return current + MathF.Sign(gap) * maxDelta;
    }

    /// <summary>Equal within a relative tolerance of 1e-6, or 8 times the smallest positive float, whichever is larger.</summary>
    internal static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
