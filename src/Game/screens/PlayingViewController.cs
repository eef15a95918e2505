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
            if (currentLevelTxt != null) currentLevelTxt.Value = manager.CurrentLevel.ToString(CultureInfo.InvariantCulture);
            if (nextLevelTxt != null) nextLevelTxt.Value = (manager.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture);
            if (!manager.IsRevived && levelSliderImg != null) levelSliderImg.FillAmount = 0f;
        }
        hint?.OnShow();
    }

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
            StartCoroutine(CRCountingImmortalMode());
        }
    }

    public IEnumerator CRCountingImmortalMode()
    {
        float total = PlayerController.Instance?.ImmortalModeTime ?? 0f;
        float t = 0f;
        while (t < total)
        {
            t += World.Time.DeltaTime;
            if (immortalModeTimeSlider != null)
                immortalModeTimeSlider.FillAmount = MathUtil.Lerp(1f, 0f, EasyType.MatchedLerpType(LerpType.Liner, t / total));
            yield return null;
        }
        if (immortalModeTimeSlider != null) immortalModeTimeSlider.Sprite = gradient1;
        immortalModeTimeCountView?.SetActive(false);
        isCountingImmortalMode = false;
    }
}
