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
        ReservePhysics();
        Cues.Reserve(2); // an attempt's start and its end may overlap
        PlayingGame();
    }

    private void SetState(IngameState state)
    {
        if (state == gameState) return;
        gameState = state;
        s_gameStateChanged.Raise(World, state);
    }

    // Fire mode smashes faster than smashed stacks settle: on a short tower nearly every part may fly at once.
    // Bodies for all of them are made now; the physics world keeps them across levels, so only a taller tower
    // than any before makes more (a parked body costs a few nanoseconds a step).
    private void ReservePhysics()
    {
        _stacks.Clear();
        World.FindObjectsOfType(_stacks);
        int parts = 0;
        foreach (var stack in _stacks) parts += stack.stackPartControls.Length;
        _stacks.Clear();
        World.Physics.Reserve(parts);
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

    public IEnumerator CRPlayBGMusic(float delay) => Cue(MusicStep.Play, delay);

    public IEnumerator CRStopBGMusic(float delay) => Cue(MusicStep.Stop, delay);

    public IEnumerator CRPauseBGMusic(float delay) => Cue(MusicStep.Pause, delay);

    public IEnumerator CRResumeBGMusic(float delay) => Cue(MusicStep.Resume, delay);

    internal enum MusicStep { Play, Stop, Pause, Resume }

    internal sealed class MusicCue
    {
        public MusicStep Change;
        public float Delay;
    }

    // Every attempt starts and stops the music: the runs are made once and reused, so no level feeds the collector.
    private SequencePool<MusicCue>? _cues;
    private SequencePool<MusicCue> Cues => _cues ??= new(cue => new Sequence(this).Wait(() => cue.Delay).Do(() => ChangeMusic(cue.Change)));

    // A copy makes its own runs (these are bound to the component that made them).
    protected override void OnCopied() => _cues = null;

    private Sequence Cue(MusicStep change, float delay)
    {
        var run = Cues.Take(out var cue);
        (cue.Change, cue.Delay) = (change, delay);
        return run;
    }

    private static void ChangeMusic(MusicStep change)
    {
        var sound = Sound;
        if (change == MusicStep.Play) sound?.PlayMusic(sound.background, 0.5f);
        else if (sound?.background is null) return;
        else if (change == MusicStep.Stop) sound.StopMusic(0.5f);
        else if (change == MusicStep.Pause) sound.PauseMusic();
        else sound.ResumeMusic();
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
