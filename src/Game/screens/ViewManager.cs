using System.Collections;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>
/// The one view coordinator of the run: shows the view of the scene that has started, changes to the play
/// scene after a delay, slides and scales UI rectangles, and plays the click sound.
/// </summary>
public sealed partial class ViewManager : Component, IIngameViews
{
    private static readonly WorldLocal<ViewManager> s_instance = new();

    /// <summary>The running world's ViewManager (see <see cref="World.Current"/>); each world keeps its own.</summary>
    public static ViewManager? Instance => s_instance.Current;

    private ViewManager? OwnInstance => s_instance.Get(World);

    public HomeViewController? homeViewControl;
    public LoadingViewController? loadingViewControl;
    public IngameViewController? ingameViewControl;

    public HomeViewController? HomeViewController => homeViewControl;
    public LoadingViewController? LoadingViewController => loadingViewControl;
    public IngameViewController? IngameViewController => ingameViewControl;

    protected override void Awake()
    {
        if (OwnInstance != null && OwnInstance != this && !OwnInstance.GameObject.IsDestroyed)
        {
            World.Destroy(GameObject);
            return;
        }
        s_instance.Set(World, this);
        IngameViews.Register(World, this);
        World.DontDestroyOnLoad(GameObject);
    }

    // The play rules reach the in-game views through this, never directly.
    void IIngameViews.UpdateLevelProgress(float progress) => IngameViewController?.PlayingViewControl?.UpdateLevelProgress(progress);

    void IIngameViews.UpdateImmortalModeTimeView(float currentTime, float timeToEnable) =>
        IngameViewController?.PlayingViewControl?.UpdateImmortalModeTimeView(currentTime, timeToEnable);

    public void OnLoadingSceneDone(string sceneName)
    {
        switch (sceneName)
        {
            case SceneNames.Home:
                Show(homeViewControl, () => homeViewControl!.OnShow());
                loadingViewControl?.GameObject.SetActive(false);
                ingameViewControl?.GameObject.SetActive(false);
                break;
            case SceneNames.Ingame:
                Show(ingameViewControl, () => ingameViewControl!.OnShow());
                loadingViewControl?.GameObject.SetActive(false);
                homeViewControl?.GameObject.SetActive(false);
                break;
            case SceneNames.Loading:
                Show(loadingViewControl, () => loadingViewControl!.OnShow());
                ingameViewControl?.GameObject.SetActive(false);
                homeViewControl?.GameObject.SetActive(false);
                break;
        }
    }

    private static void Show(Component? view, Action onShow)
    {
        if (view is null) return;
        view.GameObject.SetActive(true);
        onShow();
    }

    public void LoadScene(string sceneName, float delay) => StartCoroutine(CRLoadingScene(sceneName, delay));

    public IEnumerator CRLoadingScene(string sceneName, float delay)
    {
        yield return new WaitForSeconds(delay);
        SceneLoader.targetScene = sceneName;
        // Always the play scene: the name only becomes the loading scene's target.
        World.Scenes.LoadScene(SceneNames.Ingame);
    }

    public void MoveRect(RectTransform rect, Vector2 startPos, Vector2 endPos, float movingTime) =>
        StartCoroutine(CRMovingRect(rect, startPos, endPos, movingTime));

    public void ScaleRect(RectTransform rect, Vector2 startScale, Vector2 endScale, float scalingTime) =>
        StartCoroutine(CRScalingRect(rect, startScale, endScale, scalingTime));

    public IEnumerator CRMovingRect(RectTransform rect, Vector2 startPos, Vector2 endPos, float movingTime)
    {
        var at = rect.AnchoredPosition;
        if (MathF.Round(at.X) == endPos.X && MathF.Round(at.Y) == endPos.Y)
            yield break;
        rect.AnchoredPosition = startPos;
        float t = 0f;
        while (t < movingTime)
        {
            t += World.Time.DeltaTime;
            float e = MathUtil.Clamp01(EasyType.MatchedLerpType(LerpType.EaseInOutQuart, t / movingTime));
            rect.AnchoredPosition = Vector2.Lerp(startPos, endPos, e);
            yield return null;
        }
    }

    public IEnumerator CRScalingRect(RectTransform rect, Vector2 startScale, Vector2 endScale, float scalingTime)
    {
        rect.Transform.LocalScale = new Vector3(startScale.X, startScale.Y, 0f);
        float t = 0f;
        while (t < scalingTime)
        {
            t += World.Time.DeltaTime;
            float e = MathUtil.Clamp01(EasyType.MatchedLerpType(LerpType.EaseInOutQuart, t / scalingTime));
            var s = Vector2.Lerp(startScale, endScale, e);
            rect.Transform.LocalScale = new Vector3(s.X, s.Y, 0f);
            yield return null;
        }
    }

    public void PlayClickButtonSound()
    {
        var sound = ServicesManager.Instance?.SoundManager;
        sound?.PlayOneSound(sound.button);
    }
}
