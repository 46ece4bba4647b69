// TEMPORARY: minimal stand-ins for the runner's classes that the game manager calls, so that the
// game flow compiles and runs before the runner itself is merged. Names and signatures are those
// of the real classes; the bodies do nothing beyond holding the values. Delete this file when the
// real SnakeController and PlayerMovementt land.
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Runner;

/// <summary>Stand-in for the hand's chain owner.</summary>
public class SnakeController : Component
{
    /// <summary>The level's running money total.</summary>
    public static int m_cash = 0;

    static SnakeController() => StaticState.Track(typeof(SnakeController));

    /// <summary>Resets the chain for a new level.</summary>
    public void InitializeLevel() { }

    /// <summary>Replaces the pickups on the track with the chosen donut look.</summary>
    public void ChangeShape() { }

    /// <summary>Shows the chosen hand model.</summary>
    public void ChangePlayerHand() { }
}

/// <summary>Stand-in for the hand's motion component.</summary>
public class PlayerMovementt : Component
{
    /// <summary>Forward speed of the hand, world units per second.</summary>
    public float playerSpeed = 20f;

    /// <summary>Follow rate of the pieces, per second.</summary>
    public float bodySpeed = 20f;
}
