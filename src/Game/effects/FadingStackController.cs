using System.Collections;
using System.Numerics;
using Vellora.Engine;

namespace Vellora;

/// <summary>A copy of a stack that widens, flattens and fades out where immortal mode smashed a stack.</summary>
public sealed class FadingStackController : Component
{
    /// <summary>The renderer whose material fades; found on the object at the first fade when left empty.</summary>
    public MeshRenderer? render;
    /// <summary>The visible ring, a child, kept centred on the tower's axis while the object widens around the
    /// point it was placed at (a smashed part, beside the pillar).</summary>
    public Transform? ring;

    // Materials are shared, and a copy shares its template's: each copy fades a material of its own, made at
    // its first fade, so two fades at once never fight and the template's look stays untouched.
    [OwnedByCopy] private Material? _ownMaterial;
    // The material a copy's own one was cloned from ahead of its first fade, while the copy was made.
    private Material? _clonedFrom;
    private Color _lookColor;
    [OwnedByCopy] private Sequence? _fade;
    private Coroutine _running;

    // The routine and the material of its own are made with the copy (and kept, the material given the template's
    // look again, when the copy is reused), so a first fade in play allocates nothing.
    protected override void OnCopied()
    {
        _fade ??= FadeSequence();
        _running = default;
        _clonedFrom = (render ?? GetComponentInChildren<MeshRenderer>())?.Material;
        if (_clonedFrom is null) return;
        if (_ownMaterial is null) _ownMaterial = _clonedFrom.Clone();
        else _ownMaterial.CopyFrom(_clonedFrom);
    }

    public void StartFade(float scaleFactor, float fadingTime)
    {
        render ??= GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();
        if (render != null && render.Material is { } material)
        {
            if (!ReferenceEquals(material, _ownMaterial))
            {
                if (!ReferenceEquals(material, _clonedFrom) || _ownMaterial is null) _ownMaterial = material.Clone();
                _clonedFrom = null;
                _lookColor = material.Color;
                render.Material = _ownMaterial;
            }
            // A use cut short (its object deactivated mid-fade) leaves the colour half faded: start from the look.
            _ownMaterial.Color = _lookColor;
            if (ring?.GameObject.GetComponent<MeshRenderer>() is { } shown) shown.Material = _ownMaterial;
        }
        Transform.LocalScale = Vector3.One;
        CentreRing();
        _running.Stop();
        _running = StartCoroutine(CRFading(scaleFactor, fadingTime));
    }

    private void CentreRing()
    {
        if (ring is null || IngameManager.Instance?.centerPillarControl is not { } pillar) return;
        var axis = pillar.Transform.Position;
        var at = Transform.Position;
        var scale = Transform.LocalScale;
        ring.LocalPosition = new Vector3(
            scale.X > 1e-4f ? (axis.X - at.X) / scale.X : 0f, 0f,
            scale.Z > 1e-4f ? (axis.Z - at.Z) / scale.Z : 0f);
    }

    /// <summary>Over <paramref name="fadingTime"/> seconds: x and z grow by <paramref name="scaleFactor"/>, y shrinks to 0,
    /// alpha goes to 0; then the object deactivates and its colour is put back. One reused routine object per copy.</summary>
    public IEnumerator CRFading(float scaleFactor, float fadingTime)
    {
        _fadeScaleFactor = scaleFactor;
        _fadingTime = fadingTime;
        _fade ??= FadeSequence();
        return _fade.Restart();
    }

    private Sequence FadeSequence() => new Sequence(this).Do(BeginFade).Tween(() => _fadingTime, FadeTo).Do(EndFade);

    private float _fadeScaleFactor, _fadingTime;
    private Vector3 _fadeStartScale, _fadeEndScale;
    private Color _fadeStartColor, _fadeEndColor;
    private Material? _fadeMaterial;

    private void BeginFade()
    {
        _fadeStartScale = Transform.LocalScale;
        _fadeEndScale = new Vector3(_fadeScaleFactor * _fadeStartScale.X, 0f, _fadeScaleFactor * _fadeStartScale.Z);
        _fadeMaterial = render?.Material;
        _fadeStartColor = _fadeMaterial?.Color ?? Color.White;
        _fadeEndColor = _fadeStartColor.WithAlpha(0f);
    }

    private void FadeTo(float share)
    {
        float f = MathUtil.Clamp01(share);
        Transform.LocalScale = Vector3.Lerp(_fadeStartScale, _fadeEndScale, f);
        CentreRing();
        if (_fadeMaterial != null) _fadeMaterial.Color = Color.Lerp(_fadeStartColor, _fadeEndColor, f);
    }

    private void EndFade()
    {
        GameObject.SetActive(false);
        if (_fadeMaterial != null) _fadeMaterial.Color = _fadeStartColor;
    }
}
