using System.Collections;
using Vellora.Engine;

namespace Vellora;

/// <summary>A paint splash lying on a stack where the ball bounced; it fades out in one to three seconds.</summary>
public sealed class SplashesTextureController : Component
{
    public SpriteRenderer? spRender;

    [OwnedByCopy] private Sequence? _fade;
    private Coroutine _running;

    // The routine is made with the copy (and kept when the copy is reused), so a splash's first fade in the middle
    // of play allocates nothing.
    protected override void OnCopied()
    {
        _fade ??= FadeSequence();
        _running = default;
    }

    // A splash whose stack was deactivated under it is done: it stays attached but inactive itself, so it
    // cannot come back, frozen, if that stack is ever shown again before the splash is reused.
    protected override void OnDisable()
    {
        if (!GameObject.ActiveInHierarchy) GameObject.SetActive(false);
    }

    /// <summary>Takes the colour's red, green and blue with a random alpha in [0.4, 0.8], then fades that out.</summary>
    public void FadeOut(Color color)
    {
        float alpha = World.EffectsRandom.Range(0.4f, 0.8f);
        spRender ??= GetComponent<SpriteRenderer>();
        if (spRender != null) spRender.Color = new Color(color.R, color.G, color.B, alpha);
        _running.Stop();
        _running = StartCoroutine(FadingOut());
    }

    /// <summary>Fades the sprite's alpha to 0 over a random 1 to 3 seconds, then deactivates the splash.
    /// One reused routine object per splash.</summary>
    public IEnumerator FadingOut()
    {
        _fade ??= FadeSequence();
        return _fade.Restart();
    }

    private Sequence FadeSequence() => new Sequence(this).Do(BeginFade).Tween(() => _fadingTime, share =>
    {
        if (spRender != null) spRender.Color = Color.Lerp(_fadeStartColor, _fadeEndColor, share);
    }).Do(() => GameObject.SetActive(false));

    private float _fadingTime;
    private Color _fadeStartColor, _fadeEndColor;

    private void BeginFade()
    {
        _fadingTime = World.EffectsRandom.Range(1f, 3f);
        _fadeStartColor = spRender?.Color ?? Color.White;
        _fadeEndColor = _fadeStartColor.WithAlpha(0f);
    }
}
