namespace Quarl.Tweening;

/// <summary>Colour and fade tweens on <see cref="TweenManager.Main"/>, filed under what they change.</summary>
public static class ColorTweens
{
    /// <summary>Changes the tint to <paramref name="end"/>.</summary>
    public static Tweener<Color> ColorTo(this IColorTarget target, Color end, float duration) =>
        TweenManager.Main.To(() => target.Color, v => target.Color = v, end, duration).SetTarget(target);

    /// <summary>Changes only the tint's opacity to <paramref name="alpha"/>; red, green and blue stay as they are then.</summary>
    public static Tweener<float> FadeTo(this IColorTarget target, float alpha, float duration) =>
        TweenManager.Main.To(() => target.Color.A, v => target.Color = target.Color.WithAlpha(v), alpha, duration).SetTarget(target);

    /// <summary>Changes the opacity to <paramref name="alpha"/>.</summary>
    public static Tweener<float> FadeTo(this IFadeTarget target, float alpha, float duration) =>
        TweenManager.Main.To(() => target.Alpha, v => target.Alpha = v, alpha, duration).SetTarget(target);
}
