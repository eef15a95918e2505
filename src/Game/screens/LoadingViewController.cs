/*
 * Shows loading progress by time, not by measured work: OnShow empties the bar and starts a
 * coroutine that asks the scene loader to load and then fills the bar over half a second.
 */
using System.Collections;
using Vellora.Engine;

namespace Vellora;

/// <summary>The loading view: running dots and a bar that fills to 0.99 while the target scene loads.</summary>
public sealed class LoadingViewController : Component
{
    public Text? loadingTxt;
    public Image? loadingSlider;

    public void OnShow()
    {
        if (loadingSlider != null) loadingSlider.FillAmount = 0f;
        StartCoroutine(CRFillLoadingSlider());
    }

    public void SetLoadingText(string text)
    {
        if (loadingTxt != null) loadingTxt.Value = text;
    }

    public IEnumerator CRFillLoadingSlider()
    {
        const float fillingTime = 0.5f;
        // Passes 0.6, a tenth more than the bar's 0.5 s fill.
        World.FindObjectOfType<SceneLoader>()?.LoadScene(fillingTime + 0.1f);
        float t = 0f;
        while (t < fillingTime)
        {
            // Time advances before the fill is set, so the last pass has a ratio of at least 1.
            t += World.Time.DeltaTime;
            if (loadingSlider != null) loadingSlider.FillAmount = MathUtil.Lerp(0f, 0.99f, t / fillingTime);
            yield return null;
        }
    }
}
