/*
 * Runs a small scene of a camera, a follow component, a shake component and a keyboard-driven
 * cube, and checks what each key changes. The steps build on each other: each key press is
 * followed by one host step before the fields are read, and a later preset replaces the values of
 * the one before. The runtime is published through a static, so the class belongs to a test
 * collection, whose tests do not run in parallel with each other.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Camera;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Camera;

/// <summary>The camera kit's keyboard test driver.</summary>
[Collection(StaticGameStateCollection.Name)]
public class CameraKitDriverTests : GameStateTest
{
    [Fact]
    public void The_driver_starts_on_preset_1_switches_presets_by_key_and_shakes_by_key()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.02f };
        GameRuntime.Current = host.Runtime;
        var eye = host.Runtime.CreateObject("Eye");
        eye.Tag = Engine.Camera.MainCameraTag;
        // Inactive while its components are added, so that all three are present when the object
        // is activated.
        eye.SetActive(false);
        var camera = eye.AddComponent<Engine.Camera>();
        var follow = eye.AddComponent<dg_advancedCamFollow>();
        var shake = eye.AddComponent<dg_cameraShake>();
        eye.SetActive(true);
        var players = host.Runtime.CreateObject("player(s)");
        var cube = host.Runtime.CreateObject("Cube", players.Transform);
        cube.Transform.Position = new Vector3(2f, 0f, 0f);
        cube.AddComponent<advCamFollow_cubeMovement>();
        host.Step();

        Assert.Equal((3f, 15f, 30f, false), (follow.laziness, follow.minDistance, camera.FieldOfView, follow.followTargetsCenter));
        Assert.False(shake.managedExternally);

        host.PressKey("2");
        host.Step();
        Assert.Equal((40f, 15f, new Vector3(0f, 3f, 0f), true), (follow.laziness, follow.minDistance, follow.generalOffset, follow.followTargetsCenter));
        // isFirstFrame is set again by the switch, so the camera jumps to the new preset's goal
        // instead of smoothing towards it.
        Assert.True(shake.managedExternally && follow.manageCamShake && follow.isFirstFrame);

        host.PressKey("Keypad3");
        host.Step();
        Assert.Equal((2f, 390f, 2f, true), (follow.laziness, follow.minDistance, camera.FieldOfView, follow.useLimits));

        host.PressKey("P");
        host.Step();
        Assert.Equal(1.5f, shake.shakeMagnitude);

        // The cube returns to x 2, where it stood before the first step, not to the origin.
        cube.Transform.Position = new Vector3(-4f, 0f, 9f);
        host.PressKey("R");
        host.Step();
        Assert.Equal(new Vector3(2f, 0f, 0f), cube.Transform.Position);
    }
}
