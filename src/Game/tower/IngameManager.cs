using System.Collections;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

public enum IngameState
{
    Ingame_Playing = 0,
    Ingame_Revive = 1,
    Ingame_GameOver = 2,
    Ingame_CompletedLevel = 3,
}

/// <summary>
/// The controller of one level attempt: builds the tower at scene start, keeps and announces the attempt's
/// state, answers where the ball lands next, counts broken stacks and raises the saved level on completion.
/// </summary>
[ExecutionOrder(0)]
public sealed partial class IngameManager : Component
{
    private static readonly WorldLocal<IngameManager> s_instance = new();

    /// <summary>The running world's IngameManager (see <see cref="World.Current"/>); each world keeps its own.</summary>
    public static IngameManager? Instance => s_instance.Current;

    private IngameManager? OwnInstance => s_instance.Get(World);

    /// <summary>Every state change, raised at once in subscription order. Starts with a handler that does nothing.</summary>
    private static readonly WorldEvent<IngameState> s_gameStateChanged = new();

    /// <summary>Every state change of the running world's level attempt. Starts with a handler that does nothing.</summary>
    public static event Action<IngameState> GameStateChanged
    {
        add => s_gameStateChanged.Add(World.Current, value);
        remove => s_gameStateChanged.Remove(World.Current, value);
    }

    /// <summary>Handlers of <see cref="GameStateChanged"/> in a world, the do-nothing one included.</summary>
    public static int GameStateChangedHandlerCount(World world) => s_gameStateChanged.HandlerCount(world);

    public float reviveWaitTime = 5f;
    public ParticleSystem[] completedLevelEffects = Array.Empty<ParticleSystem>();
    public int totalStack;
    public int currentBrokenStack;

    private IngameState gameState = IngameState.Ingame_GameOver;
    private readonly List<StackController> _stacks = new();

    public int CurrentLevel { get; private set; }
    public bool IsRevived { get; private set; }
    public float ReviveWaitTime => reviveWaitTime;
    public IngameState IngameState => gameState;

    /// <summary>The share of the tower broken so far, as the level bar shows it.</summary>
    public float LevelProgress { get; private set; }

    protected override void Awake()
    {
        if (OwnInstance != null && OwnInstance != this && !OwnInstance.GameObject.IsDestroyed) World.Destroy(OwnInstance.GameObject);
        s_instance.Set(World, this);
    }

    protected override void OnDestroy()
    {
        if (OwnInstance == this) s_instance.Set(World, null);
    }

    protected override void Start()
    {
        World.Time.TargetFrameRate = 60;
        IngameViews.Of(World)?.OnLoadingSceneDone(World.Scenes.ActiveSceneName);
        IsRevived = false;
        AssembleTower();
        PlayingGame();
    }

    private void SetState(IngameState state)
    {
        if (state == gameState) return;
        gameState = state;
        s_gameStateChanged.Raise(World, state);
    }

    public void PlayingGame()
    {
        SetState(IngameState.Ingame_Playing);
        StartCoroutine(IsRevived ? CRResumeBGMusic(0.5f) : CRPlayBGMusic(0.5f));
    }

    public void Revive()
    {
        SetState(IngameState.Ingame_Revive);
        StartCoroutine(CRPauseBGMusic(0.5f));
    }

    public void GameOver()
    {
        SetState(IngameState.Ingame_GameOver);
        StartCoroutine(CRStopBGMusic(0f));
    }

    public void CompletedLevel()
    {
        SetState(IngameState.Ingame_CompletedLevel);
        StartCoroutine(CRStopBGMusic(0f));
        var sound = Sound;
        sound?.PlayOneSound(sound.passedLevel);
        foreach (var effect in completedLevelEffects)
        {
            if (effect is null) continue;
            effect.GameObject.SetActive(true);
            effect.Play();
        }
        if (testingLevel == 0) World.Prefs.SetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, LevelConfig.NextLevel(CurrentLevel, listLevelConfig));
    }

    /// <summary>The attempt goes on after a revive: playing again, the music resuming instead of restarting.</summary>
    public void SetContinueGame()
    {
        IsRevived = true;
        PlayingGame();
    }

    private static SoundManager? Sound => ServicesManager.Instance?.SoundManager;

    public IEnumerator CRPlayBGMusic(float delay)
    {
        yield return new WaitForSeconds(delay);
        var sound = Sound;
        sound?.PlayMusic(sound.background, 0.5f);
    }

    public IEnumerator CRStopBGMusic(float delay)
    {
        yield return new WaitForSeconds(delay);
        var sound = Sound;
        if (sound?.background != null) sound.StopMusic(0.5f);
    }

    public IEnumerator CRPauseBGMusic(float delay)
    {
        yield return new WaitForSeconds(delay);
        var sound = Sound;
        if (sound?.background != null) sound.PauseMusic();
    }

    public IEnumerator CRResumeBGMusic(float delay)
    {
        yield return new WaitForSeconds(delay);
        var sound = Sound;
        if (sound?.background != null) sound.ResumeMusic();
    }

    /// <summary>The top of the highest whole stack, or the bottom pillar's height when every stack is broken.</summary>
    public float GetTopYAxisOfClosestPlatform(out StackController? stackController)
    {
        StackController? best = null;
        _stacks.Clear();
        World.FindObjectsOfType(_stacks);
        foreach (var stack in _stacks)
        {
            if (stack.IsShattered) continue;
            if (best is null || stack.Transform.Position.Y > best.Transform.Position.Y) best = stack;
        }
        _stacks.Clear();
        stackController = best;
        if (best is null) return bottomPillarTrans?.Position.Y ?? 0f;
        return best.GetTopYAxis();
    }

    public void UpdateCurrentBrokenStack()
    {
        currentBrokenStack += 1;
        LevelProgress = (float)currentBrokenStack / totalStack;
        IngameViews.Of(World)?.UpdateLevelProgress(LevelProgress);
    }
}
