using System.Numerics;

namespace Quarl.Tweening;

/// <summary>
/// A punch: the value is pushed by <c>punch</c> and swings back and forth across where it started,
/// dying away to rest exactly at the start. <c>vibrato</c> is how many times it crosses its start;
/// <c>elasticity</c> (0..1) scales the swings to the far side.
/// </summary>
internal sealed class PunchTweener : Tweener<Vector3>
{
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;

    public PunchTweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(manager, getter, setter, default, duration)
    {
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = QMath.Clamp01(elasticity);
        _ease = Ease.Linear;
    }

    private protected override void Prepare() => _end = _start;

    private protected override Vector3 ValueAt(float eased, int loop)
    {
        if (eased >= 1f) return _start;
        float swing = MathF.Sin(MathF.PI * _vibrato * eased) * (1f - eased);
        if (swing < 0f) swing *= _elasticity;
        return _start + _punch * swing;
    }
}

/// <summary>
/// A shake: the value jumps between random offsets within <c>strength</c> (per axis), <c>vibrato</c>
/// jumps per second, shrinking towards the end when fading out, and comes to rest at its start.
/// </summary>
internal sealed class ShakeTweener : Tweener<Vector3>
{
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly bool _fadeOut;
    private readonly int _seed;
    private Vector3[] _points = [];

    public ShakeTweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato, bool fadeOut, int seed)
        : base(manager, getter, setter, default, duration)
    {
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _fadeOut = fadeOut;
        _seed = seed;
        _ease = Ease.Linear;
    }

    private protected override void Prepare()
    {
        _end = _start;
        int jumps = Math.Max(1, (int)MathF.Round(_vibrato * _duration));
        var random = new Random(_seed);
        _points = new Vector3[jumps + 2];
        for (int i = 1; i <= jumps; i++)
        {
            float scale = _fadeOut ? 1f - (i - 1f) / jumps : 1f;
            _points[i] = new Vector3(
                _strength.X * (float)(random.NextDouble() * 2 - 1),
                _strength.Y * (float)(random.NextDouble() * 2 - 1),
                _strength.Z * (float)(random.NextDouble() * 2 - 1)) * scale;
        }
    }

    private protected override Vector3 ValueAt(float eased, int loop)
    {
        if (eased <= 0f || eased >= 1f || _points.Length < 2) return _start;
        float f = eased * (_points.Length - 1);
        int i = (int)f;
        return _start + Vector3.Lerp(_points[i], _points[i + 1], f - i);
    }
}
