using System.Numerics;

namespace Quarl.Characters.Models;

/// <summary>
/// Turns parameter values and part opacities into vertex positions and opacities for every drawable. All
/// state sits in flat arrays made once per model instance; evaluating allocates nothing and touches no scene
/// object, so it may run on a worker thread while the main thread leaves the model alone. A drawable whose
/// forms, weights and deformer did not change since the last evaluation keeps its positions.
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

    // Per drawable, flat: rest positions and form offsets in one array, outputs in another.
    private readonly int[] _vertexStart;   // into positions (floats, x y pairs)
    private readonly int[] _vertexFloats;  // 2 * vertex count
    private readonly int[] _formStart;     // into _offsets: form f of drawable d at _formStart[d] + f * _vertexFloats[d]
    private readonly float[] _rest;
    private readonly float[] _offsets;
    private readonly float[][] _formOpacity;
    private readonly int[] _lastForms;     // 4 per drawable
    private readonly float[] _lastWeights; // 4 per drawable
    private readonly int[] _lastCount;
    private readonly int[] _lastDeformerVersion;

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
        for (int i = 0; i < pc; i++) ParameterValues[i] = data.Parameters[i].Default;
        PartOpacities = data.Parts.Select(p => p.Opacity).ToArray();
        _partFinal = new float[data.Parts.Count];
        _partParent = data.Parts.Select(p => p.Parent).ToArray();
        _deformerWorld = new Matrix3x2[data.Deformers.Count];
        _deformerVersion = new int[data.Deformers.Count];

        int n = data.Drawables.Count;
        _vertexStart = new int[n];
        _vertexFloats = new int[n];
        _formStart = new int[n];
        _formOpacity = new float[n][];
        int vertexFloats = 0, offsetFloats = 0;
        for (int d = 0; d < n; d++)
        {
            var info = data.Drawables[d];
            _vertexStart[d] = vertexFloats;
            _vertexFloats[d] = info.VertexPositions.Length;
            _formStart[d] = offsetFloats;
            vertexFloats += info.VertexPositions.Length;
            if (info.Grid is not null) offsetFloats += info.VertexPositions.Length * info.FormOffsets.Length;
            _formOpacity[d] = info.FormOpacities;
        }
        _rest = new float[vertexFloats];
        _offsets = new float[offsetFloats];
        Positions = new float[vertexFloats];
        for (int d = 0; d < n; d++)
        {
            var info = data.Drawables[d];
            info.VertexPositions.CopyTo(_rest, _vertexStart[d]);
            info.VertexPositions.CopyTo(Positions, _vertexStart[d]);
            if (info.Grid is null) continue;
            for (int f = 0; f < info.FormOffsets.Length; f++)
                info.FormOffsets[f].CopyTo(_offsets, _formStart[d] + f * _vertexFloats[d]);
        }
        Opacities = new float[n];
        BoundsBox = new float[n * 4];
        MeshVersions = new int[n];
        _lastForms = new int[n * 4];
        _lastWeights = new float[n * 4];
        _lastCount = new int[n];
        _lastDeformerVersion = new int[n];
        Array.Fill(_lastCount, -1);
    }

    public ModelData Data => _data;

    /// <summary>Evaluations run so far.</summary>
    public long Evaluations { get; private set; }

    /// <summary>Computes every drawable from the current inputs.</summary>
    public void Evaluate()
    {
        var data = _data;
        var values = ParameterValues;
        var parameters = data.Parameters;
        for (int i = 0; i < values.Length; i++)
        {
            var p = parameters[i];
            float v = values[i];
            _clamped[i] = v < p.Min ? p.Min : v > p.Max ? p.Max : float.IsNaN(v) ? p.Default : v;
        }
        for (int i = 0; i < _partFinal.Length; i++)
        {
            float o = PartOpacities[i];
            o = o < 0f ? 0f : o > 1f ? 1f : float.IsNaN(o) ? 0f : o;
            int parent = _partParent[i];
            _partFinal[i] = parent >= 0 ? o * _partFinal[parent] : o;
        }
        EvaluateDeformers();

        Span<int> forms = stackalloc int[4];
        Span<float> weights = stackalloc float[4];
        var drawables = data.Drawables;
        for (int d = 0; d < drawables.Count; d++)
        {
            var info = drawables[d];
            int count;
            if (info.Grid is { } grid) count = grid.Weights(_clamped, forms, weights);
            else { forms[0] = 0; weights[0] = 1f; count = 1; }

            float opacity = 0f;
            var fo = _formOpacity[d];
            for (int k = 0; k < count; k++) opacity += fo[forms[k]] * weights[k];
            Opacities[d] = info.Part >= 0 ? opacity * _partFinal[info.Part] : opacity;

            int deformerVersion = info.Deformer >= 0 ? _deformerVersion[info.Deformer] : 0;
            if (Unchanged(d, count, forms, weights, deformerVersion)) continue;
            Blend(d, info, count, forms, weights);
            MeshVersions[d]++;
        }
        Evaluations++;
    }

    private bool Unchanged(int d, int count, ReadOnlySpan<int> forms, ReadOnlySpan<float> weights, int deformerVersion)
    {
        int at = d * 4;
        bool same = _lastCount[d] == count && _lastDeformerVersion[d] == deformerVersion;
        for (int k = 0; same && k < count; k++)
            same = _lastForms[at + k] == forms[k] && _lastWeights[at + k] == weights[k];
        if (same) return true;
        _lastCount[d] = count;
        _lastDeformerVersion[d] = deformerVersion;
        for (int k = 0; k < count; k++) { _lastForms[at + k] = forms[k]; _lastWeights[at + k] = weights[k]; }
        return false;
    }

    private void Blend(int d, ModelDrawableInfo info, int count, ReadOnlySpan<int> forms, ReadOnlySpan<float> weights)
    {
        int start = _vertexStart[d], len = _vertexFloats[d];
        var output = Positions.AsSpan(start, len);
        var rest = _rest.AsSpan(start, len);
        if (info.Grid is null) rest.CopyTo(output);
        else
        {
            int formBase = _formStart[d];
            var f0 = _offsets.AsSpan(formBase + forms[0] * len, len);
            float w0 = weights[0];
            switch (count)
            {
                case 1:
                    for (int i = 0; i < len; i++) output[i] = rest[i] + f0[i];
                    break;
                case 2:
                {
                    var f1 = _offsets.AsSpan(formBase + forms[1] * len, len);
                    float w1 = weights[1];
                    for (int i = 0; i < len; i++) output[i] = rest[i] + f0[i] * w0 + f1[i] * w1;
                    break;
                }
                default:
                {
                    var f1 = _offsets.AsSpan(formBase + forms[1] * len, len);
                    var f2 = _offsets.AsSpan(formBase + forms[2] * len, len);
                    float w1 = weights[1], w2 = weights[2];
                    if (count == 3)
                        for (int i = 0; i < len; i++) output[i] = rest[i] + f0[i] * w0 + f1[i] * w1 + f2[i] * w2;
                    else
                    {
                        var f3 = _offsets.AsSpan(formBase + forms[3] * len, len);
                        float w3 = weights[3];
                        for (int i = 0; i < len; i++) output[i] = rest[i] + f0[i] * w0 + f1[i] * w1 + f2[i] * w2 + f3[i] * w3;
                    }
                    break;
                }
            }
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        if (info.Deformer >= 0)
        {
            var m = _deformerWorld[info.Deformer];
            for (int i = 0; i < len; i += 2)
            {
                float x = output[i], y = output[i + 1];
                float tx = x * m.M11 + y * m.M21 + m.M31;
                float ty = x * m.M12 + y * m.M22 + m.M32;
                output[i] = tx; output[i + 1] = ty;
                if (tx < minX) minX = tx; if (tx > maxX) maxX = tx;
                if (ty < minY) minY = ty; if (ty > maxY) maxY = ty;
            }
        }
        else
        {
            for (int i = 0; i < len; i += 2)
            {
                float x = output[i], y = output[i + 1];
                if (x < minX) minX = x; if (x > maxX) maxX = x;
                if (y < minY) minY = y; if (y > maxY) maxY = y;
            }
        }
        int b = d * 4;
        BoundsBox[b] = minX; BoundsBox[b + 1] = minY; BoundsBox[b + 2] = maxX; BoundsBox[b + 3] = maxY;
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

    public int VertexStart(int drawable) => _vertexStart[drawable];
    public int VertexFloatCount(int drawable) => _vertexFloats[drawable];
}
