/*
 * Sets the skeleton runtime's per-frame work against the same maths on plain arrays. BuildSkeleton
 * authors the bones, slots and three clips; Setup starts the animation state and copies keys,
 * setup pose and parents out of the loaded data. PlainLoop samples each clip with Sample, blends
 * angles through Wrap and builds world matrices in one pass over the bones. The AnimationState
 * benchmark has the runtime do this in four calls. Both sides start from the same clip times and
 * fade time, so those values in Setup must stay in step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Skeletons;

namespace Benchmarks.Characters;

/// <summary>
/// One frame of a skeleton of 60 bones and 40 slots with two tracks: a fade between two clips on the first
/// (for the whole run) and a third clip over it at half weight on the second. The state moves on, poses the
/// bones from their setup pose and works out their matrices, beside a plain loop that evaluates the same keys,
/// blends them the same way and multiplies the same matrices down the same parents.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SkeletonPoseBenchmarks
{
    private const int Bones = 60, Slots = 40;
    private const float Frame = 1f / 60f;

    private HeadlessHost _host = null!;
    private Skeleton _skeleton = null!;
    private AnimationState _state = null!;

    // The plain loop's own copy: per clip, per bone, rotate and translate keys (times, values).
    private float[][][] _rotTimes = null!, _rotValues = null!, _moveTimes = null!, _moveValues = null!;
    /// <summary>
    /// Five floats a bone, in the order x, y, rotation, scale x, scale y, so bone b starts at b *
    /// 5.
    /// </summary>
    private float[] _setup = null!;
    private int[] _parent = null!;
    private float[] _x = null!, _y = null!, _rot = null!, _sx = null!, _sy = null!;
    private Matrix3x2[] _world = null!;
    private float _timeA, _timeB, _timeC, _mix;

    public static SkeletonData BuildSkeleton()
    {
        var b = new SkeletonBuilder("bench", pageSize: 64);
        b.Bone("b0");
        // The bones form a binary tree in which a parent's number is lower than its child's, as b2
        // is the parent of b5 and b6. PlainLoop depends on that order.
        for (int i = 1; i < Bones; i++) b.Bone("b" + i, "b" + ((i - 1) / 2), 10 + i % 7, (i % 5) * 3, i * 7 % 90);
        b.Picture("r", 8, 8, Paint.Solid(Color.White));
        for (int s = 0; s < Slots; s++)
        {
            b.Slot("s" + s, "b" + s, "r");
            b.Region("default", "s" + s, "r", "r", 1, 2, 0, 8, 8);
        }
        foreach (var (name, phase) in new[] { ("A", 0f), ("B", 0.3f), ("C", 0.7f) })
        {
            var clip = b.Clip(name, 2f);
            for (int i = 0; i < Bones; i++)
            {
                // Shifts keys and values a little per clip and bone: bone 10 in clip B has p =
                // 0.4, so its second rotate key sits at 0.54 s. The largest p, 1.29, still keeps
                // that key before the one at 1.2 s.
                float p = phase + i * 0.01f;
                clip.Rotate("b" + i, (0, 0), (0.5f + p * 0.1f, 20 + i % 9), (1.2f, -15), (2, 0));
                clip.Translate("b" + i, (0, 0, 0), (0.7f, 3 + p, -2), (2, 0, 0));
            }
        }
        return SkeletonData.Load(b.Build());
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var data = BuildSkeleton();
        _skeleton = new Skeleton(data);
        _state = new AnimationState(data);
        // A fade of ten million seconds does not finish during a run, so both clips on the first
        // track go on being sampled. It is set before B replaces A, the switch it applies to.
        _state.SetMix("A", "B", 1e7f);
        _state.SetAnimation(0, "A", true);
        // A plays alone for 0.4 s, then everything moves on 0.1 s: A stands at 0.5 s, while B, C
        // and the fade stand at 0.1 s. These are the start values given to the plain loop below.
        _state.Update(0.4f);
        _state.SetAnimation(0, "B", true);
        _state.SetAnimation(1, "C", true).Alpha = 0.5f;
        _state.Update(0.1f);

        var clips = new[] { data.FindClip("A")!, data.FindClip("B")!, data.FindClip("C")! };
        _rotTimes = new float[3][][]; _rotValues = new float[3][][]; _moveTimes = new float[3][][]; _moveValues = new float[3][][];
        for (int c = 0; c < 3; c++)
        {
            _rotTimes[c] = new float[Bones][]; _rotValues[c] = new float[Bones][]; _moveTimes[c] = new float[Bones][]; _moveValues[c] = new float[Bones][];
            foreach (var t in clips[c].BoneTimelines)
            {
                var times = t.KeyTimes.ToArray();
                var values = t.KeyValues.ToArray();
                // Whatever is not a rotate timeline is stored as translate, which holds because
                // BuildSkeleton authors only those two kinds.
                if (t.Property == BoneProperty.Rotate) { _rotTimes[c][t.Bone] = times; _rotValues[c][t.Bone] = values; }
                else { _moveTimes[c][t.Bone] = times; _moveValues[c][t.Bone] = values; }
            }
        }
        _setup = data.Bones.SelectMany(bd => new[] { bd.X, bd.Y, bd.Rotation, bd.ScaleX, bd.ScaleY }).ToArray();
        _parent = data.Bones.Select(bd => bd.Parent).ToArray();
        _x = new float[Bones]; _y = new float[Bones]; _rot = new float[Bones]; _sx = new float[Bones]; _sy = new float[Bones];
        _world = new Matrix3x2[Bones];
        (_timeA, _timeB, _timeC, _mix) = (0.5f, 0.1f, 0.1f, 0.1f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop: the same keys, blends and matrices")]
    public void PlainLoop()
    {
        _timeA = (_timeA + Frame) % 2f; _timeB = (_timeB + Frame) % 2f; _timeC = (_timeC + Frame) % 2f;
        _mix += Frame;
        float m = Math.Clamp(_mix / 1e7f, 0f, 1f);
        for (int b = 0; b < Bones; b++)
        {
            // Key values are offsets from the setup pose, so each sample below is added to these.
            float sx = _setup[b * 5], sy = _setup[b * 5 + 1], sr = _setup[b * 5 + 2];
            // Track 0: A fading into B; track 1: C over them at half weight.
            float ra = sr + Sample(_rotTimes[0][b], _rotValues[0][b], 1, 0, _timeA), rb = sr + Sample(_rotTimes[1][b], _rotValues[1][b], 1, 0, _timeB);
            float xa = sx + Sample(_moveTimes[0][b], _moveValues[0][b], 2, 0, _timeA), xb = sx + Sample(_moveTimes[1][b], _moveValues[1][b], 2, 0, _timeB);
            float ya = sy + Sample(_moveTimes[0][b], _moveValues[0][b], 2, 1, _timeA), yb = sy + Sample(_moveTimes[1][b], _moveValues[1][b], 2, 1, _timeB);
            // Angles blend along the shorter way: from 170 to -170 the difference of -340 wraps to
            // 20, so the bone turns on through 180 and not back through 0.
            float r = ra + Wrap(rb - ra) * m, x = xa + (xb - xa) * m, y = ya + (yb - ya) * m;
            float rc = sr + Sample(_rotTimes[2][b], _rotValues[2][b], 1, 0, _timeC);
            float xc = sx + Sample(_moveTimes[2][b], _moveValues[2][b], 2, 0, _timeC), yc = sy + Sample(_moveTimes[2][b], _moveValues[2][b], 2, 1, _timeC);
            // 0.5 repeats the Alpha given to C in Setup.
            _rot[b] = r + Wrap(rc - r) * 0.5f; _x[b] = x + (xc - x) * 0.5f; _y[b] = y + (yc - y) * 0.5f;
            _sx[b] = _setup[b * 5 + 3]; _sy[b] = _setup[b * 5 + 4];
            float rad = _rot[b] * (MathF.PI / 180f);
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            var local = new Matrix3x2(c * _sx[b], s * _sx[b], -s * _sy[b], c * _sy[b], _x[b], _y[b]);
            // The parent's matrix is already this frame's, because parents come earlier in the
            // loop. Local stands on the left, as row vectors pass through it first.
            _world[b] = _parent[b] >= 0 ? local * _world[_parent[b]] : local;
        }
    }

    /// <summary>
    /// Interpolates one component of a key's values, stride floats to a key, and holds the end
    /// values outside the key range. For translate keys at 0, 0.7 and 2 s, t = 1.35 lands halfway
    /// between the last two, so y goes from -2 to -1 on its way to 0. At least one key is needed.
    /// </summary>
    private static float Sample(float[] times, float[] values, int stride, int component, float t)
    {
        int n = times.Length;
        if (t < times[0]) return values[component];
        if (t >= times[n - 1]) return values[(n - 1) * stride + component];
        int lo = 0, hi = n - 1;
        // Halves the range while keeping times[lo] <= t < times[hi], so it ends on two
        // neighbouring keys.
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (times[mid] <= t) lo = mid; else hi = mid; }
        float f = (t - times[lo]) / (times[lo + 1] - times[lo]);
        float a = values[lo * stride + component];
        return a + (values[(lo + 1) * stride + component] - a) * f;
    }

    /// <summary>
    /// Brings a difference in degrees into -180 to 180, both ends included: 540 becomes 180 and
    /// -340 becomes 20.
    /// </summary>
    private static float Wrap(float d)
    {
        d %= 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    [Benchmark(Description = "animation state: two tracks, one fading, applied to 60 bones")]
    public void AnimationState()
    {
        _state.Update(Frame);
        // Comes before Apply so that the frame is posed from the setup pose and not on top of the
        // last result; the world matrices follow once the bones are final.
        _skeleton.SetBonesToSetupPose();
        _state.Apply(_skeleton);
        _skeleton.UpdateWorldTransform();
    }
}
