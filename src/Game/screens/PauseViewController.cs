using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The desktop's pause and its way out. Escape, P, a pad's Start and the window losing the focus pause a level:
/// the world stands still (game time, physics, routines), the music fades down and the pause panel offers Resume,
/// Home and Quit. Only Escape, P, Start or Resume end the pause; getting the focus back does not. Outside a level
/// Escape first closes the open panel and then asks before quitting. A full-window ad keeps Escape until its close
/// button is up, and then Escape closes it.
/// <para>The ads stand the world still too, for their own reason: the pause holds <see cref="World.Paused"/> on
/// for as long as it lasts, and lets it go only when no ad is on screen, so neither ends the other's stillness.</para>
/// </summary>
[RunsWhilePaused]
[ExecutionOrder(10000)] // after the ad network, which may let the world go in its own update
public sealed class PauseViewController : Component
{
    public const float PanelInSeconds = 0.2f;
    public const float MusicFadeSeconds = 0.4f;

    public GameObject? pausePanel;
    public GameObject? quitPanel;
    public RectTransform? pauseCard, quitCard;
    public Image? pauseShade, quitShade;
    /// <summary>Panels over the screens that Escape closes, the last open one first.</summary>
    public List<GameObject> closablePanels = new();
    public float shadeAlpha = 0.55f;

    private float _panelT;
    private float _musicVolume = -1f, _fadeFrom;
    private float _fadeT;
    private bool _musicHeld;

    public bool IsPaused { get; private set; }
    public bool IsAskingToQuit => quitPanel is { ActiveSelf: true };
    /// <summary>The panel has finished coming in: from here on nothing on screen moves.</summary>
    public bool PanelSettled => IsPaused && _panelT >= PanelInSeconds;

    public static PauseViewController? Find(World world) => world.FindObjectOfType<PauseViewController>();

    private bool InLevel => World.Scenes.ActiveSceneName == SceneNames.Ingame;
    private AdNetwork? Ads => AdNetwork.Find(World);
    private AudioSource? Music => ServicesManager.Instance?.SoundManager?.musicSource;

    protected override void Awake()
    {
        pausePanel?.SetActive(false);
        quitPanel?.SetActive(false);
    }

    protected override void Update()
    {
        var keys = World.Desktop;
        float dt = World.UnpausedDeltaTime;

        // An ad that closes under the pause has let the world go: hold it still again before anything else runs.
        if (IsPaused && !World.Paused) World.Paused = true;

        if (keys.FocusLost && InLevel && !IsPaused) Pause();
        if (keys.WasPressed(NavKey.Back)) Back();
        else if (keys.WasPressed(NavKey.Pause))
        {
            if (IsPaused) Resume();
            else if (InLevel && Ads?.OnScreen is null) Pause();
        }

        Animate(dt);
    }

    protected override void OnDestroy()
    {
        if (IsPaused) LetGo();
    }

    /// <summary>What Escape does, screen by screen.</summary>
    public void Back()
    {
        if (Ads is { OnScreen: not null } ads)
        {
            ads.AskClose(); // does nothing until the ad's close button is up
            return;
        }
        if (IsAskingToQuit) { CancelQuit(); return; }
        if (IsPaused) { Resume(); return; }
        if (CloseTopPanel()) return;
        if (InLevel) { Pause(); return; }
        var home = ViewManager.Instance?.HomeViewController;
        if (home is { GameObject.ActiveInHierarchy: true, settingButtonTurn: -1 })
        {
            home.SettingBtn(); // folds the settings column back
            return;
        }
        AskQuit();
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        World.Paused = true;
        _panelT = 0f;
        pausePanel?.SetActive(true);
        ShowPanel(pauseCard, pauseShade, 0f);
        HoldMusic();
        World.Log.Debug("paused");
    }

    public void Resume()
    {
        if (!IsPaused) return;
        ViewManager.Instance?.PlayClickButtonSound();
        LetGo();
        pausePanel?.SetActive(false);
        ReleaseMusic();
        World.Log.Debug("resumed");
    }

    /// <summary>The pause panel's Home: leaves the level for the home screen.</summary>
    public void Home()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        if (IsPaused) LetGo();
        pausePanel?.SetActive(false);
        _musicHeld = false;
        _musicVolume = -1f;
        ServicesManager.Instance?.SoundManager?.StopMusic(0f);
        World.Scenes.LoadScene(SceneNames.Home);
    }

    /// <summary>The pause panel's Quit, and Quit in the question before quitting.</summary>
    public void Quit()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        World.Log.Info("quit from the game's menu");
        World.Desktop.RequestQuit();
    }

    public void AskQuit()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        quitPanel?.SetActive(true);
        _panelT = 0f;
        ShowPanel(quitCard, quitShade, 0f);
    }

    public void CancelQuit()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        quitPanel?.SetActive(false);
    }

    private void LetGo()
    {
        IsPaused = false;
        if (Ads?.OnScreen is null) World.Paused = false;
    }

    private bool CloseTopPanel()
    {
        for (int i = closablePanels.Count - 1; i >= 0; i--)
        {
            var p = closablePanels[i];
            if (p is { IsDestroyed: false, ActiveInHierarchy: true })
            {
                ViewManager.Instance?.PlayClickButtonSound();
                p.SetActive(false);
                return true;
            }
        }
        return false;
    }

    // ---- the panel coming in and the music going down, on the window's clock (game time stands still) ----

    private void Animate(float dt)
    {
        if (_panelT < PanelInSeconds && (IsPaused || IsAskingToQuit))
        {
            _panelT = MathF.Min(PanelInSeconds, _panelT + dt);
            float e = EasyType.MatchedLerpType(LerpType.EaseOutQuad, _panelT / PanelInSeconds);
            if (IsAskingToQuit) ShowPanel(quitCard, quitShade, e);
            else ShowPanel(pauseCard, pauseShade, e);
        }
        FadeMusic(dt);
    }

    private void ShowPanel(RectTransform? card, Image? shade, float e)
    {
        if (card != null) card.Scale = new Vector2(0.85f + 0.15f * e);
        if (shade != null) shade.Color = shade.Color.WithAlpha(shadeAlpha * e);
    }

    private void HoldMusic()
    {
        if (Music is not { IsPlaying: true } music) return;
        _musicHeld = true;
        if (_musicVolume < 0f) _musicVolume = music.Volume;
        _fadeFrom = music.Volume;
        _fadeT = 0f;
    }

    private void ReleaseMusic()
    {
        if (!_musicHeld) return;
        _musicHeld = false;
        if (Music is { } music)
        {
            music.UnPause();
            music.Volume = _musicVolume >= 0f ? _musicVolume : SoundManager.MaxMusicVolume;
        }
        _musicVolume = -1f;
    }

    private void FadeMusic(float dt)
    {
        if (!_musicHeld || Music is not { } music || music.IsPaused) return;
        _fadeT += dt;
        float k = MathF.Min(1f, _fadeT / MusicFadeSeconds);
        music.Volume = _fadeFrom * (1f - k);
        if (k >= 1f) music.Pause();
    }
}
