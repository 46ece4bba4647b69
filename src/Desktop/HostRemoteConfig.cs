using Frostling.Engine;
using Frostling.Game.Platform;
using Frostling.Game.Services;

namespace Frostling.Desktop;

/// <summary>
/// Connects a run to the desktop's remote configuration (<see cref="DesktopRemoteConfig"/>), and
/// binds the remote configuration loader's two debug aids to keys: <see cref="ListKeysKey"/> lists
/// every key the service holds, <see cref="InstallDefaultsKey"/> installs the in-app defaults.
/// </summary>
/// <remarks>
/// The service answers on worker threads, so in a free-running window an answer is handled in
/// whichever frame it arrives. A run that must go the same way every time (headless, or replaying)
/// has a stepped service: at the start of each frame it lets out the requests held back and waits
/// until the game has received every answer but those of requests made since (the game counts them,
/// <see cref="RemoteConfig.Unsettled"/>), so each answer comes in the frame after the one that asked
/// for it, and no worker runs while the frame does.
/// </remarks>
public static class HostRemoteConfig
{
    public const string ListKeysKey = "F9";
    public const string InstallDefaultsKey = "F10";

    /// <summary>The longest a frame waits for the service; past it, the run stops waiting (one warning).</summary>
    public static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(10);

    public static DesktopRemoteConfig Connect(EngineRuntime runtime, string dataDirectory, string assetsDirectory, bool settleEachFrame)
    {
        var service = new DesktopRemoteConfig(dataDirectory, assetsDirectory, () => DateTime.UtcNow, stepped: settleEachFrame);
        RemoteConfig.Provider = service;
        if (settleEachFrame) runtime.AddInputSystem(new SettleAnswers(service));
        runtime.AddInputSystem(new DebugKeys());
        return service;
    }

    /// <summary>At the start of each frame, lets the held requests out and waits for their answers.</summary>
    private sealed class SettleAnswers(DesktopRemoteConfig service) : IFrameSystem
    {
        private bool _gaveUp;

        public void Update(EngineRuntime runtime, float deltaTime)
        {
            if (_gaveUp || RemoteConfig.Unsettled == 0) return;
            service.ReleaseHeld();
            if (SpinWait.SpinUntil(() => RemoteConfig.Unsettled <= service.HeldCount, SettleLimit)) return;
            _gaveUp = true;
            service.StopStepping();
            runtime.Log.Warning($"the remote configuration has not answered within {SettleLimit.TotalSeconds:0} s; from now on its answers are handled whenever they come");
        }
    }

    private sealed class DebugKeys : IFrameSystem
    {
        public void Update(EngineRuntime runtime, float deltaTime)
        {
            bool list = runtime.Input.GetKeyDown(ListKeysKey);
            bool install = runtime.Input.GetKeyDown(InstallDefaultsKey);
            if (!list && !install) return;
            var remote = FirebaseRemote.Instance;
            if (remote is null || remote.IsDestroyed)
            {
                runtime.Log.Info("there is no remote configuration loader in this run");
                return;
            }
            if (list) remote.DisplayAllKeys();
            if (install) remote.InitializeFirebase();
        }
    }
}
