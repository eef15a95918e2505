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
        Tweens.Reserve(12);
        Loads.Reserve(1);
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
        var run = Loads.Take(out var load);
        (load.Scene, load.Delay) = (sceneName, delay);
        return run;
    }

    public void MoveRect(RectTransform rect, Vector2 startPos, Vector2 endPos, float movingTime) =>
        StartCoroutine(CRMovingRect(rect, startPos, endPos, movingTime));

    public void ScaleRect(RectTransform rect, Vector2 startScale, Vector2 endScale, float scalingTime) =>
        StartCoroutine(CRScalingRect(rect, startScale, endScale, scalingTime));

    /// <summary>Slides the rectangle between anchored positions; nothing when it already sits (rounded) at the end.</summary>
    public IEnumerator CRMovingRect(RectTransform rect, Vector2 startPos, Vector2 endPos, float movingTime) =>
        TakeTween(rect, startPos, endPos, movingTime, scale: false);

    public IEnumerator CRScalingRect(RectTransform rect, Vector2 startScale, Vector2 endScale, float scalingTime) =>
        TakeTween(rect, startScale, endScale, scalingTime, scale: true);

    // Every view slides and scales its rectangles at each show, and a level change comes every level: the runs
    // are made once and handed out again when they end, so showing a view feeds the collector nothing.
    private SequencePool<RectTween>? _tweenPool;
    private SequencePool<LoadRun>? _loadPool;
    private SequencePool<RectTween> Tweens => _tweenPool ??= NewTweenPool();
    private SequencePool<LoadRun> Loads => _loadPool ??= new SequencePool<LoadRun>(load => new Sequence(this).Wait(() => load.Delay).Do(() =>
    {
        SceneLoader.targetScene = load.Scene;
        // Always the play scene: the name only becomes the loading scene's target.
        World.Scenes.LoadScene(SceneNames.Ingame);
    }));

    // A copy makes its own runs (these are bound to the component that made them).
    protected override void OnCopied() => (_tweenPool, _loadPool) = (null, null);

    internal sealed class LoadRun
    {
        public string Scene = "";
        public float Delay;
    }

    internal sealed class RectTween
    {
        public RectTransform? Rect;
        public Vector2 From, To;
        public float Time;
        public bool Scale, Skip;
    }

    private Sequence TakeTween(RectTransform rect, Vector2 from, Vector2 to, float time, bool scale)
    {
        var run = Tweens.Take(out var tween);
        (tween.Rect, tween.From, tween.To, tween.Time, tween.Scale) = (rect, from, to, time, scale);
        return run;
    }

    // A result view slides four rectangles at once, the home screen its columns of buttons: Awake makes a dozen.
    private SequencePool<RectTween> NewTweenPool() =>
        new(tween => new Sequence(this)
            .Do(() =>
            {
                var rect = tween.Rect!;
                var at = rect.AnchoredPosition;
                tween.Skip = !tween.Scale && MathF.Round(at.X) == tween.To.X && MathF.Round(at.Y) == tween.To.Y;
                if (tween.Skip) return;
                if (tween.Scale) rect.Transform.LocalScale = new Vector3(tween.From.X, tween.From.Y, 0f);
                else rect.AnchoredPosition = tween.From;
            })
            .Tween(() => tween.Skip ? 0f : tween.Time, share =>
            {
                float e = MathUtil.Clamp01(EasyType.MatchedLerpType(LerpType.EaseInOutQuart, share));
                var v = Vector2.Lerp(tween.From, tween.To, e);
                if (tween.Scale) tween.Rect!.Transform.LocalScale = new Vector3(v.X, v.Y, 0f);
                else tween.Rect!.AnchoredPosition = v;
            })
            .Do(() => tween.Rect = null));

    public void PlayClickButtonSound()
    {
        var sound = ServicesManager.Instance?.SoundManager;
        sound?.PlayOneSound(sound.button);
    }
}
