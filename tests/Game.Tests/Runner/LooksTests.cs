/*
 * Runs a test rig through changes of look while a chain exists: new donut shapes, baking and
 * glazing, the stored hand, and the swap of one chain piece. Each test builds its own rig, usually
 * grows a chain from the first pickups, calls the controller and then steps the host before
 * checking. The step matters because a shape change swaps objects only at the end of the frame.
 * Choices of shape and hand travel through the runtime's preferences, so a test stores them before
 * making the call that reads them.
 */
using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Game.Tests.Runner;

/// <summary>
/// Tests of one xUnit collection never run in parallel with each other, which keeps the game's
/// static state, such as the cash total, to one test at a time.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class LooksTests : RunnerTest
{
    /// <summary>
    /// Pickups 0 and 1 are in the chain and 2 is switched off, so only those from 3 on count as
    /// lying on the track.
    /// </summary>
    [Fact]
    public void A_shape_change_replaces_only_the_pickups_on_the_track_in_place_and_keeps_the_chain()
    {
        var rig = StartRig();
        rig.StartRun();
        rig.Grow(0);
        rig.Grow(1);
        rig.Pickups[2].SetActive(false);
        rig.Steps(20);
        var chain = rig.Chain.BodyParts.ToArray();
        // Taken before the change, since the originals are destroyed by the time their copies are
        // compared.
        var places = rig.Pickups.Select(p => p.Transform.Position).ToArray();

        rig.Chain.ChangeShape();
        Assert.Equal(rig.Pickups, rig.Chain.donuts); // nothing before the end of the frame
        rig.Host.Step();

        Assert.Equal(chain, rig.Chain.BodyParts);
        Assert.All(chain, p => Assert.True(p.IsLive()));
        for (int i = 0; i < 3; i++) Assert.Same(rig.Pickups[i], rig.Chain.donuts[i]);
        for (int i = 3; i < rig.Pickups.Length; i++)
        {
            var copy = rig.Chain.donuts[i];
            Assert.True(rig.Pickups[i].IsDestroyed);
            Assert.NotSame(rig.Pickups[i], copy);
            Assert.True(copy.IsLive() && copy.ActiveInHierarchy);
            Assert.Equal("Coin", copy.Tag);
            Assert.Same(rig.Find("Track").Transform, copy.Transform.Parent);
            Near(places[i], copy.Transform.Position);
            Assert.NotNull(copy.GetComponent<SnakeBody>());
        }
    }

    [Fact]
    public void Two_shape_changes_in_one_frame_replace_the_copies_of_the_first()
    {
        var rig = StartRig();

        rig.Chain.ChangeShape();
        rig.Chain.ChangeShape();
        rig.Host.Step();

        // Comparing the whole list of live track children with the donuts array also catches a
        // leftover copy from the first change, or a wrong order.
        var track = rig.Find("Track").Transform.Children.Select(c => c.SceneObject).Where(o => o.IsLive()).ToArray();
        Assert.Equal(rig.Chain.donuts, track);
        Assert.DoesNotContain(track, rig.Pickups.Contains);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_piece_of_every_shape_bakes_and_glazes_in_its_own_ring(int code)
    {
        var rig = StartRig();
        rig.Runtime.Preferences.SetInt(PrefKeys.Shape, code);
        rig.Chain.ChangeShape();
        rig.Host.Step();
        rig.StartRun();
        // With the hand standing still, the piece stays inside the triggers placed at its
        // position.
        rig.Motion.playerSpeed = 0f;
        var piece = rig.Chain.donuts[0];
        rig.Chain.GrowSnake(piece);
        piece.Tag = SceneObject.DefaultTag;
        rig.Steps(2);
        var ring = rig.Runtime.Assets.Get<Mesh>(BuiltinAssets.Meshes.Shape(code));
        var raw = piece.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;
        var finished = piece.Transform.GetChild(1).SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(ring, raw.Mesh);
        Assert.True(raw.Enabled);

        // The piece carries two renderers, child 0 raw and child 1 finished; baking switches from
        // one to the other, and both must show the mesh of the stored shape.
        var gate = TriggerOver(piece, "BakeGate");
        Assert.True(piece.GetComponent<SnakeBody>()!.JustTemp);
        Assert.False(raw.Enabled);
        Assert.True(finished.Enabled);
        Assert.Same(ring, finished.Mesh);
        Assert.Equal(BuiltinAssets.Materials.DonutBaked, finished.SharedMaterial!.Name);
        rig.Runtime.Destroy(gate);

        // A fixed index with the random choice off makes the expected glaze material predictable.
        var glaze = TriggerOver(piece, "Glaze", g =>
        {
            var changer = g.AddComponent<ColorChanger>();
            changer._colorIndex = 3;
            changer.Israndom = false;
        });
        Assert.Equal(BuiltinAssets.Materials.Glaze(3), finished.SharedMaterial!.Name);
        Assert.True(finished.Enabled);
        Assert.Same(ring, finished.Mesh);
    }

    /// <summary>A track trigger tagged <paramref name="tag"/> put over the piece; runs until the contact has begun.</summary>
    private SceneObject TriggerOver(SceneObject piece, string tag, Action<SceneObject>? fit = null)
    {
        var obj = Rig.Runtime.CreateObject(tag + " object");
        obj.Tag = tag;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new System.Numerics.Vector3(1.5f);
        // The caller's setup runs before the object is moved and stepped, so its components are
        // configured when the contact begins.
        fit?.Invoke(obj);
        obj.Transform.Position = piece.Transform.Position;
        Rig.Steps(2);
        return obj;
    }

    /// <summary>
    /// With nothing stored, model 5 is shown, the same as for a stored 5.
    /// </summary>
    [Theory]
    [InlineData(null, 5)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void The_stored_hand_is_the_one_model_shown_with_its_back_and_trail(int? stored, int shown)
    {
        var rig = StartRig();
        rig.StartRun();
        rig.Grow(0);
        if (stored is int code) rig.Runtime.Preferences.SetInt(PrefKeys.Hand, code);

        rig.Chain.ChangePlayerHand();
        rig.Host.Step();

        var models = rig.Chain.handPrefab;
        Assert.Equal(6, models.Length);
        for (int i = 0; i < 6; i++) Assert.Equal(i == shown, models[i].ActiveSelf);
        Assert.Equal(BuiltinAssets.Meshes.Hand(shown), models[shown].GetComponent<MeshRenderer>()!.Mesh!.Name);
        Assert.Equal(BuiltinAssets.Materials.HandBack(shown), rig.Chain.handBack.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        Assert.Equal(BuiltinAssets.Materials.HandTrail(shown), rig.Chain.handBack.GetComponent<TrailRenderer>()!.Material!.Name);
        // Changing the hand must leave both the chain and the held starting donut alone.
        Assert.Equal(new[] { rig.Pickups[0] }, rig.Chain.BodyParts);
        Assert.Contains(SnakeController.StartingDonutMark, rig.Hand.Transform.GetChild(0).SceneObject.Name);
    }

    /// <summary>
    /// Only index 6 together with the name "Baked donut" keeps the old piece; either one alone
    /// still leads to a replacement.
    /// </summary>
    [Theory]
    [InlineData(0, null, true)]
    [InlineData(6, null, true)]
    [InlineData(6, "Baked donut", false)]
    [InlineData(2, "Baked donut", true)]
    public void A_replaced_piece_takes_the_old_ones_place_in_the_chain_and_is_spared_the_next_bake(int index, string? name, bool replaced)
    {
        var rig = StartRig();
        rig.StartRun();
        for (int i = 0; i < 3; i++) rig.Grow(i);
        rig.Steps(60);
        var old = rig.Chain.BodyParts[1];
        if (name is not null) old.Name = name;
        var place = old.Transform.Position;
        int cash = SnakeController.m_cash;

        rig.Chain.ReplaceObject(1, index);
        rig.Host.Step();

        var now = rig.Chain.BodyParts[1];
        Assert.Equal(3, rig.Chain.BodyParts.Count);
        Assert.Equal(cash, SnakeController.m_cash);
        Assert.Equal(!replaced, ReferenceEquals(old, now));
        Assert.Equal(replaced, old.IsDestroyed);
        if (!replaced) return;
        Assert.Same(rig.BodyHolder.Transform, now.Transform.Parent);
        var body = now.GetComponent<SnakeBody>()!;
        Assert.True(body.is_attached);
        Assert.True(body.once_gate);
        Assert.Equal(BuiltinAssets.Materials.DonutDough, now.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        // The new piece is still being tweened after one step, and the run moves it along Z, so
        // only X is compared with the old place.
        Assert.True(rig.IsTweening(now));
        Near(place.X, now.Transform.Position.X, 0.01f);
    }
}
