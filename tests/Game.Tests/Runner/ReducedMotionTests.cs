/*
 * The test plays level 4 once with reduced motion and once without, and measures the effects as it
 * runs. The settings are written while the scene is being set up, and the condition passed to
 * StepUntil also gathers the strongest shake and the longest popup until a win or fail panel
 * shows.
 */
using Frostling.Engine;
using Frostling.Game.Camera;
using Frostling.Game.Flow;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Runner;

/// <summary>Level 4 (spikes and a crusher) played through with the reduced-motion setting on and off: punches, camera shakes and popups.</summary>
[Collection(StaticGameStateCollection.Name)]
public class ReducedMotionTests : GameStateTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_no_punch_and_no_shake_starts_during_the_level_and_popups_are_shorter(bool reduced)
    {
        using var host = GameManagerScene.Gameplay(p =>
        {
            p.SetInt(PrefKeys.Level, 4);
            p.SetInt(PrefKeys.ReducedMotion, reduced ? 1 : 0);
        });
        var gm = GameManagerScene.Manager;
        var shake = gm.mainCam.GetComponent<dg_cameraShake>()!;
        Assert.Equal(reduced, host.Runtime.Tweens.ReducedMotion);
        // The counter is read before play so that only punches started during the level are
        // counted.
        long punchesBefore = host.Runtime.Tweens.PunchesStarted;
        float strongestShake = 0f;
        var popupShown = new Dictionary<SceneObject, float>();
        float longestPopup = 0f;

        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        host.StepUntil(() =>
        {
            strongestShake = Math.Max(strongestShake, shake.shakeMagnitude);
            foreach (var popup in Game.Runner.ObjectPool.SharedInstance!.pooledObjects)
            {
                // TryAdd keeps the time a popup was first seen, and its removal gives the
                // duration. A popup still showing at the end is not measured.
                if (popup.ActiveSelf) popupShown.TryAdd(popup, host.Time.TimeSinceStart);
                else if (popupShown.Remove(popup, out float since)) longestPopup = Math.Max(longestPopup, host.Time.TimeSinceStart - since);
            }
            return gm.ui_winMultiplier.ActiveSelf || gm.ui_levelFail.ActiveSelf;
        }, 60f);

        long punches = host.Runtime.Tweens.PunchesStarted - punchesBefore;
        if (reduced)
        {
            Assert.Equal(0, punches);
            Assert.Equal(0f, strongestShake);
            // The lower bound also proves that at least one popup came and went, since the longest
            // time starts at 0.
            Assert.InRange(longestPopup, 0.4f, 0.55f);
        }
        else
        {
            // These minimums show that the level really causes punches and shakes; without them
            // the zeros of the reduced run would prove little.
            Assert.True(punches > 20, $"{punches} punches in level 4");
            Assert.True(strongestShake > 0.2f, $"the strongest shake was {strongestShake}");
            Assert.InRange(longestPopup, 0.9f, 1.05f);
        }
    }
}
