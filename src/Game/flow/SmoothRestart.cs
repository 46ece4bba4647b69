using System.Globalization;
using Frostling.Engine;

namespace Frostling.Game.Flow;

/// <summary>
/// The loading scene's bar, between the idle office and the next level. It loads the gameplay scene
/// (build index 2) in the background with its activation held back and fills the bar the way the
/// splash bar does, at no more than <see cref="progressAnimationMultiplier"/> per second. When the
/// bar is full it starts the ad SDKs again if either is not running yet, and lets the gameplay
/// scene in.
/// </summary>
public sealed class SmoothRestart : Component
{
    /// <summary>Build index of the gameplay scene.</summary>
    public const int GameplaySceneIndex = 2;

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

    protected override void OnStart()
    {
        if (Data.Instance.firebaseLoaded)
        {
            Runtime.Log.Debug("loading: no remote configuration loader to fetch with");
        }
        currentValue = 0f;
        targetValue = 0f;
        progressBar.Value = 0f;
        loadOperation = Runtime.Scenes.LoadSceneAsync(GameplaySceneIndex);
        loadOperation.AllowActivation = false;
    }

    protected override void OnFrame()
    {
        if (loadOperation is null) return;
        targetValue = loadOperation.Progress / SmoothLoader.HeldProgress;
        currentValue = SmoothLoader.MoveTowards(currentValue, targetValue, progressAnimationMultiplier * Time.DeltaTime);
        progressBar.Value = currentValue;
        m_LoadingText.Content = ((int)(progressBar.Value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        if (!SmoothLoader.Approximately(currentValue, 1f)) return;
        // Repeated on every frame until the gameplay scene replaces this one (the engine lets it in
        // at the end of this frame, so in practice once).
        if (!GameConstants.isMaxInitialized || !GameConstants.isAdmobInitialized) Data.Instance.StartLoadingSDKS();
        loadOperation.AllowActivation = true;
    }
}
