/*
 * Checks that two decorative components turn objects about their own axes at the expected rate.
 * Each test gives an object an orientation that separates local from world axes, runs one second
 * through the base class's Run, and compares the result with a rotation computed independently.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Runner;

namespace Frostling.Game.Tests.Runner;

[Collection(StaticGameStateCollection.Name)]
public class DecorationTests : GameStateTest
{
    /// <summary>The spin is about the object's own axes, so a tilted parent does not change how it turns on the spot.</summary>
    [Theory]
    [InlineData(50f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 1f, 0f)]
    [InlineData(20f, 1f, 0f, 2f)]
    public void A_rotating_model_turns_about_its_own_axes_by_angles_times_speed_a_second(float speed, float x, float y, float z)
    {
        var parent = Runtime.CreateObject("Tilted");
        parent.Transform.LocalRotation = Rotation.Euler(new Vector3(30f, 45f, 0f));
        var model = Runtime.CreateObject("Model", parent.Transform).AddComponent<RotateModel>();
        model.speed = speed;
        model.rotaionAngles = new Vector3(x, y, z);

        Run(1f);

        // Fifty frames of 0.02 s, each turning by the same small amount about the object's own axes.
        var step = Rotation.Euler(new Vector3(x, y, z) * speed * Dt);
        var expected = Quaternion.Identity;
        // Multiplying on the right applies each step in the object's own frame. With two axes in
        // play, as in (1, 0, 2), fifty small turns differ from one large Euler turn, so they are
        // accumulated.
        for (int i = 0; i < 50; i++) expected *= step;
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, model.Transform.LocalRotation)) > 0.9999f,
            $"local rotation {Rotation.ToEuler(model.Transform.LocalRotation)}");
    }

    [Fact]
    public void A_rotating_sprite_turns_about_its_own_forward_axis()
    {
        var sprite = Runtime.CreateObject("Sprite").AddComponent<RotateSprite>();
        sprite.Transform.LocalRotation = Rotation.Euler(new Vector3(0f, 90f, 0f));
        var forward = sprite.Transform.Forward;

        Run(1f);

        // A spin about the local Z axis leaves forward unchanged; after the 90 degree yaw, a spin
        // about world Z would swing it away.
        Near(forward, sprite.Transform.Forward);
        var expected = Rotation.Euler(new Vector3(0f, 90f, 0f)) * Rotation.Euler(new Vector3(0f, 0f, 50f));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, sprite.Transform.LocalRotation)) > 0.9999f);
    }

    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
