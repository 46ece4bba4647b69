/*
 * Drives gameplay changes to the edges of the 32-bit range and checks the number each one leaves
 * behind. The theory's switch picks a case by its text, a helper puts coins, money, a price or the
 * level next to a limit and runs one game call, and the value it returns is compared with the
 * expected limit. The level's money is a static field and coins and level are stored preferences,
 * so a case writes its starting value just before acting. Cases with a chain first build it with
 * Piece, which leaves the money untouched.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Game.Tests.Flow;

/// <summary>
/// Coins, the level's money, prices, multipliers and the level number are 32-bit whole numbers; in
/// the shipped gameplay scene each change that would pass a limit stops at it instead of wrapping round.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class NumberLimitsTests : GameStateTest
{
    private const int Max = int.MaxValue;
    private const int Min = int.MinValue;

    [Theory]
    [InlineData("coins earned near the top", Max)]
    [InlineData("coins spent near the bottom", Min)]
    [InlineData("a pickup joins near the top", Max)]
    [InlineData("cash met near the top", Max)]
    [InlineData("a price step at the top price with the top score boost", Max)]
    [InlineData("a piece at the lowest price knocked off", Max)]
    [InlineData("two top-priced pieces cut off", Min)]
    [InlineData("a top-priced piece sold into coins near the top", Max)]
    [InlineData("a thief takes a top-priced piece from debt", Min)]
    [InlineData("a top-priced piece handed into a box", Max)]
    [InlineData("the ring pays a price times its multiplier past the top", Max)]
    [InlineData("a price doubled past the top", Max)]
    [InlineData("the level after the top level number", Max)]
    public void A_change_past_a_32_bit_limit_stops_at_the_limit(string change, int expected)
    {
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;
        var chain = gm.PlayerController;
        var prefs = host.Runtime.Preferences;
        chain.StartMovement();

        int result = change switch
        {
            "coins earned near the top" => Coins(host, Max - 10, 100),
            "coins spent near the bottom" => Coins(host, Min + 10, -100),
            "a pickup joins near the top" => Cash(Max - 1, () => chain.GrowSnake(Pickup(chain, price: 5))),
            "cash met near the top" => Cash(Max - 1, () => MeetCash(host, chain)),
            "a price step at the top price with the top score boost" => Cash(5, () =>
            {
                // The boost and the price both sit at the top: added with wrapping they would give
                // -2. The outer check sees only the money, so the piece's own price is asserted
                // here as well.
                GameConstants.scoreToAdd = Max;
                Piece(chain, Max).PriceRef();
                Assert.Equal(Max, chain.BodyParts[0].GetComponent<SnakeBody>()!.m_price);
            }),
            "a piece at the lowest price knocked off" => Cash(1, () =>
            {
                // Knocking a piece off takes its price away, and 1 - Min is 2147483649, past the
                // top. Negating Min first would not help, since in 32 bits it wraps back to Min.
                Piece(chain, Min);
                chain.RemoveBodyPart(0, down: false);
            }),
            "two top-priced pieces cut off" => Cash(1, () =>
            {
                // One top price taken from 1 gives -2147483646, which still fits, so it needs two
                // to pass the bottom. Summing the two prices with wrapping would give -2 and leave
                // the money at 3.
                Piece(chain, Max);
                Piece(chain, Max);
                chain.RemoveBodyParts(0);
            }),
            "a top-priced piece sold into coins near the top" => Sold(host, chain),
            "a thief takes a top-priced piece from debt" => Cash(-10, () =>
                chain.GrabDonut(Piece(chain, Max).SceneObject, host.Runtime.CreateObject("Thief"))),
            "a top-priced piece handed into a box" => Cash(10, () =>
            {
                Piece(chain, Max);
                chain.PassDonut(0, host.Runtime.CreateObject("Box drop").Transform);
            }),
            "the ring pays a price times its multiplier past the top" => Cash(1, () =>
            {
                // From the front end back: 2^30 × 1, then 2^30 × 2, which is past the top on its own.
                Piece(chain, 1 << 30);
                Piece(chain, 1 << 30);
                chain.CompleteLevel();
                // Cash reads the money as soon as this action returns, so the scene is stepped
                // until the multiplier panel is up and the pieces have been paid.
                host.StepUntil(() => gm.ui_winMultiplier.ActiveSelf, 10f);
            }),
            "a price doubled past the top" => Doubled(chain),
            "the level after the top level number" => NextLevel(host, gm),
            _ => throw new ArgumentOutOfRangeException(nameof(change), change, "no such case"),
        };

        Assert.Equal(expected, result);
    }

    private static int Coins(HeadlessHost host, int stored, int change)
    {
        // With wrapping, Max - 10 plus 100 would be stored as -2147483559, and Min + 10 less 100
        // as 2147483558.
        host.Runtime.Preferences.SetInt(PrefKeys.Coins, stored);
        GameManagerScene.Manager.UpdateCoins(change);
        return host.Runtime.Preferences.GetInt(PrefKeys.Coins);
    }

    /// <summary>The level's money after <paramref name="act"/>, starting from <paramref name="start"/>.</summary>
    private static int Cash(int start, Action act)
    {
        SnakeController.m_cash = start;
        act();
        return SnakeController.m_cash;
    }

    /// <summary>A loose donut of the level, priced <paramref name="price"/>.</summary>
    private static SceneObject Pickup(SnakeController chain, int price)
    {
        // First throws when the level has no loose donut left, so a case cannot go on without its
        // piece.
        var pickup = chain.donuts.First(d => d.IsLive() && d.ActiveInHierarchy && d.Tag == "Coin" && !d.GetComponent<SnakeBody>()!.is_attached);
        pickup.GetComponent<SnakeBody>()!.m_price = price;
        return pickup;
    }

    /// <summary>A loose donut joined to the chain at the level's money it has now, then priced <paramref name="price"/>.</summary>
    private static SnakeBody Piece(SnakeController chain, int price)
    {
        int cash = SnakeController.m_cash;
        var pickup = Pickup(chain, 0);
        // Joins at price 0 and gets its real price only afterwards, so a top price never goes
        // through the joining sum.
        chain.GrowSnake(pickup);
        // Without the "Coin" tag, Pickup passes this donut over, so a second Piece call gets a
        // different one.
        pickup.Tag = SceneObject.DefaultTag;
        SnakeController.m_cash = cash;
        var body = pickup.GetComponent<SnakeBody>()!;
        body.m_price = price;
        return body;
    }

    /// <summary>A cash pickup put on the hand and met in the next physics step.</summary>
    private static void MeetCash(HeadlessHost host, SnakeController chain)
    {
        var cash = host.Runtime.CreateObject("Cash");
        cash.Tag = "Cash";
        cash.Transform.Position = chain.Transform.Position + new Vector3(0f, 0.6f, 0f);
        var box = cash.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = Vector3.One;
        // A step of the host need not contain a physics step, so it steps until the physics count
        // has moved.
        long steps = host.Runtime.Time.PhysicsStepCount;
        while (host.Runtime.Time.PhysicsStepCount == steps) host.Step();
        // The pickup must be gone, which shows that the hand really met it.
        Assert.False(cash.IsLive());
    }

    private static int Sold(HeadlessHost host, SnakeController chain)
    {
        // The sale has to stop two totals at the top: coins from Max - 5 and the level's money
        // from 10. Coins are returned to the theory, so the money is asserted here.
        host.Runtime.Preferences.SetInt(PrefKeys.Coins, Max - 5);
        SnakeController.m_cash = 10;
        Piece(chain, Max);
        chain.SellDonut(0, Vector3.UnitX);
        Assert.Equal(Max, SnakeController.m_cash);
        return host.Runtime.Preferences.GetInt(PrefKeys.Coins);
    }

    private static int Doubled(SnakeController chain)
    {
        // 2^30 is the lowest price whose double does not fit: 2147483648 is one past Max and would
        // wrap to Min.
        var piece = Piece(chain, 1 << 30);
        chain.DoubleValue();
        return piece.m_price;
    }

    private static int NextLevel(HeadlessHost host, GameManager gm)
    {
        // Only the level in memory is set; the result is read from the stored level, which must
        // stay at Max where adding 1 would wrap to Min.
        gm.m_currentLevel = Max;
        gm.ScoreMultiplier();
        return host.Runtime.Preferences.GetInt(PrefKeys.Level);
    }
}
