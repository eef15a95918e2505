using System.Globalization;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The result view: the outcome, the next level, tap to go on, the home button; the rating prompt every fifth level.</summary>
public sealed class EndGameViewController : Component
{
    public Text? levelResultTxt;
    public Text? nextLevelTxt;
    public RectTransform? tapToNextLevelTextTrans, tapToReplayTextTrans;
    public RectTransform? homeButtonViewTrans;
    /// <summary>The reward line: shown after a completed level only, so a failure never shows an old reward.</summary>
    public GameObject? rewardPanel;

    private static readonly WorldLocal<Action<World>> s_showInterstitial = new();

    /// <summary>A stand-in for the ad manager of the running world that tests may set; left null, every fifth level asks the ad manager.</summary>
    public static Action<World>? ShowInterstitial
    {
        get => s_showInterstitial.Current;
        set
        {
            if (World.Current is { } world) s_showInterstitial.Set(world, value);
        }
    }

    public void OnShow()
    {
        var vm = ViewManager.Instance;
        var state = IngameManager.Instance?.IngameState;
        rewardPanel?.SetActive(state == IngameState.Ingame_CompletedLevel);
        if (state == IngameState.Ingame_CompletedLevel)
        {
            if (levelResultTxt != null) levelResultTxt.Value = "LEVEL COMPLETED !";
            tapToReplayTextTrans?.GameObject.SetActive(false);
            tapToNextLevelTextTrans?.GameObject.SetActive(true);
            if (vm != null && tapToNextLevelTextTrans != null) vm.ScaleRect(tapToNextLevelTextTrans, Vector2.Zero, Vector2.One, 0.75f);
        }
        else if (state == IngameState.Ingame_GameOver)
        {
            if (levelResultTxt != null) levelResultTxt.Value = "LEVEL FAILED !";
            tapToReplayTextTrans?.GameObject.SetActive(true);
            tapToNextLevelTextTrans?.GameObject.SetActive(false);
            if (vm != null && tapToReplayTextTrans != null) vm.ScaleRect(tapToReplayTextTrans, Vector2.Zero, Vector2.One, 0.75f);
        }
        if (vm != null)
        {
            SlideX(vm, levelResultTxt?.GetComponent<RectTransform>(), 0f);
            SlideX(vm, nextLevelTxt?.GetComponent<RectTransform>(), 0f);
            SlideX(vm, homeButtonViewTrans, 30f);
        }
        int level = World.Prefs.GetInt(PlayerPrefsKey.SAVED_LEVEL_PPK, 0);
        if (nextLevelTxt != null) nextLevelTxt.Value = NextLevelText(level);
        if (level % 5 == 0)
        {
            if (World.Prefs.GetInt(RateUs.IsRatedKey, 0) == 0 && Transform.ChildCount > 5) Transform.GetChild(5).GameObject.SetActive(true);
            if (ShowInterstitial is { } show) show(World);
            else FacebookAdsManager.Find(World)?.ShowInterstitial();
        }
    }

    // The attempt's two possible lines (the level again, or the next one), made when the attempt starts so the
    // result itself makes none.
    private readonly (int Level, string Text)[] _nextLevelTexts = { (-1, ""), (-1, "") };
    private int _nextLevelOldest;

    /// <summary>"NEXT LEVEL: n", the same text object again for a level asked for lately.</summary>
    public string NextLevelText(int level)
    {
        foreach (var (known, text) in _nextLevelTexts)
            if (known == level) return text;
        var made = "NEXT LEVEL: " + level.ToString(CultureInfo.InvariantCulture);
        _nextLevelTexts[_nextLevelOldest] = (level, made);
        _nextLevelOldest = 1 - _nextLevelOldest;
        return made;
    }

    private static void SlideX(ViewManager vm, RectTransform? rect, float x)
    {
        if (rect is null) return;
        var from = rect.AnchoredPosition;
        vm.MoveRect(rect, from, new Vector2(x, from.Y), 0.5f);
    }

    protected override void OnDisable()
    {
        SetX(levelResultTxt?.GetComponent<RectTransform>(), -700f);
        SetX(nextLevelTxt?.GetComponent<RectTransform>(), 700f);
        SetX(homeButtonViewTrans, -150f);
        if (tapToNextLevelTextTrans != null) tapToNextLevelTextTrans.Transform.LocalScale = Vector3.Zero;
        if (tapToReplayTextTrans != null) tapToReplayTextTrans.Transform.LocalScale = Vector3.Zero;
    }

    private static void SetX(RectTransform? rect, float x)
    {
        if (rect != null) rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
    }

    protected override void Update()
    {
        if (World.Input.Pressed && World.EventSystem.CurrentSelectedGameObject is null)
        {
            var vm = ViewManager.Instance;
            vm?.PlayClickButtonSound();
            vm?.LoadScene(SceneNames.Ingame, 0.3f);
        }
    }

    public void HomeBtn()
    {
        ViewManager.Instance?.PlayClickButtonSound();
        World.Scenes.LoadScene(SceneNames.Home);
        World.Log.Debug("Brask");
    }

    public void NativeShareBtn() => ViewManager.Instance?.PlayClickButtonSound();
}
