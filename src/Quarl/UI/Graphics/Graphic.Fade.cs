namespace Quarl.UI;

public abstract partial class Graphic
{
    private Color _tint = Color.White;
    private Color _fadeFrom, _fadeTo;
    private float _fadeDuration, _fadeElapsed;
    private bool _fadeUnscaled;

    /// <summary>
    /// A colour multiplied over the mesh when it is drawn, apart from <see cref="Color"/>: transitions
    /// fade it so a state change never rebuilds the mesh.
    /// </summary>
    public Color Tint => _tint;

    /// <summary>Sets the tint at once, ending any fade.</summary>
    public void SetTint(Color tint)
    {
        _fadeDuration = 0;
        if (_tint == tint) return;
        _tint = tint;
        _canvas?.RootCanvas.MarkBatchesDirty();
    }

    /// <summary>
    /// Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (on the unscaled
    /// clock when <paramref name="ignoreTimeScale"/>); only the alpha, only the colour, or both change.
    /// </summary>
    public virtual void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        if (!useRgb && !useAlpha) return;
        var to = new Color(useRgb ? target.R : _tint.R, useRgb ? target.G : _tint.G, useRgb ? target.B : _tint.B, useAlpha ? target.A : _tint.A);
        if (duration <= 0 || !IsActiveAndEnabled) { SetTint(to); return; }
        if (to == _tint) { _fadeDuration = 0; return; }
        _fadeFrom = _tint;
        _fadeTo = to;
        _fadeDuration = duration;
        _fadeElapsed = 0;
        _fadeUnscaled = ignoreTimeScale;
        UISystem.AddFading(this);
    }

    /// <summary>Fades only the tint's alpha to <paramref name="alpha"/>.</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    /// <summary>Whether a fade is running.</summary>
    public bool IsFading => _fadeDuration > 0;

    /// <summary>Advances the fade by one frame; false once it is over.</summary>
    internal bool TickFade()
    {
        if (_fadeDuration <= 0) return false;
        _fadeElapsed += _fadeUnscaled ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;
        float t = QMath.Clamp01(_fadeElapsed / _fadeDuration);
        var c = Color.LerpUnclamped(_fadeFrom, _fadeTo, t);
        if (c != _tint)
        {
            _tint = c;
            _canvas?.RootCanvas.MarkBatchesDirty();
        }
        if (t >= 1) { _fadeDuration = 0; return false; }
        return true;
    }
}
