using System.Collections;
using System.Globalization;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>The HUD: current and next level, the level bar, and the immortal-mode gauge.</summary>
public sealed class PlayingViewController : Component
{
    public RectTransform? topBarTrans;
    public Text? currentLevelTxt, nextLevelTxt;
    public Image? levelSliderImg;
    public GameObject? immortalModeTimeCountView;
    public Image? immortalModeTimeSlider;
    public Texture? gradient1, gradient2;
    public bool isCountingImmortalMode;
    /// <summary>The first levels' hint on how to play.</summary>
    public ControlsHint? hint;

    public void OnShow()
    {
        if (topBarTrans != null && ViewManager.Instance is { } vm)
        {
            var from = topBarTrans.AnchoredPosition;
            vm.StartCoroutine(vm.CRMovingRect(topBarTrans, from, new Vector2(from.X, 0f), 0.5f));
        }
        if (immortalModeTimeSlider != null) immortalModeTimeSlider.Sprite = gradient1;
        isCountingImmortalMode = false;
        var manager = IngameManager.Instance;
        if (manager != null)
        {
            if (currentLevelTxt != null) currentLevelTxt.Value = LevelText(manager.CurrentLevel);
            if (nextLevelTxt != null) nextLevelTxt.Value = LevelText(manager.CurrentLevel + 1);
            if (!manager.IsRevived && levelSliderImg != null) levelSliderImg.FillAmount = 0f;
        }
        hint?.OnShow();
    }

    /// <summary>The level as the HUD writes it; the texts of the levels played so far are kept (a revive shows them again).</summary>
    public static string LevelText(int level)
    {
        if (level < 0 || level >= LevelTexts.Length) return level.ToString(CultureInfo.InvariantCulture);
        return LevelTexts[level] ??= level.ToString(CultureInfo.InvariantCulture);
    }

    private static readonly string?[] LevelTexts = new string?[4096];

    protected override void OnDisable()
    {
        if (topBarTrans != null) topBarTrans.AnchoredPosition = new Vector2(topBarTrans.AnchoredPosition.X, 150f);
    }

    public void UpdateLevelProgress(float levelProgress)
    {
        if (levelSliderImg != null) levelSliderImg.FillAmount = MathUtil.Clamp01(levelProgress);
    }

    public void UpdateImmortalModeTimeView(float currentTimeCount, float timeCountToEnableImmortalMode)
    {
        if (isCountingImmortalMode) return;
        var gauge = immortalModeTimeCountView;
        if (gauge != null)
        {
            if (currentTimeCount > 0f && !gauge.ActiveSelf) gauge.SetActive(true);
            else if (currentTimeCount <= 0f && gauge.ActiveSelf) gauge.SetActive(false);
        }
        if (immortalModeTimeSlider is null) return;
        immortalModeTimeSlider.FillAmount = MathUtil.Clamp01(currentTimeCount / timeCountToEnableImmortalMode);
        if (immortalModeTimeSlider.FillAmount == 1f)
        {
            immortalModeTimeSlider.Sprite = gradient2;
            isCountingImmortalMode = true;
            _gaugeRun = StartCoroutine(CRCountingImmortalMode());
        }
    }

    public IEnumerator CRCountingImmortalMode()
    {
        // A gauge still running (or one cut short by the end of its level, which never runs again) keeps its run.
        if (_gauge is null || _gaugeRun.IsRunning) _gauge = GaugeSequence();
        return _gauge.Restart();
    }

    // Fire mode comes back every level: its gauge run is made once and reused.
    private Sequence? _gauge;
    private Coroutine _gaugeRun;

    private Sequence GaugeSequence() => new Sequence(this)
        .Tween(() => PlayerController.Instance?.ImmortalModeTime ?? 0f, share =>
        {
            if (immortalModeTimeSlider != null)
                immortalModeTimeSlider.FillAmount = MathUtil.Lerp(1f, 0f, EasyType.MatchedLerpType(LerpType.Liner, share));
        })
        .Do(() =>
        {
            if (immortalModeTimeSlider != null) immortalModeTimeSlider.Sprite = gradient1;
            immortalModeTimeCountView?.SetActive(false);
            isCountingImmortalMode = false;
        });

    // A copy makes its own run (it is bound to the component that made it).
    protected override void OnCopied() => _gauge = null;
}
