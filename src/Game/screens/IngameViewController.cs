using System.Collections;
using Vellora.Engine;

namespace Vellora;

/// <summary>The play scene's screen: the HUD, the revive offer or the result view, following the attempt's state.</summary>
public sealed class IngameViewController : Component
{
    public PlayingViewController? playingViewControl;
    public ReviveViewController? reviveViewControl;
    public EndGameViewController? endGameViewControl;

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

    public IEnumerator CRShowReviveView()
    {
        yield return _reviveDelay;
        if (reviveViewControl != null)
        {
            reviveViewControl.GameObject.SetActive(true);
            reviveViewControl.OnShow();
        }
        playingViewControl?.GameObject.SetActive(false);
        endGameViewControl?.GameObject.SetActive(false);
    }

    public IEnumerator CRShowEndGameView()
    {
        yield return _endDelay;
        if (endGameViewControl != null)
        {
            endGameViewControl.GameObject.SetActive(true);
            endGameViewControl.OnShow();
        }
        reviveViewControl?.GameObject.SetActive(false);
        playingViewControl?.GameObject.SetActive(false);
    }
}
