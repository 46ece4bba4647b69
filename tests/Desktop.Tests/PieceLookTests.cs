using System.Numerics;
using Frostling.Desktop.Rendering;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Desktop.Tests;

/// <summary>The looks of a donut in the shipped level: raw, baked, glazed and crushed, one at a time.</summary>
public class PieceLookTests
{
    /// <summary>
    /// Level 1 run for a while, so that the game has swapped the pickups for copies of the chosen
    /// shape and the chain holds some. Each donut draws one of its looks (child 0 raw, child 1
    /// baked or glazed, its own renderer crushed), and a piece sent through a bake gate, a glaze and
    /// a crusher changes from one to the next. Before, the copies the game makes of the donut
    /// template drew all three looks on top of each other, at three times the triangles.
    /// </summary>
    [Fact]
    public void Every_donut_draws_one_look_raw_baked_glazed_or_crushed()
    {
        using var run = PlayedLevel.Start(1, 4f);
        var host = run.Host;
        var bodies = host.Scenes.FindObjectsOfType<SnakeBody>();
        Assert.True(bodies.Count > 20, $"{bodies.Count} donuts");
        Assert.All(bodies, b => Assert.Equal("raw", Look(b)));
        // What the window draws: no donut in view twice over.
        var drawn = Drawn(host.Runtime, bodies);
        Assert.True(drawn.Count(n => n > 0) > 10, $"{drawn.Count(n => n > 0)} donuts drawn");
        Assert.All(drawn, n => Assert.InRange(n, 0, 1));

        var chain = GameManager.inst.Snake.GetComponent<SnakeController>()!;
        Assert.True(chain.BodyParts.Count >= 3, $"{chain.BodyParts.Count} pieces");
        var piece = chain.BodyParts[^1].GetComponent<SnakeBody>()!;
        var gate = Trigger(host.Runtime, "BakeGate");
        Touch(host, piece, gate);
        Assert.True(piece.JustTemp);
        Assert.Equal("baked", Look(piece));
        Leave(host, gate);

        piece.ChangeDiamondColor(2);
        Assert.Equal("baked", Look(piece));
        Assert.Same(piece._DiamondMaterials[2], piece.Transform.GetChild(1).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);

        var crusher = Trigger(host.Runtime, "DiamondCrusher");
        Touch(host, piece, crusher);
        Assert.Equal("crushed", Look(piece));
        Assert.All(host.Scenes.FindObjectsOfType<SnakeBody>().Where(b => b != piece), b => Assert.NotEqual("several", Look(b)));
    }

    /// <summary>The look a donut shows: "raw", "baked" (or glazed), "crushed", "none", or "several".</summary>
    private static string Look(SnakeBody body)
    {
        var t = body.Transform;
        var shown = new List<string>();
        if (Shows(t)) shown.Add("crushed");
        if (Shows(t.GetChild(0))) shown.Add("raw");
        if (Shows(t.GetChild(1))) shown.Add("baked");
        return shown.Count switch { 0 => "none", 1 => shown[0], _ => "several" };
    }

    private static bool Shows(Transform t) => t.SceneObject.GetComponent<MeshRenderer>() is { IsActiveAndEnabled: true };

    /// <summary>For each donut, how many of its look renderers the window's frame collector draws (those out of view: none).</summary>
    private static List<int> Drawn(EngineRuntime runtime, IReadOnlyList<SnakeBody> bodies)
    {
        var collector = new FrameCollector { LevelOfDetail = false };
        collector.Draw(runtime, new LevelTarget());
        var drawn = new List<int>();
        foreach (var b in bodies)
        {
            int n = 0;
            foreach (var t in new[] { b.Transform, b.Transform.GetChild(0), b.Transform.GetChild(1) })
            {
                if (t.SceneObject.GetComponent<MeshRenderer>() is { DrawnLevel: >= 0 }) n++;
            }
            drawn.Add(n);
        }
        return drawn;
    }

    private static SceneObject Trigger(EngineRuntime runtime, string tag)
    {
        var obj = runtime.CreateObject(tag + " object");
        obj.Tag = tag;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.5f);
        obj.Transform.Position = new Vector3(0f, -50f, 0f);
        return obj;
    }

    /// <summary>Puts the trigger over the piece, following it, until the contact has begun.</summary>
    private static void Touch(Frostling.Engine.Testing.HeadlessHost host, SnakeBody piece, SceneObject trigger)
    {
        for (int i = 0; i < 3; i++)
        {
            trigger.Transform.Position = piece.Transform.Position;
            host.Step();
        }
    }

    private static void Leave(Frostling.Engine.Testing.HeadlessHost host, SceneObject trigger)
    {
        trigger.Transform.Position = new Vector3(0f, -50f, 0f);
        host.Step(2);
    }
}
