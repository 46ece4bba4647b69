using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Rewards;
using Frostling.Game.Runner;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Runner;

/// <summary>
/// The chosen hand and donut shape in the shipped gameplay scene: the level loads with the stored
/// codes, a change shows at once, and each code has one model and one picture wherever it is shown.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class ItemsInPlayTests : GameStateTest
{
    /// <summary>Stored "Hand" and "Shape" (null: nothing stored), then the hand and the shape shown. Every code of each comes once.</summary>
    [Theory]
    [InlineData(null, null, 5, 5)]
    [InlineData(0, 3, 0, 3)]
    [InlineData(1, 4, 1, 4)]
    [InlineData(2, 5, 2, 5)]
    [InlineData(3, 0, 3, 0)]
    [InlineData(4, 1, 4, 1)]
    [InlineData(5, 2, 5, 2)]
    public void The_level_loads_with_the_stored_hand_and_its_pickups_and_starting_donut_in_the_stored_shape(int? hand, int? shape, int shownHand, int shownShape)
    {
        using var host = GameManagerScene.Gameplay(p =>
        {
            if (hand is { } h) p.SetInt(PrefKeys.Hand, h);
            if (shape is { } s) p.SetInt(PrefKeys.Shape, s);
        });
        var chain = GameManagerScene.Manager.PlayerController;

        AssertHand(host, chain, shownHand);
        AssertPickupsOnTrack(host, chain, shownShape, expected: 43);
        AssertShape(host, shownShape, HeldDonut(chain));
    }

    [Fact]
    public void A_hand_and_a_shape_chosen_before_the_run_show_at_once_on_the_hand_and_on_the_track()
    {
        using var host = GameManagerScene.Gameplay(p =>
        {
            p.SetInt(PrefKeys.Hand, 1);
            p.SetInt(PrefKeys.Shape, 0);
        });
        var gm = GameManagerScene.Manager;
        var chain = gm.PlayerController;
        var prefs = host.Runtime.Preferences;

        // What the store does when an entry is selected: the code first, then the change.
        prefs.SetInt(PrefKeys.Hand, 4);
        gm.ChangeHand();
        AssertHand(host, chain, 4);

        prefs.SetInt(PrefKeys.Shape, 2);
        gm.ChangeDonutShape();
        host.Step();
        AssertPickupsOnTrack(host, chain, 2, expected: 43);
        var held = HeldDonut(chain);
        AssertShape(host, 2, held);
        Assert.Equal(SceneObject.DefaultTag, held.Tag);
        Assert.Equal(chain.Transform.Position + SnakeController.PieceOnHand, held.Transform.Position);
        Assert.Single(chain.Transform.Children, c => c.SceneObject.Name.Contains(SnakeController.StartingDonutMark, StringComparison.Ordinal));

        // The first drag runs the level as ever: the held donut becomes nothing but the hand's donut.
        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        host.StepSeconds(3f);
        Assert.True(chain.BodyParts.Count >= 3, $"the first line of donuts joins the chain, got {chain.BodyParts.Count}");
        Assert.All(chain.BodyParts, p => AssertShape(host, 2, p));
    }

    [Fact]
    public void A_shape_change_during_the_run_replaces_only_the_pickups_still_on_the_track()
    {
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Shape, 0));
        var gm = GameManagerScene.Manager;
        var chain = gm.PlayerController;
        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        host.StepUntil(() => chain.BodyParts.Count >= 3, 6f);
        var carried = chain.BodyParts.ToArray();
        var held = HeldDonut(chain);
        var lying = chain.donuts.Where(d => d.IsLive() && !carried.Contains(d)).ToArray();
        Assert.Equal(43 - carried.Length, lying.Length);

        host.Runtime.Preferences.SetInt(PrefKeys.Shape, 3);
        gm.ChangeDonutShape();
        host.Step();

        Assert.All(carried, p => Assert.True(p.IsLive()));
        Assert.All(carried, p => AssertShape(host, 0, p));
        Assert.Same(held, HeldDonut(chain));
        AssertShape(host, 0, held);
        Assert.All(lying, p => Assert.True(p.IsDestroyed));
        var now = chain.donuts.Where(d => !carried.Contains(d)).ToArray();
        Assert.Equal(lying.Length, now.Length);
        Assert.All(now, p => AssertShape(host, 3, p));

        // The run goes on: the chain now holds both looks, the newer pieces in the new shape.
        host.StepSeconds(1.5f);
        Assert.True(chain.BodyParts.Count > carried.Length);
        Assert.All(chain.BodyParts.Skip(carried.Length), p => AssertShape(host, 3, p));
    }

    /// <summary>
    /// Code c has one hand model, one donut model and one picture of each: the unlock panel's 3D
    /// previews (child c), its pictures (entry c, named for code c) and the model in play are the same.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void An_item_code_shows_the_same_model_and_picture_on_the_unlock_panel_and_in_play(int code)
    {
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;
        var chain = gm.PlayerController;
        var panel = gm.ui_unlockShape.GetComponent<UnlockShape>()!;
        var assets = host.Runtime.Assets;

        var hand = assets.Get<Mesh>(BuiltinAssets.Meshes.Hand(code));
        Assert.Same(hand, MeshOf(panel.Hand3D.Transform.GetChild(code).SceneObject));
        Assert.Same(hand, MeshOf(chain.handPrefab[code]));
        Assert.Equal(Renderer(chain.handPrefab[code]).SharedMaterial!.Name, Renderer(panel.Hand3D.Transform.GetChild(code).SceneObject).SharedMaterial!.Name);

        var shape = assets.Get<Mesh>(BuiltinAssets.Meshes.Shape(code));
        Assert.Same(shape, MeshOf(panel.Shape3D.Transform.GetChild(code).SceneObject));
        AssertShape(host, code, chain.shapePrefab[code]);

        Assert.Same(assets.Get<Sprite>(BuiltinAssets.Sprites.HandPicture(code)), panel.shapesHand[code]);
        Assert.Same(assets.Get<Sprite>(BuiltinAssets.Sprites.HandBorder(code)), panel.shapesHandBorder[code]);
        Assert.Same(assets.Get<Sprite>(BuiltinAssets.Sprites.ShapePicture(code)), panel.shapes[code]);
        Assert.Same(assets.Get<Sprite>(BuiltinAssets.Sprites.ShapeBorder(code)), panel.shapesBorder[code]);
        // A claim reads the code back from the picture's name.
        Assert.Equal(code, UnlockShape.CodeOf(panel.shapesHand[code]));
        Assert.Equal(code, UnlockShape.CodeOf(panel.shapes[code]));
        Assert.Equal(6, panel.Hand3D.Transform.ChildCount);
        Assert.Equal(6, panel.Shape3D.Transform.ChildCount);
    }

    // ------------------------------------------------------------ helpers

    private static void AssertHand(HeadlessHost host, SnakeController chain, int code)
    {
        var models = chain.handPrefab;
        Assert.Equal(new[] { code }, Enumerable.Range(0, models.Length).Where(i => models[i].ActiveSelf));
        Assert.Same(host.Runtime.Assets.Get<Mesh>(BuiltinAssets.Meshes.Hand(code)), MeshOf(models[code]));
        Assert.Equal(BuiltinAssets.Materials.HandBack(code), Renderer(chain.handBack).SharedMaterial!.Name);
        Assert.Equal(BuiltinAssets.Materials.HandTrail(code), chain.handBack.GetComponent<TrailRenderer>()!.Material!.Name);
    }

    /// <summary>Every loose donut of the level is a live copy in shape <paramref name="code"/>, and nothing else lies on the track as a pickup.</summary>
    private static void AssertPickupsOnTrack(HeadlessHost host, SnakeController chain, int code, int expected)
    {
        Assert.Equal(expected, chain.donuts.Length);
        Assert.All(chain.donuts, d => Assert.True(d.IsLive() && d.ActiveInHierarchy));
        Assert.All(chain.donuts, d => AssertShape(host, code, d));
        Assert.Equal(chain.donuts.ToHashSet(), host.Scenes.FindAllWithTag("Coin").ToHashSet());
    }

    /// <summary>The donut's raw and finished looks are shape <paramref name="code"/>'s ring.</summary>
    private static void AssertShape(HeadlessHost host, int code, SceneObject donut)
    {
        var ring = host.Runtime.Assets.Get<Mesh>(BuiltinAssets.Meshes.Shape(code));
        Assert.Same(ring, MeshOf(donut.Transform.GetChild(0).SceneObject));
        Assert.Same(ring, MeshOf(donut.Transform.GetChild(1).SceneObject));
    }

    /// <summary>The starting donut the hand holds as child 0.</summary>
    private static SceneObject HeldDonut(SnakeController chain)
    {
        var held = chain.Transform.GetChild(0).SceneObject;
        Assert.Contains(SnakeController.StartingDonutMark, held.Name);
        return held;
    }

    private static MeshRenderer Renderer(SceneObject obj) => obj.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"'{obj.Name}' has no mesh renderer");

    private static Mesh? MeshOf(SceneObject obj) => Renderer(obj).Mesh;
}
