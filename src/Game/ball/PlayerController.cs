using System.Collections;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

public enum PlayerState
{
    Player_Prepare = 0,
    Player_Living = 1,
    Player_Died = 2,
    Player_CompletedLevel = 3,
}

/// <summary>
/// The ball: moves itself under a constant pull, squashes and stretches, and on reaching the highest whole
/// stack bounces, smashes, dies or — when none is left — completes the level.
/// </summary>
[ExecutionOrder(-100)] // its scene start must come before the in-game manager's
public sealed partial class PlayerController : Component
{
    private static readonly WorldLocal<PlayerController> s_instance = new();

    /// <summary>The running world's PlayerController (see <see cref="World.Current"/>); each world keeps its own.</summary>
    public static PlayerController? Instance => s_instance.Current;

    private PlayerController? OwnInstance => s_instance.Get(World);

    private static readonly WorldEvent<PlayerState> s_playerStateChanged = new();

    /// <summary>Every state change of the running world's ball. Starts with a handler that does nothing.</summary>
    public static event Action<PlayerState> PlayerStateChanged
    {
        add => s_playerStateChanged.Add(World.Current, value);
        remove => s_playerStateChanged.Remove(World.Current, value);
    }

    public Mesh[] PlayerSkins = Array.Empty<Mesh>();
    public Material[] PlayerMat = Array.Empty<Material>();
    public float jumpUpVelocity = 15f;
    public float fallDownVelocity = -50f;
    public float minScale = 0.85f;
    public float maxScale = 1.25f;
    public float scalingFactor = 2f;
    public float timeCountToEnableImmortalMode = 0.3f;
    public float immortalModeTime = 3f;
    public MeshRenderer? meshRender;
    public Material? playerMaterial;
    public GameObject? trailEffect;
    public ParticleSystem? explodeEffect;
    public ParticleSystem? fireEffect;

    public StackController? closestStackControl;
    public float lastSavedYPos;
    public float currentJumpVelocity;
    public float closestYAxis = -1f;
    public float currentTimeCount;
    public bool isTouchingScreen;
    public bool isImmortal;
    public Text? EarnCoins;
    public bool isMoneyGive;

    private PlayerState playerState = PlayerState.Player_Prepare;
    private readonly Action<IngameState> _onGameStateChanged;
    private readonly WaitForSeconds _oneSecond = new(1f);

    public PlayerController()
    {
        _onGameStateChanged = OnGameStateChanged;
        MakeRoutines();
    }

    // A copy must not share the original's routine objects (they are bound to their ball).
    protected override void OnCopied() => MakeRoutines();

    private void MakeRoutines()
    {
        _deadRuns = new SequencePool(() => new Sequence(this).NextFrame().Do(ReviveOrEnd));
        _fireRuns = new SequencePool(FireSequence);
        _deadRuns.Reserve(1);
        _fireRuns.Reserve(1);
    }

    public PlayerState PlayerState => playerState;
    public float TargetY { get; private set; }
    public float ImmortalModeTime => immortalModeTime;

    /// <summary>The money paid by the completion reward, once paid.</summary>
    public float RewardPaid { get; private set; }

    protected override void Awake()
    {
        ApplySkin();
        if (OwnInstance != null && OwnInstance != this && !OwnInstance.GameObject.IsDestroyed) World.Destroy(OwnInstance.GameObject);
        s_instance.Set(World, this);
    }

    protected override void OnDestroy()
    {
        if (OwnInstance == this) s_instance.Set(World, null);
    }

    protected override void OnEnable() => IngameManager.GameStateChanged += _onGameStateChanged;

    protected override void OnDisable() => IngameManager.GameStateChanged -= _onGameStateChanged;

    protected override void Start()
    {
        SetState(PlayerState.Player_Prepare);
        isImmortal = false;
        explodeEffect?.GameObject.SetActive(false);
        fireEffect?.GameObject.SetActive(false);
    }

    public void SetPlayerColor(Color color)
    {
        if (playerMaterial != null) playerMaterial.Color = color;
    }

    private void SetState(PlayerState state)
    {
        if (state == playerState) return;
        playerState = state;
        s_playerStateChanged.Raise(World, state);
    }

    private void OnGameStateChanged(IngameState state)
    {
        switch (state)
        {
            case IngameState.Ingame_Playing: HandleLiving(); break;
            case IngameState.Ingame_CompletedLevel: SetState(PlayerState.Player_CompletedLevel); break;
        }
    }

    private void HandleLiving()
    {
        SetState(PlayerState.Player_Living);
        if (IngameManager.Instance is not { IsRevived: true }) return;
        if (meshRender != null) meshRender.Enabled = true;
        explodeEffect?.GameObject.SetActive(false);
        fireEffect?.GameObject.SetActive(false);
        trailEffect?.SetActive(true);
        currentTimeCount = 0f;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, lastSavedYPos, p.Z);
    }

    protected override void Update()
    {
        if (playerState == PlayerState.Player_Died) return;
        float dt = World.Time.DeltaTime;

        if (playerState == PlayerState.Player_CompletedLevel && !isMoneyGive) PayReward();

        if (BallBounce.Step(Transform, ref currentJumpVelocity, fallDownVelocity, minScale, maxScale, scalingFactor, dt)) TestLanding(dt);

        if (playerState == PlayerState.Player_Living)
        {
            var input = World.Input;
            if (input.Held) isTouchingScreen = true;
            if (input.Released && isTouchingScreen) isTouchingScreen = false;
        }

        IngameViews.Of(World)?.UpdateImmortalModeTimeView(currentTimeCount, timeCountToEnableImmortalMode);
    }

    private void TestLanding(float dt)
    {
        var manager = IngameManager.Instance;
        if (closestYAxis == -1f && manager != null)
            closestYAxis = manager.GetTopYAxisOfClosestPlatform(out closestStackControl);

        float halfHeight = meshRender != null ? meshRender.Bounds.Size.Y * 0.5f : 0f;
        float bottom = Transform.Position.Y - halfHeight;
        if (bottom - closestYAxis > 0.1f) return;

        if (closestStackControl is null)
        {
            currentJumpVelocity = jumpUpVelocity;
            if (playerState == PlayerState.Player_Living)
            {
                SetState(PlayerState.Player_CompletedLevel);
                manager?.CompletedLevel();
            }
            return;
        }

        TargetY = closestYAxis;
        var stack = closestStackControl;
        var sound = ServicesManager.Instance?.SoundManager;
        if (isImmortal && isTouchingScreen)
        {
            sound?.PlayOneSound(sound.immortalBreakStack);
            var part = stack.GetClosestStackPartController(Transform.Position);
            stack.ShatterAllParts();
            FireLook.Scorch(stack);
            if (part != null) EffectManager.Instance?.CreateFadingStackEffect(part.Transform.Position);
            closestStackControl = null;
            closestYAxis = -1f;
        }
        else if (isImmortal)
        {
            sound?.PlayOneSound(sound.jump);
            currentJumpVelocity = jumpUpVelocity;
            Splash(stack);
        }
        else if (isTouchingScreen)
        {
            var part = stack.GetClosestStackPartController(Transform.Position);
            if (part != null && part.IsDeadlyPart)
            {
                lastSavedYPos = closestYAxis;
                Die();
            }
            else
            {
                currentTimeCount += dt;
                if (currentTimeCount >= timeCountToEnableImmortalMode)
                {
                    currentTimeCount = timeCountToEnableImmortalMode;
                    StartCoroutine(CRCountingImmortalMode());
                }
                sound?.PlayOneSound(sound.normalBreakStack);
                stack.ShatterAllParts();
            }
            closestStackControl = null;
            closestYAxis = -1f;
        }
        else
        {
            sound?.PlayOneSound(sound.jump);
            currentTimeCount = Math.Clamp(currentTimeCount - dt, 0f, timeCountToEnableImmortalMode);
            currentJumpVelocity = jumpUpVelocity;
            Splash(stack);
            if (sound != null && !sound.IsVibrateOff()) Vibration.Vibrate(15);
        }
    }

    private void Splash(StackController stack)
    {
        var p = Transform.Position;
        var point = new Vector3(p.X, closestYAxis + 0.05f, p.Z);
        var effects = EffectManager.Instance;
        if (effects is null) return;
        effects.CreateSplashesTextureEffect(point, playerMaterial?.Color ?? Color.White, stack.Transform);
        effects.CreateSplashesDustEffect(point);
    }

    private void Die()
    {
        SetState(PlayerState.Player_Died);
        var sound = ServicesManager.Instance?.SoundManager;
        sound?.PlayOneSound(sound.playerDied);
        isTouchingScreen = false;
        if (meshRender != null) meshRender.Enabled = false;
        if (explodeEffect != null)
        {
            explodeEffect.GameObject.SetActive(true);
            explodeEffect.Play();
        }
        trailEffect?.SetActive(false);
        currentTimeCount = 0f;
        StartCoroutine(CRHandleState_Player_Dead());
    }

    /// <summary>A frame after the death: revive the first time, game over the second; then the long vibration.</summary>
    public IEnumerator CRHandleState_Player_Dead() => _deadRuns.Take();

    /// <summary>Fire mode for <c>immortalModeTime</c> seconds, then the fire dies down over one more second.</summary>
    public IEnumerator CRCountingImmortalMode() => _fireRuns.Take();

    // Fire mode and a death come back every level: their runs are reused (a new one is made only while the last
    // is still running), so neither feeds the collector in play.
    private SequencePool _deadRuns = null!, _fireRuns = null!;

    private void ReviveOrEnd()
    {
        var manager = IngameManager.Instance;
        if (manager != null)
        {
            if (manager.IsRevived) manager.GameOver();
            else manager.Revive();
        }
        var sound = ServicesManager.Instance?.SoundManager;
        if (sound != null && !sound.IsVibrateOff()) Vibration.Vibrate(100);
    }

    /// <summary>One fire mode's own count (runs may overlap while an old fire still dies down).</summary>
    private sealed class FireRun
    {
        public float Remaining;
        public bool Lit;
    }

    private Sequence FireSequence()
    {
        var run = new FireRun();
        return new Sequence(this)
            .Do(() => Ignite(run))
            .While(() => Burning(run))
            .Do(Quench)
            .Wait(() => _oneSecond.Seconds)
            .Do(() => fireEffect?.GameObject.SetActive(false));
    }

    private void Ignite(FireRun run)
    {
        isImmortal = true;
        if (fireEffect != null)
        {
            fireEffect.GameObject.SetActive(true);
            fireEffect.Play();
        }
        run.Remaining = immortalModeTime;
        run.Lit = true;
    }

    // Asked before each frame of fire mode: the time burnt since the last one is taken off first.
    private bool Burning(FireRun run)
    {
        if (run.Lit) run.Lit = false;
        else
        {
            run.Remaining -= World.Time.DeltaTime;
            currentTimeCount = 0f;
        }
        return run.Remaining > 0f;
    }

    private void Quench()
    {
        isImmortal = false;
        currentTimeCount = 0f;
        fireEffect?.Stop();
    }

    // The reward is a few cents' worth: its labels are made once, not on the landing frame that pays it.
    private static readonly string[] s_cents = MakeCents(100);

    private static string[] MakeCents(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = "$" + (i / 100.0).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>"$0.23": the amount to two decimals exactly as "F2" writes it.</summary>
    internal static string MoneyText(float amount)
    {
        // The float times 100 is exact in a double, so rounding it is the formatter's rounding, except on an exact
        // tie (an amount of k/8), which is left to the formatter itself.
        double scaled = amount * 100.0;
        double cents = Math.Round(scaled);
        bool tie = Math.Abs(scaled - Math.Floor(scaled) - 0.5) == 0.0;
        return !tie && cents >= 0 && cents < s_cents.Length
            ? s_cents[(int)cents]
            : "$" + amount.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
    }

    // Where the reward's label sits under the "EarnMoney" object (kept, not built at every payout).
    private static readonly int[] EarnedLabelPath = { 2, 3, 0, 0, 1 };

    private void PayReward()
    {
        isMoneyGive = true; // first, so a failure below can never pay twice
        float amount = World.Random.Range(0.1f, 0.5f);
        RewardPaid = amount;
        Wallet.Add(World.Prefs, amount);
        var holder = World.FindWithTag("EarnMoney");
        var label = holder?.Transform.ChildAt(EarnedLabelPath)?.GameObject.GetComponent<Text>();
        if (label != null)
        {
            EarnCoins = label;
            label.Value = MoneyText(amount);
        }
        World.FindWithTag("Finish")?.GetComponent<ParticleSystem>()?.Play();
    }
}
