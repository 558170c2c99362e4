using System.Numerics;
using System.Runtime.InteropServices;

namespace Quarl.Characters.Models;

/// <summary>
/// Turns parameter values and part opacities into vertex positions and opacities for every drawable. The
/// instance's state sits in flat arrays made once, beside the model's shared <see cref="ModelLayout"/>;
/// evaluating allocates nothing and touches no scene object, so it may run on a worker thread while the main
/// thread leaves the model alone. A drawable none of whose inputs (its parameters, its part, its deformer)
/// changed since the last evaluation is skipped; one whose key segments come out as before keeps its positions.
/// </summary>
internal sealed class ModelEvaluator
{
    private readonly ModelData _data;

    // Inputs, written by the parameter and part components.
    public readonly float[] ParameterValues;
    public readonly float[] PartOpacities;

    // Per part and deformer.
    private readonly float[] _partFinal;
    private readonly int[] _partParent;
    private readonly Matrix3x2[] _deformerWorld;
    private readonly int[] _deformerVersion;
    private readonly float[] _clamped;
    // What changed since the last evaluation: a drawable none of whose inputs changed is skipped whole.
    private readonly bool[] _parameterChanged, _partChanged;
    private bool _first = true;

    // What every instance of the model shares: where each drawable's numbers sit, its rest positions and its forms.
    private readonly ModelLayout.Slot[] _slots;
    private readonly float[] _rest;
    private readonly float[] _forms;
    // The key segments last blended (first key and fraction on each keyed parameter) and the deformer's version then.
    private readonly int[] _lastI, _lastJ, _lastDeformerVersion;
    private readonly float[] _lastT, _lastU;

    public readonly float[] Positions;
    public readonly float[] Opacities;
    /// <summary>Local box of each drawable: min x, min y, max x, max y.</summary>
    public readonly float[] BoundsBox;
    /// <summary>Bumped each time a drawable's positions change.</summary>
    public readonly int[] MeshVersions;

    public ModelEvaluator(ModelData data)
    {
        _data = data;
        int pc = data.Parameters.Count;
        ParameterValues = new float[pc];
        _clamped = new float[pc];
        _parameterChanged = new bool[pc];
        _partChanged = new bool[data.Parts.Count];
        for (int i = 0; i < pc; i++) ParameterValues[i] = data.Parameters[i].Default;
        PartOpacities = data.Parts.Select(p => p.Opacity).ToArray();
        _partFinal = new float[data.Parts.Count];
        _partParent = data.Parts.Select(p => p.Parent).ToArray();
        _deformerWorld = new Matrix3x2[data.Deformers.Count];
        _deformerVersion = new int[data.Deformers.Count];

        var layout = data.Layout;
        _slots = layout.Slots;
        _rest = layout.Rest;
        _forms = layout.Forms;
        int n = _slots.Length;
        Positions = (float[])layout.Rest.Clone();
        Opacities = new float[n];
        BoundsBox = new float[n * 4];
        MeshVersions = new int[n];
        _lastI = new int[n];
        _lastJ = new int[n];
        _lastT = new float[n];
        _lastU = new float[n];
        _lastDeformerVersion = new int[n];
        Array.Fill(_lastI, -1);
    }

    public ModelData Data => _data;

    /// <summary>Evaluations run so far.</summary>
    public long Evaluations { get; private set; }

    /// <summary>Computes every drawable from the current inputs.</summary>
    public void Evaluate()
    {
        var parameters = _data.Parameters;
        var values = ParameterValues;
        for (int i = 0; i < values.Length; i++)
        {
            var p = parameters[i];
            float v = values[i];
            v = v < p.Min ? p.Min : v > p.Max ? p.Max : float.IsNaN(v) ? p.Default : v;
            _parameterChanged[i] = _first || v != _clamped[i];
            _clamped[i] = v;
        }
        for (int i = 0; i < _partFinal.Length; i++)
        {
            float o = PartOpacities[i];
            o = o < 0f ? 0f : o > 1f ? 1f : float.IsNaN(o) ? 0f : o;
            int parent = _partParent[i];
            o = parent >= 0 ? o * _partFinal[parent] : o;
            _partChanged[i] = _first || o != _partFinal[i];
            _partFinal[i] = o;
        }
        EvaluateDeformers();
        bool first = _first;
        _first = false;

        var slots = _slots;
        var clamped = _clamped;
        for (int d = 0; d < slots.Length; d++)
        {
            ref readonly var s = ref slots[d];
            int deformerVersion = s.Deformer >= 0 ? _deformerVersion[s.Deformer] : 0;
            if (!first && (s.P0 < 0 || !_parameterChanged[s.P0]) && (s.P1 < 0 || !_parameterChanged[s.P1])
                && (s.Part < 0 || !_partChanged[s.Part]) && _lastDeformerVersion[d] == deformerVersion)
                continue;
            int i = 0, j = 0;
            float t = 0f, u = 0f;
            if (s.P0 >= 0) KeyGrid.Segment(s.Keys0, clamped[s.P0], out i, out t);
            if (s.P1 >= 0) KeyGrid.Segment(s.Keys1, clamped[s.P1], out j, out u);

            var fo = s.FormOpacity;
            int n0 = s.N0, f00 = j * n0 + i;
            float opacity = fo[f00] * (1f - t) * (1f - u);
            if (t > 0f) opacity += fo[f00 + 1] * t * (1f - u);
            if (u > 0f)
            {
                opacity += fo[f00 + n0] * (1f - t) * u;
                if (t > 0f) opacity += fo[f00 + n0 + 1] * t * u;
            }
            Opacities[d] = s.Part >= 0 ? opacity * _partFinal[s.Part] : opacity;

            if (_lastI[d] == i && _lastJ[d] == j && _lastT[d] == t && _lastU[d] == u && _lastDeformerVersion[d] == deformerVersion) continue;
            _lastI[d] = i; _lastJ[d] = j; _lastT[d] = t; _lastU[d] = u; _lastDeformerVersion[d] = deformerVersion;
            Blend(d, in s, i, t, j, u);
            MeshVersions[d]++;
        }
        Evaluations++;
    }

    private void Blend(int d, in ModelLayout.Slot s, int i, float t, int j, float u)
    {
        int len = s.Length;
        var output = Positions.AsSpan(s.VertexStart, len);
        var rest = _rest.AsSpan(s.VertexStart, len);
        var box = BoundsBox.AsSpan(d * 4, 4);
        // Up to four forms around the parameters' values, each the whole positions it gives; unused ones weigh 0.
        ReadOnlySpan<float> a = rest, b = rest, c = rest, e = rest;
        float wa = 1f, wb = 0f, wc = 0f, we = 0f;
        int count = 0;
        if (s.P0 >= 0)
        {
            int f00 = (j * s.N0 + i) * len + s.FormStart;
            var forms = _forms;
            a = forms.AsSpan(f00, len); wa = (1f - t) * (1f - u); count = 1;
            if (t > 0f) { b = forms.AsSpan(f00 + len, len); wb = t * (1f - u); count = 2; }
            if (u > 0f)
            {
                int up = f00 + s.N0 * len;
                c = forms.AsSpan(up, len); wc = (1f - t) * u;
                if (t > 0f) { e = forms.AsSpan(up + len, len); we = t * u; }
                count = 4;
            }
        }
        if (s.Deformer < 0 && len >= Vector<float>.Count)
            BlendWide(output, count, a, wa, b, wb, c, wc, e, we, box);
        else
            BlendEach(output, count, a, wa, b, wb, c, wc, e, we, s.Deformer >= 0, s.Deformer >= 0 ? _deformerWorld[s.Deformer] : Matrix3x2.Identity, box);
    }

    /// <summary>Blends vector by vector and takes the box on the way (x and y alternate in the lanes).</summary>
    private static void BlendWide(Span<float> output, int count, ReadOnlySpan<float> a, float wa, ReadOnlySpan<float> b, float wb,
        ReadOnlySpan<float> c, float wc, ReadOnlySpan<float> e, float we, Span<float> box)
    {
        // Every span has the drawable's length, so one bound serves them all and the loops read without checks.
        int len = output.Length;
        int step = Vector<float>.Count;
        int wide = len - len % step;
        ref float o = ref MemoryMarshal.GetReference(output);
        ref float pa = ref MemoryMarshal.GetReference(a);
        ref float pb = ref MemoryMarshal.GetReference(b);
        var lo = new Vector<float>(float.MaxValue);
        var hi = new Vector<float>(float.MinValue);
        Vector<float> vwa = new(wa), vwb = new(wb);
        if (count <= 1)
        {
            for (int k = 0; k < wide; k += step)
            {
                var v = Vector.LoadUnsafe(ref pa, (nuint)k);
                v.StoreUnsafe(ref o, (nuint)k);
                lo = Vector.Min(lo, v);
                hi = Vector.Max(hi, v);
            }
        }
        else if (count == 2)
        {
            for (int k = 0; k < wide; k += step)
            {
                var v = Vector.LoadUnsafe(ref pa, (nuint)k) * vwa + Vector.LoadUnsafe(ref pb, (nuint)k) * vwb;
                v.StoreUnsafe(ref o, (nuint)k);
                lo = Vector.Min(lo, v);
                hi = Vector.Max(hi, v);
            }
        }
        else
        {
            ref float pc = ref MemoryMarshal.GetReference(c);
            ref float pe = ref MemoryMarshal.GetReference(e);
            Vector<float> vwc = new(wc), vwe = new(we);
            for (int k = 0; k < wide; k += step)
            {
                var v = Vector.LoadUnsafe(ref pa, (nuint)k) * vwa + Vector.LoadUnsafe(ref pb, (nuint)k) * vwb
                    + Vector.LoadUnsafe(ref pc, (nuint)k) * vwc + Vector.LoadUnsafe(ref pe, (nuint)k) * vwe;
                v.StoreUnsafe(ref o, (nuint)k);
                lo = Vector.Min(lo, v);
                hi = Vector.Max(hi, v);
            }
        }
        // Lanes alternate x and y (a vector holds whole vertices), so even lanes give the x range and odd ones the y range.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int l = 0; l < step; l += 2)
        {
            minX = MathF.Min(minX, lo[l]); maxX = MathF.Max(maxX, hi[l]);
            minY = MathF.Min(minY, lo[l + 1]); maxY = MathF.Max(maxY, hi[l + 1]);
        }
        for (int k = wide; k < len; k += 2)
        {
            float x = a[k] * wa + b[k] * wb + c[k] * wc + e[k] * we;
            float y = a[k + 1] * wa + b[k + 1] * wb + c[k + 1] * wc + e[k + 1] * we;
            output[k] = x; output[k + 1] = y;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        box[0] = minX; box[1] = minY; box[2] = maxX; box[3] = maxY;
    }

    /// <summary>Blends vertex by vertex, through the deformer when there is one, taking the box on the way.</summary>
    private static void BlendEach(Span<float> output, int count, ReadOnlySpan<float> a, float wa, ReadOnlySpan<float> b, float wb,
        ReadOnlySpan<float> c, float wc, ReadOnlySpan<float> e, float we, bool deform, Matrix3x2 m, Span<float> box)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int len = output.Length;
        for (int k = 0; k < len; k += 2)
        {
            float x = a[k] * wa + b[k] * wb, y = a[k + 1] * wa + b[k + 1] * wb;
            if (count > 2)
            {
                x += c[k] * wc + e[k] * we;
                y += c[k + 1] * wc + e[k + 1] * we;
            }
            if (deform) (x, y) = (x * m.M11 + y * m.M21 + m.M31, x * m.M12 + y * m.M22 + m.M32);
            output[k] = x; output[k + 1] = y;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        box[0] = minX; box[1] = minY; box[2] = maxX; box[3] = maxY;
    }

    private void EvaluateDeformers()
    {
        var deformers = _data.Deformers;
        Span<int> forms = stackalloc int[4];
        Span<float> weights = stackalloc float[4];
        for (int i = 0; i < deformers.Count; i++)
        {
            var info = deformers[i];
            float x, y, angle, scale;
            if (info.Grid is { } grid)
            {
                int count = grid.Weights(_clamped, forms, weights);
                x = y = angle = scale = 0f;
                for (int k = 0; k < count; k++)
                {
                    var f = info.Forms[forms[k]];
                    float w = weights[k];
                    x += f.X * w; y += f.Y * w; angle += f.Angle * w; scale += f.Scale * w;
                }
            }
            else
            {
                var f = info.Forms[0];
                (x, y, angle, scale) = (f.X, f.Y, f.Angle, f.Scale);
            }
            var o = info.Origin;
            var local = Matrix3x2.CreateTranslation(-o) * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(angle * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(o.X + x, o.Y + y);
            var world = info.Parent >= 0 ? local * _deformerWorld[info.Parent] : local;
            // A child's matrix takes in its parent's, so comparing it tells whether anything above it moved too.
            if (world != _deformerWorld[i] || Evaluations == 0)
            {
                _deformerWorld[i] = world;
                _deformerVersion[i]++;
            }
        }
    }

    /// <summary>The world matrix of deformer <paramref name="index"/> in model space after the last evaluation.</summary>
    public Matrix3x2 DeformerMatrix(int index) => _deformerWorld[index];

    public int VertexStart(int drawable) => _slots[drawable].VertexStart;
    public int VertexFloatCount(int drawable) => _slots[drawable].Length;
}
