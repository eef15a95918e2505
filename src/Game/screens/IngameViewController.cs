using System.Collections;
using Vellora.Engine;

namespace Vellora;

/// <summary>The play scene's screen: the HUD, the revive offer or the result view, following the attempt's state.</summary>
public sealed class IngameViewController : Component
{
    public PlayingViewController? playingViewControl;
    public ReviveViewController? reviveViewControl;
    public EndGameViewController? endGameViewControl;
    public CoinShower? coinShower;

    private readonly Action<IngameState> _handler;
    private readonly WaitForSeconds _reviveDelay = new(1.0f);
    private readonly WaitForSeconds _endDelay = new(0.5f);
    private bool _subscribed;

    public IngameViewController() => _handler = GameManager_GameStateChanged;

    public PlayingViewController? PlayingViewControl => playingViewControl;

    public void OnShow()
    {
        // A replay calls this again on the active view: one subscription, not two.
        if (_subscribed) IngameManager.GameStateChanged -= _handler;
        IngameManager.GameStateChanged += _handler;
        _subscribed = true;
        // The result's line for either outcome (this level again, or the next), made now rather than in the result.
        if (endGameViewControl != null && IngameManager.Instance is { } manager)
        {
            int saved = World.Prefs.GetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, 0);
            endGameViewControl.NextLevelText(saved);
            endGameViewControl.NextLevelText(LevelConfig.NextLevel(saved, manager.listLevelConfig));
        }
        coinShower?.PrepareFor(Wallet.Read(World.Prefs));
    }

    protected override void OnDisable()
    {
        IngameManager.GameStateChanged -= _handler;
        _subscribed = false;
    }

    public void GameManager_GameStateChanged(IngameState state)
    {
        switch (state)
        {
            case IngameState.Ingame_Playing:
                if (playingViewControl != null)
                {
                    playingViewControl.GameObject.SetActive(true);
                    playingViewControl.OnShow();
                }
                reviveViewControl?.GameObject.SetActive(false);
                endGameViewControl?.GameObject.SetActive(false);
                break;
            case IngameState.Ingame_Revive:
                StartCoroutine(CRShowReviveView());
                break;
            case IngameState.Ingame_GameOver:
            case IngameState.Ingame_CompletedLevel:
                StartCoroutine(CRShowEndGameView());
                break;
        }
    }

    public IEnumerator CRShowReviveView() => ReviveRuns.Take();

    public IEnumerator CRShowEndGameView() => EndRuns.Take();

    // Every attempt shows one of them: made once, reused (a new one only while the last still waits).
    private SequencePool? _reviveShows, _endShows;
    private SequencePool ReviveRuns => _reviveShows ??= new SequencePool(() => new Sequence(this).Wait(() => _reviveDelay.Seconds).Do(ShowReviveView));
    private SequencePool EndRuns => _endShows ??= new SequencePool(() => new Sequence(this).Wait(() => _endDelay.Seconds).Do(ShowEndGameView));

    // A copy makes its own runs (these are bound to the component that made them).
    protected override void OnCopied() => _reviveShows = _endShows = null;

    protected override void Awake()
    {
        ReviveRuns.Reserve(1);
        EndRuns.Reserve(1);
    }

    private void ShowReviveView()
    {
        if (reviveViewControl != null)
        {
            reviveViewControl.GameObject.SetActive(true);
            reviveViewControl.OnShow();
        }
        playingViewControl?.GameObject.SetActive(false);
        endGameViewControl?.GameObject.SetActive(false);
    }

    private void ShowEndGameView()
    {
        if (endGameViewControl != null)
        {
            endGameViewControl.GameObject.SetActive(true);
            endGameViewControl.OnShow();
        }
        reviveViewControl?.GameObject.SetActive(false);
        playingViewControl?.GameObject.SetActive(false);
    }
}
