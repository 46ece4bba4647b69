using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Camera;
using Frostling.Game.Flow;
using Frostling.Game.Runner;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Runner;

/// <summary>
/// The shipped test track (the TrackTest scene: the gameplay scene playing levels/tracktest) in a
/// headless host. The run is started by a first drag, as a player starts it; a test may then put
/// the hand before the section it is about and let it take a few of the track's loose donuts as its
/// chain while it stands still there, before driving on through the section at the normal speed.
/// </summary>
internal sealed class TrackTestScene : IDisposable
{
    public const int BuildIndex = 5;
    public const string LevelName = "Track Test";

    private TrackTestScene(HeadlessHost host)
    {
        Host = host;
        Manager = GameManagerScene.Manager;
        Chain = Manager.PlayerController;
        Hand = Manager.Snake;
        Motion = Manager.PlayerMovementt;
        Level = host.Scenes.FindPath("Levels")!.Transform.GetChild(0).SceneObject;
        Shake = host.Scenes.FindObjectOfType<dg_cameraShake>()!;
    }

    public HeadlessHost Host { get; }

    public GameManager Manager { get; }

    public SnakeController Chain { get; }

    public SceneObject Hand { get; }

    public PlayerMovementt Motion { get; }

    /// <summary>The test level: the one child of Levels.</summary>
    public SceneObject Level { get; }

    public dg_cameraShake Shake { get; }

    public float HandZ => Hand.Transform.Position.Z;

    /// <summary>
    /// The scene loaded and woken; <paramref name="before"/> prepares the preference store first. In a
    /// fresh host, or in <paramref name="host"/> when given (one whose long-lived managers are set up).
    /// </summary>
    public static TrackTestScene Load(Action<PreferenceStore>? before = null, HeadlessHost? host = null)
    {
        host ??= GameManagerScene.Host();
        try
        {
            before?.Invoke(host.Runtime.Preferences);
            host.LoadScene(BuildIndex);
            host.Step();
            return new TrackTestScene(host);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>The first drag starts the run: a little to the right and back, leaving the hand in the middle.</summary>
    public void StartRun()
    {
        Host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.05f);
        Host.Drag(0.52f, 0.6f, 0.5f, 0.6f, 0.05f);
        Assert.True(GameConstants.IsPlayerMoving);
        Near(0f, Hand.Transform.Position.X, 1e-3f);
    }

    /// <summary>The level's item of this name (the first, in level order).</summary>
    public SceneObject Item(string name)
    {
        foreach (var c in Level.Transform.Children)
        {
            if (c.SceneObject.Name == name) return c.SceneObject;
        }
        throw new InvalidOperationException($"the test level has no '{name}'");
    }

    /// <summary>
    /// The loose donuts still lying on the track (not the swinging one), in level order. The level's
    /// set-up has replaced each with a copy of the chain's donut template, so they are known by place.
    /// </summary>
    public List<SceneObject> LooseDonuts()
        => Level.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.Tag == "Coin" && o.GetComponent<SnakeBody>() is { is_attached: false })
            .ToList();

    /// <summary>
    /// The hand stops at (<paramref name="x"/>, <paramref name="z"/>) and takes <paramref name="pieces"/> of
    /// the loose donuts of the middle line, one by one, handed to it where it stands; the chain then
    /// settles one gap apart ahead of it. Returns the chain, piece 0 first.
    /// </summary>
    public List<SceneObject> StandWithChain(float x, float z, int pieces)
    {
        Motion.playerSpeed = 0f;
        Hand.Transform.Position = new Vector3(x, 0f, z);
        Steps(2);
        var donuts = LooseDonuts().Where(d => MathF.Abs(d.Transform.Position.X) < 0.01f).Take(pieces).ToList();
        Assert.Equal(pieces, donuts.Count);
        foreach (var donut in donuts)
        {
            donut.Transform.Position = Hand.Transform.Position + SnakeController.PieceOnHand;
            Host.StepUntil(() => Chain.BodyParts.Contains(donut), 1f);
        }
        // Each step a piece closes 26 % of its distance to its place: one second settles the chain.
        Host.StepSeconds(1f);
        Assert.Equal(donuts, Chain.BodyParts);
        return donuts;
    }

    /// <summary>The run goes on at its normal speed of 13.</summary>
    public void Drive() => Chain.NormalSpeed();

    /// <summary>Runs frames until <paramref name="steps"/> more physics steps have run.</summary>
    public void Steps(int steps)
    {
        long until = Host.Time.PhysicsStepCount + steps;
        while (Host.Time.PhysicsStepCount < until) Host.Step();
    }

    public void DriveTo(float handZ, float timeoutSeconds = 10f) => Host.StepUntil(() => HandZ >= handZ, timeoutSeconds);

    /// <summary>The texts of the price popups now shown.</summary>
    public List<Text> ShownPopups()
        => ObjectPool.SharedInstance!.pooledObjects.Where(p => p.IsLive() && p.ActiveInHierarchy)
            .Select(p => p.Transform.GetChild(0).SceneObject.GetComponent<Text>()!).ToList();

    public static void Near(float expected, float actual, float tolerance)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public void Dispose() => Host.Dispose();
}
