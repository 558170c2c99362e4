using System.Numerics;

namespace Quarl;

public sealed partial class ParticleRenderer
{
    /// <summary>One live particle: where it is and goes (in the simulation space) and how old it is.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
    }

    private Particle[] _particles = [];
    private int _count;
    private bool _playing, _emitting;
    private float _playTime, _emitDebt;
    private Random _random = new(1);
    private UIVertex[] _vertices = [];
    private int[] _indices = [];

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>Whether the renderer plays: it emits, or has particles still flying after emission stopped.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Whether new particles are still being emitted.</summary>
    public bool IsEmitting => _playing && _emitting;

    /// <summary>Starts playing from the beginning: emission restarts and the burst is emitted. Particles alive stay.</summary>
    public void Play()
    {
        _playing = _emitting = true;
        _playTime = 0;
        _emitDebt = 0;
        _random = _seed != 0 ? new Random(_seed) : new Random();
        Emit(_burst);
    }

    /// <summary>Stops emitting; the particles alive fly on to the end of their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits up to <paramref name="count"/> particles now (as many as there is room for); answers how many.</summary>
    public int Emit(int count)
    {
        int room = Math.Max(0, Math.Clamp(_maxParticles, 0, MaxParticleLimit) - _count);
        count = Math.Min(Math.Max(0, count), room);
        if (count == 0) return 0;
        EnsureCapacity(_count + count);
        var toSimulation = _worldSpace ? Transform.LocalToWorld : Matrix4x4.Identity;
        for (int i = 0; i < count; i++)
        {
            // Start on the disc, fly along the direction turned by up to half the spread either way.
            float r = _emitterRadius * MathF.Sqrt((float)_random.NextDouble());
            float at = (float)(_random.NextDouble() * Math.Tau);
            var offset = new Vector3(MathF.Cos(at) * r, MathF.Sin(at) * r, 0);
            float turn = ((float)_random.NextDouble() - 0.5f) * _spreadAngle * (MathF.PI / 180f);
            var dir = _direction.LengthSquared() > 0 ? Vector3.Normalize(_direction) : Vector3.UnitY;
            dir = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn));
            ref var p = ref _particles[_count++];
            p.Position = Vector3.Transform(offset, toSimulation);
            p.Velocity = _worldSpace ? Vector3.TransformNormal(dir, toSimulation) * _startSpeed : dir * _startSpeed;
            p.Age = 0;
        }
        _playing = true;
        return count;
    }

    /// <summary>Moves the simulation on by <paramref name="seconds"/>: particles age, move and die, and emission goes on.</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds)) return;
        float life = Life;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += seconds;
            if (p.Age >= life) continue;
            p.Velocity += _gravity * seconds;
            p.Position += p.Velocity * seconds;
            _particles[kept++] = p;
        }
        _count = kept;

        if (_emitting)
        {
            float span = seconds;
            if (!_looping)
            {
                span = MathF.Min(seconds, MathF.Max(0, _duration - _playTime));
                if (_playTime + seconds >= _duration) _emitting = false;
            }
            _playTime += seconds;
            _emitDebt += _emissionRate * span;
            int due = (int)_emitDebt;
            if (due > 0)
            {
                _emitDebt -= due;
                Emit(due);
            }
            // Debt that finds no room is dropped rather than saved up into a later flood.
            if (_count >= Math.Min(_maxParticles, MaxParticleLimit)) _emitDebt = MathF.Min(_emitDebt, 1f);
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    // A lifetime read from a file is not checked by the property; a zero one would divide by zero.
    private float Life => float.IsFinite(_lifetime) ? MathF.Max(_lifetime, 0.001f) : 1f;

    private void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        Array.Resize(ref _particles, Math.Min(MaxParticleLimit, Math.Max(n, Math.Max(16, _particles.Length * 2))));
    }

    private Bounds ParticleBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float half = MathF.Max(_startSize, _endSize) * 0.5f;
        for (int i = 0; i < _count; i++)
        {
            min = Vector3.Min(min, _particles[i].Position);
            max = Vector3.Max(max, _particles[i].Position);
        }
        var pad = new Vector3(half, half, 0);
        return Bounds.FromMinMax(min - pad, max + pad);
    }

    /// <summary>Writes one quad per particle (lower-left, lower-right, upper-right, upper-left) into the reused buffers.</summary>
    private int BuildQuads(Sprite? sprite)
    {
        int n = _count;
        if (_vertices.Length < n * 4)
        {
            int cap = Math.Max(n, _vertices.Length / 4 * 2);
            _vertices = new UIVertex[cap * 4];
            _indices = new int[cap * 6];
            for (int q = 0; q < cap; q++)
            {
                int v = q * 4, i = q * 6;
                _indices[i] = v; _indices[i + 1] = v + 1; _indices[i + 2] = v + 2;
                _indices[i + 3] = v; _indices[i + 4] = v + 2; _indices[i + 5] = v + 3;
            }
        }
        var uv = sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        float life = Life;
        for (int q = 0; q < n; q++)
        {
            ref var p = ref _particles[q];
            float t = Math.Clamp(p.Age / life, 0f, 1f);
            float half = (_startSize + (_endSize - _startSize) * t) * 0.5f;
            Color32 c = Color.LerpUnclamped(_startColor, _endColor, t);
            var at = p.Position;
            int v = q * 4;
            _vertices[v] = new UIVertex(new Vector3(at.X - half, at.Y - half, at.Z), c, new Vector2(uv.XMin, uv.YMin));
            _vertices[v + 1] = new UIVertex(new Vector3(at.X + half, at.Y - half, at.Z), c, new Vector2(uv.XMax, uv.YMin));
            _vertices[v + 2] = new UIVertex(new Vector3(at.X + half, at.Y + half, at.Z), c, new Vector2(uv.XMax, uv.YMax));
            _vertices[v + 3] = new UIVertex(new Vector3(at.X - half, at.Y + half, at.Z), c, new Vector2(uv.XMin, uv.YMax));
        }
        return n;
    }
}
