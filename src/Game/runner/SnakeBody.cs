using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Camera;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Runner;

/// <summary>
/// A donut: a pickup lying on the track, or a piece of the chain once <see cref="is_attached"/>.
/// It carries the donut's price and the marks of what has been done to it (baked, reshaped). Its
/// normal local scale is 0.75.
/// </summary>
/// <remarks>
/// Children the game relies on: 0 the raw look (its child 0 the crumbs, inactive until baked), 1 the
/// finished look (hidden at first; its child 0, if any, the shards of a crushed donut), 5 the ring
/// look (inactive; its child 1 has a mesh renderer). The object itself has a mesh renderer for the
/// crushed and reshaped look, a rigid body that is kinematic while the piece is in the chain, and a
/// trigger collider.
/// </remarks>
public class SnakeBody : Component
{
    /// <summary>The normal local scale of a piece.</summary>
    public const float PieceScale = 0.75f;

    /// <summary>The height of a piece riding in the chain.</summary>
    public const float RideHeight = 0.45f;

    /// <summary>The height of a piece dipped in a glossy door.</summary>
    public const float DipHeight = -0.55f;

    private static readonly Vector3 Punch = new(0.6f);
    private static readonly Vector3 FullTurn = new(0f, 360f, 0f);

    /// <summary>The donut is a piece of the chain; entering contacts are ignored while false.</summary>
    public bool is_attached = false;

    /// <summary>The donut's price in money: added when it joins and when it is handed over, subtracted when it is lost.</summary>
    public int m_price = 1;

    /// <summary>The piece must not take a gate's bake now; cleared when it leaves a gate.</summary>
    public bool once_gate = false;

    /// <summary>The chain owner, found when the component is enabled.</summary>
    public SnakeController? Player;

    /// <summary>The piece has been baked; it cannot be baked again.</summary>
    public bool JustTemp = false;

    /// <summary>The piece has been reshaped by a heart or oval trigger.</summary>
    public bool JustTempCrusher = false;

    /// <summary>Played when the piece is baked.</summary>
    public ParticleSystem? DustParticle;

    /// <summary>Glaze materials by index: 1 to 3 from colour gates, 2 from the glossy door.</summary>
    public List<Material> _DiamondMaterials = new();

    /// <summary>Shape meshes by index: 1 heart, 2 oval.</summary>
    public List<Mesh> _baseMesh = new();

    /// <summary>The scale punch of the chain's growth wave on this piece, ended before the next wave punches it.</summary>
    internal Tween? wavePunch;

    private static GameManager Manager => GameManager.inst ?? throw new InvalidOperationException("there is no game manager");

    private SnakeController Chain => Player ?? throw new InvalidOperationException($"the donut '{Name}' has no chain owner in its scene");

    protected override void OnEnable() => Player = Runtime.Scenes.FindObjectOfType<SnakeController>();

    // ------------------------------------------------------------ contacts

    protected override void OnTriggerEnter(Collider other)
    {
        if (!is_attached) return;
        var obj = other.SceneObject;
        if (!FirstTests(obj)) return;
        SecondTests(obj);
    }

    /// <summary>The first test list: the first match decides. False when the handler ends here (a shielded obstacle).</summary>
    private bool FirstTests(SceneObject obj)
    {
        var chain = Chain;
        string tag = obj.Tag;
        switch (tag)
        {
            case "Coin":
                PlaySound(Manager.s_stackAdd);
                chain.GrowSnake(obj);
                obj.Tag = SceneObject.DefaultTag;
                return true;
            case "Cash":
                obj.Tag = SceneObject.DefaultTag;
                Haptics.Play(HapticKind.MediumImpact);
                SnakeController.m_cash = Saturating.Add(SnakeController.m_cash, SnakeController.CashValue);
                chain.ItemPricePopup(SnakeController.CashValue);
                chain.UpdateScore(SnakeController.m_cash);
                Destroy(obj);
                return true;
            case "Obstacle" when chain.isShieldActive:
                BreakObstacle(obj);
                return false;
            case "Obstacle":
                PlaySound(Manager.s_knifeCut);
                chain.RemoveBodyPart(chain.BodyParts.IndexOf(SceneObject), false);
                LittleShake();
                return true;
            case "Magnet":
                Haptics.Play(HapticKind.RigidImpact);
                SnakeController.UseUpMagnetPickup(obj);
                Manager.ShowRewardedAds(chain.StartMagnetRoutine);
                return true;
            case "Finish":
                ReachBox(obj);
                return true;
            case "EndLine":
            {
                obj.Tag = SceneObject.DefaultTag;
                Haptics.Play(HapticKind.MediumImpact);
                var manager = Manager;
                manager.doubleval = false;
                manager.attachRing = false;
                manager.OnceInter = false;
                chain.CompleteLevel();
                return true;
            }
            case "Drop" when !once_gate && !chain.isShieldActive:
                Transform.KillTweens();
                Haptics.Play(HapticKind.RigidImpact);
                PlaySound(Manager.s_stackAdd);
                chain.RemoveBodyPart(chain.BodyParts.IndexOf(SceneObject), true);
                once_gate = true;
                return true;
            case "Sell":
            {
                Transform.KillTweens();
                SceneObject.Tag = SceneObject.DefaultTag;
                LeaveChain();
                var sell = obj.Transform;
                var toward = sell.ChildCount > 0 ? sell.GetChild(0).Position - sell.Position : Vector3.Zero;
                chain.SellDonut(chain.BodyParts.IndexOf(SceneObject), toward);
                LittleShake();
                return true;
            }
            case "DoublePrice":
                obj.Tag = SceneObject.DefaultTag;
                if (!Manager.doubleval) OfferDoublePrice(Manager, chain);
                return true;
            case "PlusRing":
                PutOnRing();
                return true;
            case "Shop":
                Transform.KillTweens();
                Destroy(SceneObject);
                return true;
            case "Thief":
                Transform.KillTweens();
                Haptics.Play(HapticKind.RigidImpact);
                PlaySound(Manager.s_thief);
                SceneObject.Tag = SceneObject.DefaultTag;
                obj.Tag = SceneObject.DefaultTag;
                LeaveChain();
                chain.GrabDonut(SceneObject, obj);
                return true;
            default:
                return true;
        }
    }

    /// <summary>The second test list, run after the first unless a shielded obstacle ended the handler.</summary>
    private void SecondTests(SceneObject obj)
    {
        string tag = obj.Tag;
        if (!once_gate && (tag.Contains("Gate", StringComparison.Ordinal) || tag == "Pack"))
        {
            if (!JustTemp) Bake(obj);
        }
        else if (tag == "DiamondCrusher")
        {
            PunchTrackObject(obj.Transform);
            if (JustTempCrusher) return;
            Crush();
            Transform.RotateBy(FullTurn, 2f);
            PriceRef();
        }
        else if (tag == "GlossyDoor")
        {
            ResetScale(Transform);
            Transform.PunchScale(Punch, 0.5f);
            Transform.RotateBy(FullTurn, 2f);
            Testme();
        }
        else if (tag == "HeartTrigger")
        {
            if (JustTempCrusher) return;
            Crush();
            PriceRef();
            ResetScale(Transform);
            Transform.PunchScale(Punch, 0.5f);
            Transform.RotateBy(FullTurn, 1f);
            Reshape(1);
        }
        else if (tag == "OvalTrigger")
        {
            if (JustTempCrusher) return;
            Crush();
            PriceRef();
            Transform.RotateBy(FullTurn, 2f);
            PunchTrackObject(obj.Transform);
            Reshape(2);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var obj = other.SceneObject;
        string tag = obj.Tag;
        if (tag.Contains("Gate", StringComparison.Ordinal))
        {
            SetHeight(RideHeight);
            once_gate = false;
            Chain.NormalSpeed();
        }
        else if (tag == "GlossyDoor")
        {
            // A donut held on the hand comes out glazed but stays on the palm: the rise out of the
            // pool goes to a point fixed in the world, which the hand would leave behind.
            if (!IsHeldOnHand)
            {
                Transform.KillTweens();
                SetHeight(DipHeight);
                Transform.MoveTo(Transform.Position + new Vector3(0f, 1f, 2f), 0.25f);
            }
            ChangeDiamondColor(2);
            Chain.NormalSpeed();
        }
    }

    /// <summary>The donut rides on the hand itself (the starting donut), not in the chain.</summary>
    private bool IsHeldOnHand => !is_attached && Player is not null && Transform.Parent == Player.Transform;

    // ------------------------------------------------------------ operations

    /// <summary>Every mesh renderer of the donut and all its descendants gets glaze <paramref name="index"/>.</summary>
    public void ChangeDiamondColor(int index)
    {
        var material = _DiamondMaterials[index];
        SetMaterial(Transform, material);
    }

    /// <summary>The price rises by one step: price + 1, money + 2 + the score boost, with a popup.</summary>
    public void PriceRef()
    {
        var chain = Chain;
        int pay = Saturating.Add(2, GameConstants.scoreToAdd);
        m_price = Saturating.Add(m_price, 1);
        SnakeController.m_cash = Saturating.Add(SnakeController.m_cash, pay);
        chain.ItemPricePopup(pay);
        chain.UpdateScore(SnakeController.m_cash);
    }

    /// <summary>Stops the object's tweens and sets its local scale to the normal scale of a piece.</summary>
    /// <remarks>The tween library stops an object's tweens all together, so any turn or move running on it ends as well.</remarks>
    public void ResetScale(Transform target)
    {
        target.KillTweens();
        target.LocalScale = new Vector3(PieceScale);
    }

    /// <summary>The glossy-door dip: the chain slows to 11 and the piece sinks into the door.</summary>
    public void Testme()
    {
        Chain.SlowSpeed();
        Haptics.Play(HapticKind.Warning);
        PlaySound(Manager.s_fry);
        Transform.MoveTo(Transform.Position + new Vector3(0f, -1f, 2f), 0.25f);
    }

    /// <summary>Breaks the look of child <paramref name="index"/> into its shards and shows the finished look of its child 1 (unless baked already).</summary>
    public void ShapeEffect(int index)
    {
        if (JustTemp) return;
        var child = Transform.GetChild(index);
        var look = child.SceneObject.GetComponent<MeshRenderer>();
        if (look is not null) look.Enabled = false;
        var shards = child.GetChild(0);
        for (int i = 0; i < shards.ChildCount - 1; i++)
        {
            var body = shards.GetChild(i).SceneObject.GetComponent<Rigidbody>();
            if (body is not null) body.IsKinematic = false;
        }
        var finished = child.ChildCount > 1 ? child.GetChild(1).SceneObject.GetComponent<MeshRenderer>() : null;
        if (finished is not null) finished.Enabled = true;
        shards.SetParent(null, keepWorldPlacement: true);
        JustTemp = true;
        DestroyLater(shards.SceneObject, 2f);
    }

    /// <summary>Waits <paramref name="seconds"/>, then destroys <paramref name="obj"/>.</summary>
    public IEnumerator<Wait> Destroyme(SceneObject obj, float seconds)
    {
        yield return Wait.Seconds(seconds);
        Destroy(obj);
    }

    /// <summary>Waits 1 s, then destroys <paramref name="obj"/>.</summary>
    public IEnumerator<Wait> DestroyPart(SceneObject obj) => Destroyme(obj, 1f);

    /// <summary>
    /// What <c>StartRoutine(Destroyme(obj, seconds))</c> does, as a timed call of this piece: it stops with
    /// the piece just the same, and allocates nothing (bakes and crushes come many times a second).
    /// </summary>
    private void DestroyLater(SceneObject obj, float seconds) => Runtime.Routines.StartTimedCall(this, seconds, SnakeController.DestroyObject, obj);

    // ------------------------------------------------------------ the reactions' parts

    private void BreakObstacle(SceneObject obstacle)
    {
        if (obstacle.Name.Contains("Cube", StringComparison.Ordinal))
        {
            var animator = obstacle.Transform.Parent?.SceneObject.GetComponent<Animator>();
            if (animator is not null) animator.Enabled = false;
            return;
        }
        if (SnakeController.LetFallApart(obstacle)) DestroyLater(obstacle, 1f);
    }

    private void ReachBox(SceneObject box)
    {
        var chain = Chain;
        Runtime.Preferences.SetInt(PrefKeys.DiamondCount, chain.BodyParts.Count);
        Haptics.Play(HapticKind.RigidImpact);
        box.Tag = SceneObject.DefaultTag;
        var t = box.Transform;
        if (t.ChildCount > 3) t.GetChild(3).SceneObject.GetComponent<Animator>().SetSwitch("openlid", true);
        MidLevelInterstitial();
        if (t.ChildCount > 1) chain.PassDonut(chain.BodyParts.IndexOf(SceneObject), t.GetChild(1));
    }

    /// <summary>One interstitial per level, from level 2 on, when the remote setting asks for it.</summary>
    private static void MidLevelInterstitial()
    {
        var manager = Manager;
        if (manager.OnceInter || manager.m_currentLevel <= 1 || GameConstants.midLevelAd != 1) return;
        manager.OnceInter = true;
        manager.ShowInterstitialAd();
    }

    /// <summary>The piece leaves the chain to be taken away: no longer attached, its collider off.</summary>
    private void LeaveChain()
    {
        is_attached = false;
        var collider = GetComponent<Collider>();
        if (collider is not null) collider.Enabled = false;
    }

    private void PutOnRing()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(false);
        var own = GetComponent<MeshRenderer>();
        if (own is not null) own.Enabled = false;
        var ring = t.GetChild(5);
        ring.SceneObject.SetActive(true);
        var band = ring.GetChild(1).SceneObject.GetComponent<MeshRenderer>();
        if (band is not null && own is not null) band.SharedMaterial = own.SharedMaterial;
        ring.RotateBy(FullTurn, 1f);

        var manager = Manager;
        if (manager.attachRing) return;
        manager.attachRing = true;
        OfferRing(manager, Chain);
    }

    // The reward callbacks live in methods of their own: a lambda in the contact handler itself would
    // make it allocate its captured locals on every contact, whichever tag it is.

    /// <summary>A rewarded ad whose reward doubles every price once.</summary>
    private static void OfferDoublePrice(GameManager manager, SnakeController chain)
        => manager.ShowRewardedAds(() =>
        {
            manager.doubleval = true;
            chain.DoubleValue();
        });

    /// <summary>A rewarded ad whose reward doubles every price twice.</summary>
    private static void OfferRing(GameManager manager, SnakeController chain)
        => manager.ShowRewardedAds(() =>
        {
            manager.attachRing = true;
            chain.DoubleValue();
            chain.DoubleValue();
        });

    /// <summary>The raw look's crumbs fly off, the finished look shows, the piece turns once and the gate punches.</summary>
    private void Bake(SceneObject gate)
    {
        var t = Transform;
        var raw = t.GetChild(0);
        var crumbs = raw.GetChild(0);
        crumbs.SceneObject.SetActive(true);
        crumbs.SetParent(null, keepWorldPlacement: true);
        SetLookShown(raw, false);
        SetLookShown(t.GetChild(1), true);
        t.RotateBy(FullTurn, 2f);
        PunchTrackObject(gate.Transform);
        JustTemp = true;
        DustParticle?.Play();
        PlaySound(Manager.s_cruhser);
        PriceRef();
        DestroyLater(crumbs.SceneObject, 2f);
    }

    /// <summary>The finished look breaks: its shards (if any) fly off, and the donut's own crushed look shows.</summary>
    private void Crush()
    {
        var finished = Transform.GetChild(1);
        if (finished.ChildCount > 0)
        {
            var shards = finished.GetChild(0);
            shards.SceneObject.SetActive(true);
            shards.SetParent(null, keepWorldPlacement: true);
            DestroyLater(shards.SceneObject, 2f);
        }
        SetLookShown(finished, false);
        var own = GetComponent<MeshRenderer>();
        if (own is not null) own.Enabled = true;
    }

    /// <summary>The donut takes shape mesh <paramref name="index"/>; a piece whose looks are still on is marked reshaped.</summary>
    private void Reshape(int index)
    {
        var own = GetComponent<MeshRenderer>();
        if (own is not null) own.Mesh = _baseMesh[index];
        PlaySound(Manager.s_jewelBonus);
        var t = Transform;
        if (t.GetChild(0).SceneObject.ActiveSelf || t.GetChild(1).SceneObject.ActiveSelf) JustTempCrusher = true;
    }

    /// <summary>
    /// Punches the scale of a gate or trigger the piece goes through. The pieces of a chain come one
    /// after the other, faster than a punch lasts: the punch of the piece before is first ended at
    /// its rest scale, or each punch would start from a punched scale and the object would creep.
    /// </summary>
    private static void PunchTrackObject(Transform target)
    {
        target.KillTweens(complete: true);
        target.PunchScale(Punch, 0.5f);
    }

    private void SetHeight(float y)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, y, p.Z);
    }

    private static void SetLookShown(Transform look, bool shown)
    {
        var renderer = look.SceneObject.GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.Enabled = shown;
    }

    private static void SetMaterial(Transform t, Material material)
    {
        var renderer = t.SceneObject.GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.SharedMaterial = material;
        for (int i = 0; i < t.ChildCount; i++) SetMaterial(t.GetChild(i), material);
    }

    private void LittleShake() => Runtime.Scenes.FindObjectOfType<dg_cameraShake>()?.LittleShake();

    private static void PlaySound(AudioClip clip) => SoundManager.Instance?.Play(clip);
}
