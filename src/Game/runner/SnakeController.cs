using System.Globalization;
using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Camera;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Runner;

/// <summary>
/// The hand's chain of donuts and the level's money. Piece 0 rides on the hand; every further piece
/// closes a fixed fraction of its distance to the point <see cref="donutGap"/> ahead of its neighbour
/// each physics step, so the chain is pushed along in front of the hand. Pickups join at the front
/// end (<see cref="GrowSnake"/>); every change of <see cref="m_cash"/> is shown on the money text
/// above the hand and as a pooled price popup.
/// </summary>
/// <remarks>
/// The component sits on the hand, beside <see cref="PlayerMovementt"/> (the forward advance and the
/// speeds) and the <see cref="DragSteering"/> component. The game manager sets a level up through
/// <see cref="InitializeLevel"/> and reaches this component as its <c>PlayerController</c>.
/// <para>
/// The chain moves only in physics steps (50 a second) while frames run at up to 90: piece 0 is put
/// back on the hand every frame as well, but the other pieces, like the hand itself, advance in step
/// increments. The renderer draws them between their last two steps, so the motion looks smooth while
/// the simulated positions stay as they are.
/// </para>
/// </remarks>
public class SnakeController : Component
{
    /// <summary>The level's running money total, shown as "$" and the number ("$0" while negative).</summary>
    public static int m_cash = 0;

    /// <summary>Distance along +z between consecutive pieces.</summary>
    public static float donutGap = 0f;

    static SnakeController() => StaticState.Track(typeof(SnakeController));

    /// <summary>The gap every level starts with.</summary>
    public const float LevelDonutGap = 3.2f;

    /// <summary>The forward speed every level starts with (<c>NormalSpeed</c> too).</summary>
    public const float NormalRunSpeed = 13f;

    /// <summary>
    /// The distance the follow rule settles neighbouring pieces at while the hand runs at
    /// <paramref name="runSpeed"/> with the follow rate <paramref name="followRate"/>, in physics
    /// steps of <paramref name="step"/> seconds. Each step the piece ahead first moves on by
    /// a = runSpeed × step, then the piece closes k = followRate × step of its shortfall to the point
    /// one <paramref name="gap"/> ahead of it. A steady shortfall s is the one that closing k of
    /// s + a leaves as it was: (1 − k)(s + a) = s, so s = a (1 − k) / k. The speeds change together,
    /// so a = k and the pieces run gap − (1 − k) apart: 2.46 at 13 in 0.02 s steps, the full gap when
    /// the hand stands still.
    /// </summary>
    public static float ChainSpacing(float gap, float runSpeed, float followRate, float step)
    {
        float k = followRate * step;
        float advance = runSpeed * step;
        return gap - advance * (1f - k) / k;
    }

    /// <summary>The speed while a piece passes through a glossy door.</summary>
    public const float SlowRunSpeed = 11f;

    /// <summary>Where piece 0 (and the starting donut) sits relative to the hand.</summary>
    public static readonly Vector3 PieceOnHand = new(0f, 0.45f, 0f);

    /// <summary>Name part of the starting donut the game manager puts on the hand.</summary>
    public const string StartingDonutMark = "Dounut_";

    /// <summary>What a money pickup pays.</summary>
    public const int CashValue = 2;

    /// <summary>Hands and donut shapes are numbered 0 to 5 (the values of "Hand" and "Shape").</summary>
    public const int ItemCodes = 6;

    /// <summary>The hand and the shape every player owns from the start.</summary>
    public const int OwnedItemCode = 5;

    /// <summary>Seconds a magnet runs.</summary>
    public const float MagnetSeconds = 15f;

    private static readonly Color LossColor = new(1f, 0f, 0f, 1f);
    private static readonly Color GainColor = new(0f, 1f, 0.0509f, 1f);

    // ------------------------------------------------------------ state

    /// <summary>Room made up front for the pieces of a chain, so that pickups do not grow its lists during play.</summary>
    public const int ChainRoom = 128;

    /// <summary>The chain: index 0 rides on the hand, higher indices lie further ahead.</summary>
    public List<SceneObject> BodyParts = new(ChainRoom);

    /// <summary>The level-complete sequence has started; the hand then ignores magnets and jump zones.</summary>
    public bool finishlineCrossed = false;

    /// <summary>The hand is inside a jump zone.</summary>
    public bool gateCrossed = false;

    public bool isMagnetic = false;

    public bool isShieldActive = false;

    /// <summary>No scale-punch wave is running.</summary>
    public bool tweenCompleted = true;

    /// <summary>1 plus the number of donuts handed into boxes at the finish.</summary>
    public int xCount = 1;

    /// <summary>Hand z over (<see cref="maxFloorLength"/> − 60): 1 when the hand is 55 units short of the floor's far end.</summary>
    public float m_levelProgress;

    /// <summary>Far end of the floor along z, plus 5.</summary>
    public float maxFloorLength;

    /// <summary>Smoothed frame time for the frames-per-second text.</summary>
    public float deltaTime = 0f;

    /// <summary>The end line's flash object, set by the finish.</summary>
    public SceneObject? objectToFlicker;

    // ------------------------------------------------------------ found at set-up

    /// <summary>The hand's own motion component, fetched before the first frame.</summary>
    public PlayerMovementt _playermovement = null!;

    /// <summary>The box collider of the object named "Floor".</summary>
    public BoxCollider floorCollider = null!;

    /// <summary>The world-space canvas two levels above <see cref="m_cashText"/>: the money and the popups.</summary>
    public SceneObject canvasObj = null!;

    /// <summary>The object tagged "CubeBlock" (the finish's multiplier blocks).</summary>
    public SceneObject? Cubeblock;

    /// <summary>The object tagged "Face" (the finish's ring display).</summary>
    public SceneObject? m_BraceletMain;

    /// <summary>Every object tagged "Coin" at set-up; the shape change replaces them in place.</summary>
    public SceneObject[] donuts = Array.Empty<SceneObject>();

    /// <summary>The magnet field: the box collider of <see cref="MagnetObject"/>.</summary>
    public BoxCollider magnetCollider = null!;

    // ------------------------------------------------------------ set in the scene
    // The hand prefab gives what lies inside it; the scene placing it gives the holders beside it,
    // the frames-per-second text and the magnet field. [Required] ones must be given by then: a
    // scene that places the hand without them does not load.

    /// <summary>The money text above the hand.</summary>
    [Required]
    public Text m_cashText = null!;

    /// <summary>The frames-per-second text.</summary>
    [Required]
    public Text fpsMeter = null!;

    /// <summary>The chain holder, parent of every piece.</summary>
    [Required]
    public SceneObject m_BodyParts = null!;

    /// <summary>A holder whose children are cleared at every set-up.</summary>
    [Required]
    public SceneObject passedDonuts = null!;

    [Required]
    public SceneObject MagnetObject = null!;

    /// <summary>The magnet icon; its child 0 is an image whose fill shows the time left.</summary>
    [Required]
    public SceneObject MagnetImg = null!;

    /// <summary>The shield icon; its child 0 is an image whose fill shows the time left.</summary>
    [Required]
    public SceneObject ShieldImg = null!;

    /// <summary>Played above the hand whenever a power-up starts.</summary>
    public ParticleSystem? MagnetParticle;

    /// <summary>Materials of the finish's multiplier blocks.</summary>
    public List<Material> blockColors = new();

    /// <summary>Template of one multiplier block at the finish.</summary>
    public SceneObject? multiplyPref;

    /// <summary>
    /// The donut template that replaces the pickups (and single pieces): the one of the chosen shape
    /// from the first shape change on, the scene's own until then.
    /// </summary>
    [Required]
    public SceneObject changePrefab = null!;

    /// <summary>
    /// The donut templates by shape code. <see cref="ChangeShape"/> makes the one of the stored code
    /// <see cref="changePrefab"/>; a scene that lists none keeps its one template for every shape.
    /// </summary>
    public SceneObject[] shapePrefab = Array.Empty<SceneObject>();

    /// <summary>Entry 0 is given to pieces made by <see cref="ReplaceObject"/>.</summary>
    public Material[] donutMaterial = Array.Empty<Material>();

    /// <summary>The hand models, one per hand code; exactly one is active.</summary>
    public SceneObject[] handPrefab = Array.Empty<SceneObject>();

    /// <summary>The hand's back: a mesh renderer and a trail renderer.</summary>
    [Required]
    public SceneObject handBack = null!;

    /// <summary>Back material per hand code.</summary>
    public Material[] handMaterial = Array.Empty<Material>();

    /// <summary>Trail material per hand code.</summary>
    public Material[] handTrailMaterial = Array.Empty<Material>();

    /// <summary>The hand's own punch of the last growth wave.</summary>
    private Tween? _handPunch;

    // The frames-per-second text as last written, to rewrite it only when the number changes.
    private readonly char[] _fpsDigits = new char[32];
    private int _fpsLength = -1;

    private static GameManager Manager => GameManager.inst ?? throw new InvalidOperationException("there is no game manager");

    private dg_advancedCamFollow FollowCamera
        => Engine.Camera.Main(Runtime)?.GetComponent<dg_advancedCamFollow>()
           ?? throw new InvalidOperationException("the main camera has no follow camera");

    // ------------------------------------------------------------ lifecycle

    protected override void OnStart()
    {
        _playermovement = GetComponent<PlayerMovementt>()
            ?? throw new InvalidOperationException($"the hand '{Name}' has no {nameof(PlayerMovementt)}");
        m_cashText.Content = MoneyText(m_cash);
        m_BodyParts.Transform.EnsureChildCapacity(ChainRoom);
        // Each pickup starts timed calls (its popup's end, the punch wave's steps, pieces destroyed later).
        Runtime.Routines.ReserveTimedCalls(ChainRoom);
        // and tweens: the piece's punch, the wave's punches, the popup's rise, the money text's punch.
        Runtime.Tweens.ReserveTransformTweens(ChainRoom);
        // Pieces dropped and the crumbs of baked ones leave the chain for the scene's top level.
        SceneObject.Scene?.EnsureRootCapacity(ChainRoom);
    }

    /// <summary>Sets the chain up for a new level: money 1, speed 13, gap 3.2, an empty chain and the starting donut on the hand.</summary>
    public void InitializeLevel()
    {
        m_cash = 1;
        UpdateScore(1);
        xCount = 1;

        var floor = Runtime.Scenes.Find("Floor")?.GetComponent<BoxCollider>();
        if (floor is not null)
        {
            floorCollider = floor;
            maxFloorLength = floorCollider.WorldBounds.Max.Z + 5f;
        }
        else
        {
            // The level bar then keeps the length it had; the level is missing its floor.
            Runtime.Log.Warning("the level has no object named 'Floor' with a box collider: the level bar cannot measure it");
        }

        var moneyHolder = m_cashText.Transform.Parent ?? throw new InvalidOperationException("the money text has no parent");
        canvasObj = (moneyHolder.Parent ?? throw new InvalidOperationException("the money text's parent has no parent")).SceneObject;
        SetAnchoredPosition(canvasObj, new Vector2(1f, 1f));
        canvasObj.Transform.LocalScale = Vector3.One;
        canvasObj.Transform.Rotation = Quaternion.Identity;
        SetAnchoredPosition(moneyHolder.SceneObject, new Vector2(-3f, 0f));

        Cubeblock = Runtime.Scenes.FindWithTag("CubeBlock");

        GameConstants.IsPlayerMoving = false;
        // Every level's run starts on its first drag: the first-move rule looks at this flag, which
        // nothing else clears while the program runs.
        GameConstants.LevelStarted = false;
        finishlineCrossed = false;
        gateCrossed = false;
        isMagnetic = false;
        isShieldActive = false;

        Manager.SetPlayerSpeed(NormalRunSpeed);
        donutGap = LevelDonutGap;

        m_BraceletMain = Runtime.Scenes.FindWithTag("Face");
        donuts = Runtime.Scenes.FindAllWithTag("Coin").ToArray();

        MagnetImg.SetActive(false);
        ShieldImg.SetActive(false);
        magnetCollider = MagnetObject.GetComponent<BoxCollider>()
            ?? throw new InvalidOperationException($"the magnet object '{MagnetObject.Name}' has no box collider");
        magnetCollider.Center = new Vector3(0f, 0f, 6f);
        magnetCollider.Enabled = false;

        CheckSnakeDonut();

        BodyParts.Clear();
        DestroyChildren(m_BodyParts);
        DestroyChildren(passedDonuts);

        m_BodyParts.Transform.Position = Transform.Position;
        m_BodyParts.Transform.Rotation = Transform.Rotation;

        moneyHolder.SceneObject.SetActive(true);

        var follow = FollowCamera;
        follow.minDistance = 6f;
        follow.endView = false;

        var pool = ObjectPool.SharedInstance ?? throw new InvalidOperationException("there is no object pool");
        pool.PoolObjects();
        // Each popup joins the canvas the first time it shows: room for them all now.
        canvasObj.Transform.EnsureChildCapacity(canvasObj.Transform.ChildCount + pool.amountToPool);

        PlaceStartingDonut();
    }

    /// <summary>Starts the run; a magnet or shield bought before it starts with it.</summary>
    public void StartMovement()
    {
        GameConstants.IsPlayerMoving = true;
        Manager.OnLevelStarted();
        if (GameConstants.magnetRecieved) StartMagnetRoutine();
        if (GameConstants.shieldRecieved) StartShieldRoutine();
    }

    /// <summary>The level bar, then (while the run goes) piece 0 onto the hand and every further piece after its neighbour.</summary>
    protected override void OnPhysicsStep()
    {
        var hand = Transform;
        Vector3 handPosition = hand.Position;
        m_levelProgress = handPosition.Z / (maxFloorLength - 60f);
        var manager = Manager;
        manager.UpdateLevelMenu(m_levelProgress);
        if (!GameConstants.IsPlayerMoving) return;

        var parts = BodyParts;
        if (parts.Count > 0 && parts[0].IsLive()) parts[0].Transform.Position = handPosition + PieceOnHand;

        RemoveDestroyedParts();

        manager.gameSetting = 0;

        float k = _playermovement.bodySpeed * Time.FixedDeltaTime;
        float gap = donutGap;
        for (int i = 1; i < parts.Count; i++)
        {
            var before = parts[i - 1];
            var piece = parts[i];
            Vector3 p = before.Transform.Position;
            var t = piece.Transform;
            Vector3 q = t.Position;
            t.Position = new Vector3(q.X + (p.X - q.X) * k, q.Y, q.Z + (p.Z + gap - q.Z) * k);
        }
    }

    /// <summary>The frames-per-second text, then piece 0 onto the hand while the run goes.</summary>
    protected override void OnFrame()
    {
        deltaTime += (Time.DeltaTime - deltaTime) * 0.1f;
        ShowFramesPerSecond(1f / deltaTime);
        if (GameConstants.IsPlayerMoving && BodyParts.Count > 0 && BodyParts[0].IsLive())
            BodyParts[0].Transform.Position = Transform.Position + PieceOnHand;
    }

    // ------------------------------------------------------------ growing and shrinking

    /// <summary>Appends a pickup to the front of the chain and pays its price.</summary>
    public void GrowSnake(SceneObject piece)
    {
        Haptics.Play(HapticKind.MediumImpact);
        BodyParts.Add(piece);
        var body = BodyOf(piece);
        body.is_attached = true;
        m_cash = Saturating.Add(m_cash, body.m_price);
        UpdateScore(m_cash);
        piece.Transform.SetParent(m_BodyParts.Transform, keepWorldPlacement: true);
        if (tweenCompleted)
        {
            tweenCompleted = false;
            PunchDonutScale();
        }
        ItemPricePopup(body.m_price);
        magnetCollider.Center += new Vector3(0f, 0f, 1.5f);
    }

    /// <summary>Drops the piece at <paramref name="index"/>: thrown up (or, with <paramref name="down"/>, just falling), its price lost; destroyed 2 s later.</summary>
    public void RemoveBodyPart(int index, bool down)
    {
        if (index < 0 || index >= BodyParts.Count) return;
        Haptics.Play(HapticKind.MediumImpact);
        var piece = BodyParts[index];
        var body = Detach(piece);
        if (!down) body.GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 10f, 0f), ForceMode.Impulse);
        m_cash = Saturating.Subtract(m_cash, body.m_price);
        ItemPricePopup(Saturating.Negate(Saturating.Abs(body.m_price)));
        UpdateScore(m_cash);
        DestroyLater(piece);
        BodyParts.RemoveAt(index);
        magnetCollider.Center += new Vector3(0f, 0f, -1.5f);
    }

    /// <summary>Drops every piece from <paramref name="index"/> to the end, each thrown up; one popup shows the whole loss.</summary>
    public void RemoveBodyParts(int index)
    {
        Haptics.Play(HapticKind.Warning);
        int sum = 0;
        for (int i = index; i < BodyParts.Count; i++)
        {
            var body = Detach(BodyParts[i]);
            body.GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 10f, 0f), ForceMode.Impulse);
            m_cash = Saturating.Subtract(m_cash, body.m_price);
            UpdateScore(m_cash);
            sum = Saturating.Add(sum, body.m_price);
        }
        ItemPricePopup(Saturating.Negate(Saturating.Abs(sum)));
        BodyParts.RemoveRange(index, BodyParts.Count - index);
    }

    /// <summary>A piece leaves the chain holder and falls: its body turns dynamic with gravity and its collider goes off.</summary>
    private static SnakeBody Detach(SceneObject piece)
    {
        piece.Transform.SetParent(null, keepWorldPlacement: true);
        var rigidbody = piece.GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"the piece '{piece.Name}' has no rigid body");
        rigidbody.IsKinematic = false;
        rigidbody.UseGravity = true;
        var collider = piece.GetComponent<Collider>();
        if (collider is not null) collider.Enabled = false;
        return BodyOf(piece);
    }

    private static SnakeBody BodyOf(SceneObject piece)
        => piece.GetComponent<SnakeBody>() ?? throw new InvalidOperationException($"'{piece.Name}' is not a donut (it has no {nameof(SnakeBody)})");

    /// <summary>Takes the entries whose object has been destroyed out of the chain, keeping the order of the rest.</summary>
    private void RemoveDestroyedParts()
    {
        var parts = BodyParts;
        int kept = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (!part.IsLive()) continue;
            if (kept != i) parts[kept] = part;
            kept++;
        }
        if (kept < parts.Count) parts.RemoveRange(kept, parts.Count - kept);
    }

    // ------------------------------------------------------------ money

    /// <summary>Shows <paramref name="value"/> on the money text ("$0" while negative) and punches the text.</summary>
    public void UpdateScore(int value)
    {
        m_cashText.Content = MoneyText(value);
        var text = m_cashText.Transform;
        // A punch still running is ended at its rest scale first, so quick changes do not make the text creep.
        text.KillTweens(complete: true);
        text.PunchScale(new Vector3(0.1f), 0.5f);
    }

    /// <summary>The money as the text shows it.</summary>
    public static string MoneyText(int value) => value < 0 ? "$0" : s_moneyTexts.For(value);

    // The money changes and a popup shows with nearly every contact, many times a second: their texts
    // are made once per value and kept. These are memos, not game state: a value always gets the same text.
    private static readonly AmountTexts s_moneyTexts = new("$");
    private static readonly AmountTexts s_gainTexts = new("+$");
    private static readonly AmountTexts s_lossTexts = new("-$");

    /// <summary>
    /// The texts <c>prefix + n</c> for amounts n from 0: those below <see cref="MadeBelow"/> made at
    /// once, when the chain's type is first used (as the gameplay scene loads), larger kept ones the
    /// first time they are asked for, and the largest made every time.
    /// </summary>
    private sealed class AmountTexts
    {
        /// <summary>Amounts below this are kept; the table grows by doubling as larger ones come.</summary>
        private const int KeptBelow = 10_000;

        /// <summary>Amounts below this are made up front: what a level's chain is worth and what a piece pays, with room (about 100 KB a table).</summary>
        internal const int MadeBelow = 2048;

        private readonly string prefix;
        private string?[] _texts = new string?[MadeBelow];

        public AmountTexts(string prefix)
        {
            this.prefix = prefix;
            for (int n = 0; n < MadeBelow; n++) _texts[n] = prefix + n.ToString(CultureInfo.InvariantCulture);
        }

        public string For(long amount)
        {
            if (amount >= KeptBelow) return prefix + amount.ToString(CultureInfo.InvariantCulture);
            var texts = _texts;
            if (amount >= texts.Length)
            {
                Array.Resize(ref texts, Math.Min(KeptBelow, (int)BitOperations.RoundUpToPowerOf2((uint)amount + 1)));
                _texts = texts;
            }
            return texts[amount] ??= prefix + amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A floating "+$n" (green) or "-$n" (red) from the pool, rising for 1 s above the hand; skipped when the pool is used up.</summary>
    public void ItemPricePopup(int value)
    {
        var popup = ShowPricePopup(value);
        if (popup is not null) Runtime.Routines.StartTimedCall(this, GameManager.PopupSeconds(Runtime), s_deactivateIfLive, popup);
    }

    /// <summary>Shows a pooled price popup for <paramref name="value"/> and starts its rise; null when the pool is used up.</summary>
    private SceneObject? ShowPricePopup(int value)
    {
        var popup = ObjectPool.SharedInstance?.GetPooledObject();
        if (popup is null) return null;
        var t = popup.Transform;
        t.KillTweens();
        t.SetParent(canvasObj.Transform, keepWorldPlacement: true);
        // The canvas rides on the hand, whose scale punches: a popup keeping its world size when it
        // first joined a shrunk or stretched hand would stay that much too big or small for good.
        t.LocalScale = Vector3.One;
        t.Position = canvasObj.Transform.GetChild(0).Position;
        popup.SetActive(true);
        var label = t.GetChild(0).SceneObject.GetComponent<Text>()
            ?? throw new InvalidOperationException($"the popup '{popup.Name}' has no text on its child 0");
        if (value < 0)
        {
            label.Content = s_lossTexts.For(-(long)value);
            label.Color = LossColor;
        }
        else
        {
            label.Content = s_gainTexts.For(value);
            label.Color = GainColor;
        }
        int rise = Runtime.Random.Range(2, 7);
        t.MoveYTo(t.Position.Y + rise, 1f);
        return popup;
    }

    /// <summary>Destroys <paramref name="obj"/> 2 s later.</summary>
    public IEnumerator<Wait> DestroyPart(SceneObject obj)
    {
        yield return Wait.Seconds(2f);
        Destroy(obj);
    }

    /// <summary>Deactivates <paramref name="obj"/> 1 s later if it still exists (a popup goes back to the pool).</summary>
    public IEnumerator<Wait> FalseActiveObject(SceneObject obj)
    {
        yield return Wait.Seconds(1f);
        DeactivateIfLive(obj);
    }

    private static void DeactivateIfLive(SceneObject obj)
    {
        if (obj.IsLive()) obj.SetActive(false);
    }

    // The acts of the timed calls that stand in for DestroyPart and FalseActiveObject where they come
    // with every contact: a timed call resumes and stops as the routine would, and allocates nothing.
    private static readonly Action<SceneObject> s_deactivateIfLive = DeactivateIfLive;

    /// <summary>Destroys the object (the act of a timed call: a delegate made once).</summary>
    internal static readonly Action<SceneObject> DestroyObject = static obj => obj.Runtime.Destroy(obj);

    /// <summary>What <c>StartRoutine(DestroyPart(obj))</c> does (2 s later, stopping with the chain), without allocating.</summary>
    private void DestroyLater(SceneObject obj) => Runtime.Routines.StartTimedCall(this, 2f, DestroyObject, obj);

    /// <summary>A scale punch running down the chain from its front end, then the hand; one wave at a time.</summary>
    /// <remarks>
    /// While pickups pour in, a wave starts before the punches of the one before have died down. A
    /// punch returns to the scale it began at, so the punch a piece (or the hand) still has from the
    /// wave before is ended first: one begun mid-punch would leave the piece at that size for good.
    /// The wave's steps are timed calls, which the scheduler reuses: a wave starts with nearly every
    /// pickup, and a routine started by name would make its body and bookkeeping each time.
    /// </remarks>
    public void PunchDonutScale()
    {
        _waveNext = BodyParts.Count - 1;
        PunchWaveStep();
    }

    /// <summary>The index of the piece the running wave punches next (it stops at 1: piece 0 rides on the hand).</summary>
    private int _waveNext;

    private static readonly Action<SnakeController> s_punchWaveStep = static chain => chain.PunchWaveStep();

    /// <summary>Punches the next live piece of the wave and calls itself again 0.05 s later; past the last piece, punches the hand.</summary>
    private void PunchWaveStep()
    {
        while (_waveNext >= 1)
        {
            int i = _waveNext--;
            if (i >= BodyParts.Count || !BodyParts[i].IsLive()) continue;
            var piece = BodyParts[i];
            var body = piece.GetComponent<SnakeBody>();
            body?.wavePunch?.Kill(complete: true);
            var punch = piece.Transform.PunchScale(new Vector3(0.7f), 0.5f);
            if (body is not null) body.wavePunch = punch;
            Runtime.Routines.StartTimedCall(this, 0.05f, s_punchWaveStep, this);
            return;
        }
        _handPunch?.Kill(complete: true);
        _handPunch = Transform.PunchScale(new Vector3(0.7f), 0.5f);
        tweenCompleted = true;
    }

    // ------------------------------------------------------------ contacts of the hand

    /// <summary>
    /// A track object meets the hand. Its tag says what it is; the first matching rule decides. Once
    /// the finish has started, magnets and jump zones are no longer looked at.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        string tag = obj.Tag;
        if (tag == "Coin")
        {
            SoundManager.Instance?.Play(Manager.s_stackAdd);
            GrowSnake(obj);
            obj.Tag = SceneObject.DefaultTag;
        }
        else if (tag == "Cash")
        {
            obj.Tag = SceneObject.DefaultTag;
            Haptics.Play(HapticKind.MediumImpact);
            m_cash = Saturating.Add(m_cash, CashValue);
            ItemPricePopup(CashValue);
            UpdateScore(m_cash);
            Destroy(obj);
        }
        else if (tag == "Obstacle")
        {
            // A stopped run (before the first drag, after a fail, at the finish) meets nothing.
            if (!GameConstants.IsPlayerMoving) return;
            Engine.Camera.Main(Runtime)?.GetComponent<dg_cameraShake>()?.BigShake();
            if (isShieldActive) BreakObstacle(obj);
            else FailRun();
        }
        else if (tag == "Finish")
        {
            obj.Tag = SceneObject.DefaultTag;
            obj.Transform.GetChild(3).SceneObject.GetComponent<Animator>().SetSwitch("openlid", true);
            GameConstants.IsPlayerMoving = false;
            magnetCollider.Enabled = false;
            Haptics.Play(HapticKind.MediumImpact);
            m_cashText.Transform.Parent?.SceneObject.SetActive(false);
            MoveStartingDonutIntoChain();
            PassDonut(0, obj.Transform.GetChild(1));
            CompleteLevel();
        }
        else if (tag == "EndLine")
        {
            Haptics.Play(HapticKind.MediumImpact);
            GameConstants.IsPlayerMoving = false;
            magnetCollider.Enabled = false;
            MoveStartingDonutIntoChain();
            CompleteLevel();
        }
        else if (finishlineCrossed)
        {
            // The finish has started: magnets and jump zones no longer count.
            return;
        }
        else if (tag == "Magnet")
        {
            Haptics.Play(HapticKind.RigidImpact);
            UseUpMagnetPickup(obj);
            StartMagnetRoutine();
        }
        else if (tag == "Drop" && !gateCrossed)
        {
            // Overlapping zone colliders give one jump: further entries wait for the hand to leave.
            Haptics.Play(HapticKind.RigidImpact);
            gateCrossed = true;
            Manager.PlayerMovementt.jump = true;
        }
    }

    /// <summary>Anything leaving the hand puts its scale back; leaving a gate or a jump zone ends the crossing.</summary>
    protected override void OnTriggerExit(Collider other)
    {
        var hand = Transform;
        hand.LocalScale = Vector3.One;
        string tag = other.SceneObject.Tag;
        if (tag.Contains("Gate", StringComparison.Ordinal))
        {
            if (hand.ChildCount > 0)
            {
                var first = hand.GetChild(0);
                var p = first.LocalPosition;
                first.LocalPosition = new Vector3(p.X, PieceOnHand.Y, p.Z);
            }
            gateCrossed = false;
        }
        if (tag == "Drop")
        {
            gateCrossed = false;
            Runtime.Routines.StartTimedCall(this, JumpEndSeconds, s_jumpFalse, this);
        }
    }

    /// <summary>
    /// A magnet pickup is used once: it goes out of sight and loses its tag. The hand and piece 0,
    /// which rides on it, may meet the pickup in the same physics step, and the contact told second
    /// must find nothing to take (the run would get the magnet and an ad be asked for as well).
    /// </summary>
    internal static void UseUpMagnetPickup(SceneObject pickup)
    {
        pickup.Tag = SceneObject.DefaultTag;
        pickup.SetActive(false);
    }

    /// <summary>How long the hand keeps rising after it leaves a jump zone.</summary>
    private const float JumpEndSeconds = 0.2f;

    /// <summary>
    /// The hand stops rising <see cref="JumpEndSeconds"/> after it leaves a jump zone: a timed call (a
    /// delegate made once), as the routine by name it stands in for looked its method up and invoked it
    /// through reflection with every drop zone left.
    /// </summary>
    private static readonly Action<SnakeController> s_jumpFalse = static _ => Manager.PlayerMovementt.jump = false;

    /// <summary>An obstacle hit the hand without a shield: the run stops and the fail panel opens (the revive undoes the rest).</summary>
    private void FailRun()
    {
        var manager = Manager;
        SoundManager.Instance?.Play(manager.s_levelFail);
        GameConstants.IsPlayerMoving = false;
        var collider = GetComponent<Collider>();
        if (collider is not null) collider.Enabled = false;
        var steering = GetComponent<DragSteering>();
        if (steering is not null) steering.Enabled = false;
        manager.LevelFail();
    }

    /// <summary>
    /// The shield breaks an obstacle. A cube stops sliding (its parent's animation) and is smashed at
    /// once with its parent's child 2; anything else loses its tag and its parts fall apart, the
    /// obstacle being cleared away 2 s later when it has parts.
    /// </summary>
    private void BreakObstacle(SceneObject obstacle)
    {
        if (obstacle.Name.Contains("Cube", StringComparison.Ordinal))
        {
            var parent = obstacle.Transform.Parent;
            if (parent is not null)
            {
                var animator = parent.SceneObject.GetComponent<Animator>();
                if (animator is not null) animator.Enabled = false;
                if (parent.ChildCount > 2) Destroy(parent.GetChild(2).SceneObject);
            }
            Destroy(obstacle);
            return;
        }
        if (LetFallApart(obstacle)) DestroyLater(obstacle);
    }

    /// <summary>
    /// A shield breaks a plain obstacle: it no longer counts as one and its parts drop under gravity.
    /// True when it had parts to drop (the caller then clears it away a little later).
    /// </summary>
    internal static bool LetFallApart(SceneObject obstacle)
    {
        obstacle.Tag = SceneObject.DefaultTag;
        var t = obstacle.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var body = t.GetChild(i).SceneObject.GetComponent<Rigidbody>();
            if (body is not null) body.IsKinematic = false;
        }
        return t.ChildCount > 0;
    }

    /// <summary>At the end the starting donut, if it still rides on the hand as child 0, becomes piece 0 and is handed over with the rest.</summary>
    private void MoveStartingDonutIntoChain()
    {
        if (!HasStartingDonut()) return;
        var donut = Transform.GetChild(0).SceneObject;
        BodyParts.Insert(0, donut);
        donut.Transform.SetParent(m_BodyParts.Transform, keepWorldPlacement: true);
    }

    /// <summary>Every piece's price doubles (stopping at the 32-bit limits, where a left shift would wrap round).</summary>
    public void DoubleValue()
    {
        for (int i = 0; i < BodyParts.Count; i++)
        {
            var piece = BodyParts[i];
            if (piece.IsLive())
            {
                var body = BodyOf(piece);
                body.m_price = Saturating.Multiply(body.m_price, 2);
            }
        }
    }

    // ------------------------------------------------------------ speeds

    public void SlowSpeed() => Manager.SetPlayerSpeed(SlowRunSpeed);

    public void NormalSpeed() => Manager.SetPlayerSpeed(NormalRunSpeed);

    // ------------------------------------------------------------ revive

    /// <summary>Resumes a failed run: steering back, the hand 4 units on, a starting donut if it lost it, and 1 s later the run.</summary>
    public IEnumerator<Wait> Revive()
    {
        var steering = GetComponent<DragSteering>();
        if (steering is not null) steering.Enabled = true;
        Transform.Translate(new Vector3(0f, 0f, 4f));
        if (!HasStartingDonut())
        {
            // The game manager's template is the classic donut; the new one takes the chosen shape.
            PlaceStartingDonut();
            RenewStartingDonut();
        }
        yield return Wait.Seconds(1f);
        GameConstants.IsPlayerMoving = true;
        var collider = GetComponent<Collider>();
        if (collider is not null) collider.Enabled = true;
    }

    private bool HasStartingDonut()
        => Transform.ChildCount > 0 && Transform.GetChild(0).SceneObject.Name.Contains(StartingDonutMark, StringComparison.Ordinal);

    /// <summary>
    /// The game manager puts its starting donut on the hand as the last child; it is moved to child 0,
    /// where the revive and the finish look for it (the hand's models and back come after it).
    /// </summary>
    private void PlaceStartingDonut()
    {
        var hand = Transform;
        int before = hand.ChildCount;
        Manager.PlaceStartingDonut();
        if (hand.ChildCount <= before) return;
        var donut = hand.GetChild(hand.ChildCount - 1);
        donut.SetAsFirstSibling();
        // The donut is held, not lying on the track: it overlaps the hand's trigger, piece 0 and the
        // magnet field, none of which may pick it up as a loose donut.
        donut.SceneObject.Tag = SceneObject.DefaultTag;
    }

    // ------------------------------------------------------------ the end of the level

    /// <summary>
    /// A sell point throws the piece at <paramref name="index"/> away for money: the price goes into the
    /// level's money and straight into the saved coins; the piece flies off and is gone 2 s later.
    /// A piece no longer in the chain is not sold.
    /// </summary>
    public void SellDonut(int index, Vector3 direction)
    {
        if (index < 0 || index >= BodyParts.Count) return;
        var piece = BodyParts[index];
        if (!piece.IsLive()) return;
        SoundManager.Instance?.Play(Manager.s_pass);
        Haptics.Play(HapticKind.MediumImpact);
        piece.Transform.SetParent(null, true);
        var body = piece.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.IsKinematic = false;
            body.UseGravity = false;
        }
        var collider = piece.GetComponent<Collider>();
        if (collider is not null) collider.Enabled = false;
        body?.AddForce(direction * 3.5f, ForceMode.Impulse);
        int price = BodyOf(piece).m_price;
        m_cash = Saturating.Add(m_cash, price);
        ItemPricePopup(price);
        UpdateScore(m_cash);
        Manager.UpdateCoins(price);
        BodyParts.RemoveAt(index);
        DestroyLater(piece);
    }

    /// <summary>
    /// A thief takes the donut into its hand; its price leaves the level's money. A donut that is no
    /// longer in the chain (already handed over, sold or cut off) is taken and charged all the same.
    /// </summary>
    /// <remarks>
    /// The hand is the thief's own: the object tagged "ThiefHand" among the thief's descendants. A
    /// level has several thieves along the track, and the first hand of the scene would carry every
    /// stolen donut back to the first thief.
    /// </remarks>
    public void GrabDonut(SceneObject donut, SceneObject thief)
    {
        int index = BodyParts.IndexOf(donut);
        if (index >= 0) BodyParts.RemoveAt(index);
        var thiefHand = FindTagged(thief.Transform, "ThiefHand");
        if (thiefHand is not null)
        {
            donut.Transform.SetParent(thiefHand.Transform, true);
            donut.Transform.Position = thiefHand.Transform.Position;
        }
        thief.GetComponent<Animator>().SetSwitch("Eat", true);
        int price = BodyOf(donut).m_price;
        m_cash = Saturating.Subtract(m_cash, price);
        ItemPricePopup(Saturating.Negate(price));
        UpdateScore(m_cash);
    }

    /// <summary>The first descendant of <paramref name="root"/> (depth first, itself excluded) tagged <paramref name="tag"/>.</summary>
    private static SceneObject? FindTagged(Transform root, string tag)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.SceneObject.Tag == tag) return child.SceneObject;
            var found = FindTagged(child, tag);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Hands piece <paramref name="index"/> into the box whose drop point is <paramref name="target"/>:
    /// the box is used up, the power-ups and steering end, the camera opens the end view and, at the
    /// first box, the run speeds up to 25 and the hand centres; the box flashes and the piece flies in
    /// and pays its price. An index outside the chain does all but the piece.
    /// </summary>
    public void PassDonut(int index, Transform target)
    {
        var endLine = Runtime.Scenes.FindWithTag("EndLine");
        if (endLine is not null && endLine.Transform.ChildCount > 1) objectToFlicker = endLine.Transform.GetChild(1).SceneObject;
        target.SceneObject.Tag = SceneObject.DefaultTag;
        MagnetImg.SetActive(false);
        ShieldImg.SetActive(false);
        magnetCollider.Enabled = false;
        var steering = GetComponent<DragSteering>();
        if (steering is not null) steering.Enabled = false;
        var follow = FollowCamera;
        follow.endView = true;
        // The chain runs far ahead of the hand (a long one by 50 units and more), so the end view
        // watches the box being filled rather than the hand, which may still be far back.
        LookAt(follow, target);
        var manager = Manager;
        if (xCount == 1)
        {
            follow.minDistance = 15f;
            follow.generalOffset = new Vector3(0f, 18f, -15f);
            manager.SetPlayerSpeed(25f);
            Transform.MoveXTo(0f, 0.05f);
        }
        var box = target.Parent;
        if (box is not null && box.ChildCount > 2) StartRoutine(FadeShot(box.GetChild(2).SceneObject));
        if (index < 0 || index >= BodyParts.Count) return;

        var piece = BodyParts[index];
        BodyParts.RemoveAt(index);
        if (!piece.IsLive()) return;
        var rigidbody = piece.GetComponent<Rigidbody>();
        if (rigidbody is not null) rigidbody.UseGravity = false;
        var collider = piece.GetComponent<Collider>();
        if (collider is not null) collider.Enabled = false;
        piece.Transform.MoveTo(target.Position, 1f);
        int price = BodyOf(piece).m_price;
        m_cash = Saturating.Add(m_cash, price);
        UpdateScore(m_cash);
        ItemPricePopup(price);
        SoundManager.Instance?.Play(manager.s_stackAdd);
        xCount++;
    }

    /// <summary>Starts the level-complete sequence, once per level.</summary>
    public void CompleteLevel()
    {
        if (finishlineCrossed) return;
        finishlineCrossed = true;
        Haptics.Play(HapticKind.Success);
        StartRoutine(nameof(Level_Complete_Init));
    }

    /// <summary>
    /// The level-complete sequence: the run stops, the ring opens and every piece, from the front
    /// end back to piece 0, moves into the next ring slot and pays its price times the slot number
    /// (a multiplier block showing "1x", "2x" ... for each); then control passes to the game manager.
    /// </summary>
    /// <remarks>
    /// The ring has a fixed number of slots (slot 0 is not used). A chain longer than that goes on
    /// paying after the last slot is filled: each further piece still pays its price times its
    /// (still rising) multiplier, gets its block and turns the ring; it flies to the ring's middle and
    /// goes out of sight there, with no slot to show it. A level without a ring display pays the
    /// same way. So the sequence always reaches the game manager, however long the chain.
    /// </remarks>
    public IEnumerator<Wait> Level_Complete_Init()
    {
        var follow = FollowCamera;
        follow.minDistance = 20f;
        follow.generalOffset = new Vector3(0f, 20f, -25f);

        int multiplier = 1;
        GameConstants.IsPlayerMoving = false;
        Transform? ring = null;
        var bracelet = m_BraceletMain;
        if (bracelet.IsLive())
        {
            bracelet.GetComponent<Animator>().SetSwitch("openmainlid", true);
            ring = RingOf(bracelet);
        }
        if (ring is null) Runtime.Log.Warning("the level has no ring display (an object tagged 'Face' with its ring at child 0 of child 0 of child 0): the donuts are paid without being shown");
        // The hand may have stopped far behind the end line; the end view frames the ring instead.
        LookAt(follow, ring);

        for (int i = BodyParts.Count - 1; i >= 0; i--)
        {
            Haptics.Play(HapticKind.RigidImpact);
            var moved = BodyParts[i];
            if (!moved.IsLive())
            {
                BodyParts.RemoveAt(i);
                continue;
            }
            // Past the ring's last slot (or with no ring at all) there is no slot to fill: the piece
            // is still paid price times multiplier below, only nothing shows it on the ring.
            Transform? slot = ring is not null && multiplier < ring.ChildCount ? ring.GetChild(multiplier) : null;
            var goal = slot ?? ring;
            if (goal is not null) moved.Transform.MoveTo(goal.Position, 1f);
            AddMultiplierBlock(i, multiplier);

            int price = BodyOf(moved).m_price;
            ItemPricePopup(price);
            m_cash = Saturating.Add(m_cash, Saturating.Multiply(price, multiplier));
            UpdateScore(m_cash);

            yield return Wait.Seconds(0.1f);

            var look = moved.IsLive() ? VisibleLook(moved) : null;
            if (moved.IsLive()) moved.SetActive(false);
            if (slot is not null)
            {
                var slotLook = slot.SceneObject.GetComponent<MeshRenderer>();
                if (slotLook is not null && look is not null) slotLook.SharedMaterial = look.DrawMaterial;
                slot.SceneObject.SetActive(true);
            }
            SoundManager.Instance?.Play(Manager.s_jewelBonus);
            multiplier++;

            for (int turn = 0; turn < 25; turn++)
            {
                if (ring is not null)
                {
                    var angles = ring.LocalEulerAngles;
                    angles.Z -= 1f;
                    ring.LocalEulerAngles = angles;
                }
                yield return Wait.Seconds(0.001f);
            }
            yield return Wait.Seconds(0.01f);
            if (objectToFlicker.IsLive()) StartRoutine(FadeShot(objectToFlicker));
        }

        var steering = GetComponent<DragSteering>();
        if (steering is not null) steering.Enabled = true;
        yield return Wait.Seconds(0.75f);
        Manager.ScoreMultiplier();
    }

    /// <summary>The ring of a ring display: child 0 of child 0 of its child 0, or null when it has none.</summary>
    private static Transform? RingOf(SceneObject display)
    {
        var t = display.Transform;
        for (int depth = 0; depth < 3; depth++)
        {
            if (t.ChildCount == 0) return null;
            t = t.GetChild(0);
        }
        return t;
    }

    /// <summary>Points the follow camera at <paramref name="target"/> (both of its targets); nothing when there is none.</summary>
    private static void LookAt(dg_advancedCamFollow follow, Transform? target)
    {
        if (target is null) return;
        if (follow.targets.Length < 2) follow.targets = new Transform?[2];
        follow.targets[0] = target;
        follow.targets[1] = target;
    }

    /// <summary>
    /// One multiplier block under the finish's block holder (its child 0), reading
    /// "<paramref name="multiplier"/>x" and coloured by the piece's <paramref name="index"/>: entry
    /// (index + 1) mod (count − 1) of <see cref="blockColors"/>, so the last colour is never used. With
    /// fewer than two colours the block keeps its template's look.
    /// </summary>
    private void AddMultiplierBlock(int index, int multiplier)
    {
        if (multiplyPref is null || !Cubeblock.IsLive() || Cubeblock.Transform.ChildCount == 0) return;
        var block = Instantiate(multiplyPref, Cubeblock.Transform.GetChild(0));
        var renderer = block.GetComponent<MeshRenderer>();
        if (renderer is not null && blockColors.Count > 1) renderer.SharedMaterial = blockColors[(index + 1) % (blockColors.Count - 1)];
        block.Transform.LocalScale = Vector3.One;
        block.Transform.LocalRotation = Quaternion.Identity;
        var label = block.Transform.ChildCount > 0 ? block.Transform.GetChild(0).SceneObject.GetComponentInChildren<Text>(includeInactive: true) : null;
        if (label is not null) label.Content = multiplier.ToString(CultureInfo.InvariantCulture) + "x";
    }

    /// <summary>The renderer that shows a piece as it looks now: the first enabled one on it or below it.</summary>
    private static MeshRenderer? VisibleLook(SceneObject piece)
    {
        var own = piece.GetComponent<MeshRenderer>();
        if (own is not null && own.Enabled) return own;
        var children = piece.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf) continue;
            var r = child.GetComponent<MeshRenderer>();
            if (r is not null && r.Enabled) return r;
        }
        return own;
    }

    /// <summary>A flash: after 0.05 s the object shows for 0.05 s.</summary>
    public IEnumerator<Wait> FadeShot(SceneObject objFade)
    {
        yield return Wait.Seconds(0.05f);
        if (!objFade.IsLive()) yield break;
        objFade.SetActive(true);
        yield return Wait.Seconds(0.05f);
        if (objFade.IsLive()) objFade.SetActive(false);
    }

    /// <summary>The price popup of <see cref="ItemPricePopup"/>, put away by this routine itself 1 s later.</summary>
    public IEnumerator<Wait> FadePopUp(int value)
    {
        var popup = ShowPricePopup(value);
        if (popup is null) yield break;
        yield return Wait.Seconds(1f);
        if (popup.IsLive()) popup.SetActive(false);
    }

    // ------------------------------------------------------------ magnet and shield

    // The powerups start their routines directly: started by name, a routine looks its method up and
    // invokes it through reflection, about 1.9 KB in the frame a magnet is picked up in play.

    /// <summary>Starts the magnet unless it already runs (a running one is not extended).</summary>
    public void StartMagnetRoutine()
    {
        if (isMagnetic) return;
        StartRoutine(ActivateMagnet());
    }

    /// <summary>Starts the shield unless it already runs.</summary>
    public void StartShieldRoutine()
    {
        if (isShieldActive) return;
        StartRoutine(ActivateShield());
    }

    /// <summary>A bought magnet shows its icon before the run.</summary>
    public void ShowMagnetImage()
    {
        UpdatePowerupsUI();
        MagnetImg.SetActive(true);
    }

    /// <summary>A bought shield shows its icon before the run.</summary>
    public void ShowShieldImage()
    {
        UpdatePowerupsUI();
        ShieldImg.SetActive(true);
    }

    /// <summary>The icons side by side while a magnet is bought, else centred.</summary>
    public void UpdatePowerupsUI() => PlaceIcons(GameConstants.magnetRecieved);

    private void PlaceIcons(bool sideBySide)
    {
        SetAnchoredPosition(MagnetImg, sideBySide ? new Vector2(-1.3f, 2.5f) : new Vector2(-0.9f, 2.5f));
        SetAnchoredPosition(ShieldImg, sideBySide ? new Vector2(-0.4f, 2.5f) : new Vector2(-0.9f, 2.5f));
    }

    /// <summary>The magnet: the field pulls pickups in for 15 s while its icon empties in 30 steps.</summary>
    public IEnumerator<Wait> ActivateMagnet()
    {
        PlaceIcons(isShieldActive);
        isMagnetic = true;
        GameConstants.magnetRecieved = false;
        PlayPowerupParticle();
        float fill = 1f, time = MagnetSeconds, ticks = MagnetSeconds * 2f;
        magnetCollider.Enabled = true;
        MagnetImg.SetActive(true);
        ShowFill(MagnetImg, fill);
        while (time > 0f)
        {
            fill -= 1f / ticks;
            yield return Wait.Seconds(0.5f);
            ShowFill(MagnetImg, fill);
            time -= 0.5f;
        }
        MagnetImg.SetActive(false);
        magnetCollider.Enabled = false;
        isMagnetic = false;
        UpdatePowerupsUI();
        yield return Wait.NextFrame;
    }

    /// <summary>The shield: obstacles are harmless for <see cref="GameConstants.shieldTime"/> seconds while its icon empties.</summary>
    public IEnumerator<Wait> ActivateShield()
    {
        PlaceIcons(isMagnetic);
        isShieldActive = true;
        GameConstants.shieldRecieved = false;
        PlayPowerupParticle();
        float fill = 1f, time = GameConstants.shieldTime, ticks = 2f * GameConstants.shieldTime;
        ShieldImg.SetActive(true);
        ShowFill(ShieldImg, fill);
        while (time > 0f)
        {
            fill -= 1f / ticks;
            yield return Wait.Seconds(0.5f);
            ShowFill(ShieldImg, fill);
            time -= 0.5f;
        }
        ShieldImg.SetActive(false);
        isShieldActive = false;
        UpdatePowerupsUI();
        yield return Wait.NextFrame;
    }

    private void PlayPowerupParticle()
    {
        if (MagnetParticle is null) return;
        MagnetParticle.Transform.Position = Transform.Position + new Vector3(0f, 1f, 0f);
        MagnetParticle.Play();
    }

    private static void ShowFill(SceneObject icon, float fill)
    {
        var image = icon.Transform.ChildCount > 0 ? icon.Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;
        if (image is not null) image.FillAmount = fill;
    }

    // ------------------------------------------------------------ shapes and hands

    /// <summary>
    /// Takes the template of the shape stored under "Shape" (5, the classic donut, when none is
    /// stored) as <see cref="changePrefab"/> and replaces the pickups still lying on the track with
    /// copies of it (at the end of this frame).
    /// </summary>
    public void ChangeShape()
    {
        int code = StoredItemCode(PrefKeys.Shape);
        if (code < shapePrefab.Length && shapePrefab[code] is { } template) changePrefab = template;
        StartRoutine(nameof(ReplaceAllDonuts));
    }

    /// <summary>
    /// Waits for the end of the frame, then swaps every pickup of <see cref="donuts"/> still lying on
    /// the track (live, active, not in the chain) for a fresh copy in its place. The copy keeps what
    /// the level gave the pickup: its tag and its swing across the track, if it has one. Before the
    /// run has begun the starting donut on the hand is swapped as well: it is the first donut of the
    /// chosen shape the player sees (once the run goes it is carried, and keeps its look).
    /// </summary>
    public IEnumerator<Wait> ReplaceAllDonuts()
    {
        yield return Wait.EndOfFrame;
        for (int i = 0; i < donuts.Length; i++)
        {
            var old = donuts[i];
            if (!old.IsLive() || !old.ActiveInHierarchy) continue;
            // A pickup already taken into the chain keeps its look.
            if (old.GetComponent<SnakeBody>() is { is_attached: true }) continue;
            var copy = Instantiate(changePrefab);
            copy.Transform.SetParent(old.Transform.Parent, keepWorldPlacement: true);
            copy.Tag = old.Tag;
            copy.Transform.Position = old.Transform.Position;
            old.GetComponent<PickupMovement>()?.CopyTo(copy);
            Destroy(old);
            donuts[i] = copy;
        }
        if (!GameConstants.LevelStarted) RenewStartingDonut();
    }

    /// <summary>
    /// Replaces the starting donut held on the hand (child 0) with a fresh copy of
    /// <see cref="changePrefab"/> in the same place, with the same tag. Nothing happens when the hand
    /// holds none. The old one leaves the hand at once, switched off, so the hand never holds two
    /// (it is destroyed at the end of the frame).
    /// </summary>
    private void RenewStartingDonut()
    {
        if (!HasStartingDonut()) return;
        var old = Transform.GetChild(0);
        var copy = Instantiate(changePrefab, Transform);
        var t = copy.Transform;
        t.LocalPosition = old.LocalPosition;
        t.LocalRotation = old.LocalRotation;
        t.SetAsFirstSibling();
        copy.Tag = old.SceneObject.Tag;
        old.SceneObject.SetActive(false);
        old.SetParent(null, keepWorldPlacement: true);
        Destroy(old.SceneObject);
    }

    /// <summary>Shows the hand stored under "Hand" (5, the hand every player owns, when none is stored).</summary>
    public void ChangePlayerHand() => StartRoutine(nameof(ReplaceHand), StoredItemCode(PrefKeys.Hand));

    /// <summary>
    /// The hand or shape code stored under <paramref name="key"/>. A code outside 0 to 5 (an edited or
    /// damaged save) names no item: it is read as <see cref="OwnedItemCode"/>, with a warning.
    /// </summary>
    private int StoredItemCode(string key)
    {
        int code = Runtime.Preferences.GetInt(key, OwnedItemCode);
        if (code >= 0 && code < ItemCodes) return code;
        Runtime.Log.Warning($"the stored \"{key}\" {code} is not an item code (0 to {ItemCodes - 1}): {OwnedItemCode} is used");
        return OwnedItemCode;
    }

    /// <summary>Activates hand model <paramref name="index"/> alone and gives the back its material and trail.</summary>
    public IEnumerator<Wait> ReplaceHand(int index)
    {
        for (int i = 0; i < handPrefab.Length; i++) handPrefab[i].SetActive(false);
        handPrefab[index].SetActive(true);
        var back = handBack.GetComponent<MeshRenderer>();
        if (back is not null) back.SharedMaterial = handMaterial[index];
        var trail = handBack.GetComponent<TrailRenderer>();
        if (trail is not null) trail.Material = handTrailMaterial[index];
        yield return Wait.EndOfFrame;
    }

    /// <summary>Destroys left-over starting donuts: every child of the hand after child 0 whose name contains "Dounut".</summary>
    public void CheckSnakeDonut()
    {
        var hand = Transform;
        for (int i = 1; i < hand.ChildCount; i++)
        {
            var child = hand.GetChild(i).SceneObject;
            if (child.Name.Contains("Dounut", StringComparison.Ordinal)) Destroy(child);
        }
    }

    /// <summary>
    /// Replaces piece <paramref name="a"/> with a fresh copy of <see cref="changePrefab"/> in the same
    /// place in the chain (not baked by the next gate); index 6 only replaces raw pieces.
    /// </summary>
    public void ReplaceObject(int a, int index)
    {
        var old = BodyParts[a];
        if (index == 6 && !old.Name.Contains("Dough", StringComparison.Ordinal)) return;
        Vector3 position = old.Transform.Position;
        Destroy(old);
        var copy = Instantiate(changePrefab);
        var renderer = copy.GetComponent<MeshRenderer>();
        if (renderer is not null && donutMaterial.Length > 0) renderer.SharedMaterial = donutMaterial[0];
        BodyParts[a] = copy;
        copy.Transform.SetParent(m_BodyParts.Transform, keepWorldPlacement: true);
        copy.Transform.Position = position;
        var body = BodyOf(copy);
        body.is_attached = true;
        body.once_gate = true;
        copy.Transform.PunchScale(new Vector3(0.6f), 0.4f);
    }

    /// <summary>Sets the object's local scale to (1, 1, 1).</summary>
    public void ResetScale(SceneObject objTemp) => objTemp.Transform.LocalScale = Vector3.One;

    // ------------------------------------------------------------ helpers

    private void DestroyChildren(SceneObject holder)
    {
        var children = holder.Transform.Children;
        for (int i = 0; i < children.Count; i++) Destroy(children[i].SceneObject);
    }

    /// <summary>
    /// Sets an element's anchored position. A canvas lays out only what is inside it, so for the
    /// canvas object itself the anchored position is its local x and y.
    /// </summary>
    private static void SetAnchoredPosition(SceneObject element, Vector2 position)
    {
        var rect = element.GetComponent<RectTransform>();
        if (rect is not null) rect.AnchoredPosition = position;
        if (rect is null || element.GetComponent<Engine.Canvas>() is not null)
        {
            var t = element.Transform;
            t.LocalPosition = new Vector3(position.X, position.Y, t.LocalPosition.Z);
        }
    }

    /// <summary>Writes "{0:0.} fps" for <paramref name="fps"/>, only when the shown number changes (no text is made otherwise).</summary>
    private void ShowFramesPerSecond(float fps)
    {
        Span<char> digits = stackalloc char[32];
        if (!fps.TryFormat(digits, out int written, "0.", CultureInfo.InvariantCulture))
        {
            fpsMeter.Content = string.Format(CultureInfo.InvariantCulture, "{0:0.} fps", fps);
            _fpsLength = -1;
            return;
        }
        var shown = digits[..written];
        if (_fpsLength == written && shown.SequenceEqual(_fpsDigits.AsSpan(0, written))) return;
        shown.CopyTo(_fpsDigits);
        _fpsLength = written;
        fpsMeter.Content = FpsCaption(shown);
    }

    // The captions of 0 to 999 frames per second, made once: the rate changes from frame to frame
    // in a window, and a new string each time was garbage in nearly every frame.
    private static readonly string[] s_fpsCaptions = Enumerable.Range(0, 1000).Select(n => n.ToString(CultureInfo.InvariantCulture) + " fps").ToArray();

    private static string FpsCaption(ReadOnlySpan<char> digits)
    {
        if (digits.Length > 3 || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return string.Concat(digits, " fps");
        return s_fpsCaptions[n];
    }
}
