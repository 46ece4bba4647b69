// TEMPORARY: minimal stand-ins for the members of the game manager and the follow camera that the
// runner calls, so that the runner compiles and its tests run before the game flow lands. Names and
// signatures are those of the real classes; the bodies only do the one thing each member is for.
// Delete this file when the real GameManager and dg_advancedCamFollow are merged.
using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Runner;

namespace Frostling.Game.Flow
{
    /// <summary>Stand-in for the hub of the gameplay scene.</summary>
    public class GameManager : Component
    {
        /// <summary>The registered game manager.</summary>
        public static GameManager? inst;

        static GameManager() => StaticState.Track(typeof(GameManager));

        public SnakeController PlayerController = null!;

        public PlayerMovementt PlayerMovementt = null!;

        /// <summary>The hand's scene object.</summary>
        public SceneObject Snake = null!;

        /// <summary>The starting donut placed on the hand.</summary>
        public SceneObject donutTop = null!;

        /// <summary>The fill image of the level progress bar.</summary>
        public Image levelMenuBar = null!;

        public int m_currentLevel = 1;

        public int m_levelActive = 1;

        /// <summary>Camera variant; the chain sets it back to 0 on every physics step of a run.</summary>
        public int gameSetting = 0;

        public AudioClip s_jewelBonus = null!;

        protected override void OnCreate()
        {
            if (!inst.IsLive()) inst = this;
        }

        public void SetPlayerSpeed(float m_Speed)
        {
            PlayerMovementt.playerSpeed = m_Speed;
            PlayerMovementt.bodySpeed = m_Speed;
        }

        public void UpdateLevelMenu(float f) => levelMenuBar.FillAmount = f;

        public void PlaceStartingDonut()
        {
            var hand = Snake.Transform;
            var donut = Instantiate(donutTop, hand.Position + new Vector3(0f, 0.45f, 0f), donutTop.Transform.Rotation, hand);
            donut.Tag = "Coin";
        }

        public void OnLevelStarted()
        {
            GameConstants.LevelStarted = true;
            GameConstants.IsPlayerMoving = true;
        }

        public void ShowExitPanel() { }

        public void ScoreMultiplier() { }
    }
}

namespace Frostling.Game.Camera
{
    /// <summary>Stand-in for the follow camera's settings the chain changes.</summary>
    public class dg_advancedCamFollow : Component
    {
        public bool endView = false;

        public float minDistance = 10f;

        public Vector3 generalOffset = Vector3.Zero;
    }
}
