/*
 * Weighs the animator and model evaluation against the bare arithmetic they stand on. BuildModel
 * authors a synthetic model, Setup makes eight instances of it, and BuildPlainCopy flattens its
 * curves, rest vertices and keyed offsets into arrays. PlainLoop then goes from curves to
 * parameter values, to deformer matrices, to blended and transformed vertices, using Segment to
 * find the keys around each value. Models8 does the same job through the components, and
 * Models8Still leaves out the animators. The plain loop relies on the shapes BuildModel authors,
 * such as three keys on the first parameter, so the two must change together.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarl;
using Quarl.Animation;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;

namespace Benchmarks.Characters;

/// <summary>
/// One frame of eight character models of 150 drawables (6,000 vertices) and 40 parameters, each playing one
/// motion that moves every parameter: the animator's pose and the model's evaluation into meshes, beside a
/// plain loop that evaluates the same 40 curves and blends the same keyed offsets into flat arrays.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ModelEvaluationBenchmarks
{
    /// <summary>
    /// Columns and Rows count cells, so a drawable has 8 * 5 = 40 vertices and 150 of them make
    /// 6,000; Setup checks that total.
    /// </summary>
    private const int Models = 8, Parameters = 40, Drawables = 150, Columns = 7, Rows = 4;
    private const float Frame = 1f / 60f;

    private HeadlessHost _host = null!;
    private Animator[] _animators = null!;
    private CharacterModel[] _models = null!;
    private ModelData _data = null!;

    // The plain loop's own copy of the same numbers.
    private AnimationCurve[] _curves = null!;
    private float[][] _values = null!;
    private float[][] _out = null!;
    private float[] _rest = null!, _offsets = null!;
    /// <summary>
    /// Per-drawable tables sharing one index: where its floats start, how many there are, where its
    /// forms start, its one or two parameters and its deformer. -1 in _p1 means there is no second
    /// parameter.
    /// </summary>
    private int[] _vertexStart = null!, _vertexFloats = null!, _formStart = null!, _p0 = null!, _p1 = null!, _deformer = null!;
    private float[][] _keys0 = null!, _keys1 = null!;
    private float _time;
    private Matrix3x2[] _deformerMatrices = null!;

    /// <summary>The benchmark model: drawables keyed on one or two of the 40 parameters, a fifth of them in turning deformers.</summary>
    public static ModelData BuildModel()
    {
        var b = new ModelBuilder("bench", textureSize: 1024) { TextureScale = 0.5f };
        for (int p = 0; p < Parameters; p++) b.Parameter("P" + p, -1, 1, 0);
        for (int d = 0; d < 10; d++)
            b.Deformer("D" + d, new Vector2(d * 20, 0)).Keyed("P" + (d * 3 % Parameters), [-1, 0, 1], k => new DeformerForm(k * 2 - 2, 0, (k - 1) * 15, 1 + (k - 1) * 0.1f));
        for (int d = 0; d < Drawables; d++)
        {
            var drawable = b.Drawable("Draw" + d, new Vector2(d % 15 * 24, d / 15 * 24), new Vector2(20, 20), Paint.Solid(Color.White), Columns, Rows).Order(d);
            // Drawables 0, 5, 10 and so on go round the ten deformers, three to each: 0, 50 and
            // 100 all land in D0.
            if (d % 5 == 0) drawable.InDeformer("D" + (d / 5 % 10));
            // The two names differ for every d: they could only match if 6d + 3 were a multiple of
            // 40, and it is odd. Drawable 6, for example, gets P6 and P5.
            string p0 = "P" + (d % Parameters), p1 = "P" + ((d * 7 + 3) % Parameters);
            if (d % 3 == 0)
                drawable.Keyed(p0, [-1, 0, 1], p1, [-1, 1], (i, j, v) => new Vector2((i - 1) * 3 + v.Unit.X, j * 2 - v.Unit.Y));
            else
                drawable.Keyed(p0, [-1, 0, 1], (k, v) => new Vector2((k - 1) * 4 * v.Unit.Y, (k - 1) * v.Unit.X));
        }
        var motion = b.Motion("move").Loop().Length(2);
        // The second key moves from 0.5 s to 0.89 s across the parameters, so it stays ahead of
        // the key at 1.3 s. Starting and ending on -1 lets the loop close without a jump.
        for (int p = 0; p < Parameters; p++)
            motion.Parameter("P" + p, (0, -1), (0.5f + p * 0.01f, 1), (1.3f, -0.3f), (2, -1));
        return ModelData.Load(b.Build());
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _data = BuildModel();
        _animators = new Animator[Models];
        _models = new CharacterModel[Models];
        for (int i = 0; i < Models; i++)
        {
            var go = new SceneObject("model" + i);
            var model = go.AddComponent<CharacterModel>();
            model.Data = _data;
            model.Enabled = false;            // driven by hand below
            // The animator is not added here: it has to be on the object already by the time the
            // model has its data.
            var animator = go.GetComponent<Animator>()!;
            animator.Enabled = false;
            // Puts the models 0.1 s apart, the same spacing PlainLoop uses.
            animator.Update(i * 0.1f);
            _models[i] = model;
            _animators[i] = animator;
        }
        BuildPlainCopy();
        if (_data.TotalVertexCount != Drawables * (Columns + 1) * (Rows + 1)) throw new InvalidOperationException("unexpected vertex count");
    }

    private void BuildPlainCopy()
    {
        var clip = _data.Motions[0];
        _curves = new AnimationCurve[Parameters];
        // Curves are stored by parameter index, not in clip order: the path "Parameters/P7" loses
        // its prefix and P7 is looked up in the model.
        foreach (var c in clip.Curves) _curves[_data.FindParameter(c.Path["Parameters/".Length..])] = c.Curve;
        _values = Enumerable.Range(0, Models).Select(_ => new float[Parameters]).ToArray();
        int n = _data.Drawables.Count;
        _vertexStart = new int[n]; _vertexFloats = new int[n]; _formStart = new int[n]; _p0 = new int[n]; _p1 = new int[n]; _deformer = new int[n];
        _keys0 = new float[n][]; _keys1 = new float[n][];
        int floats = 0, forms = 0;
        for (int d = 0; d < n; d++)
        {
            var info = _data.Drawables[d];
            // Lengths and starts count floats, two to a vertex, so each drawable takes 80. Its
            // forms lie back to back in _offsets, 240 floats for three forms and 480 for six.
            _vertexStart[d] = floats; _vertexFloats[d] = info.Vertices.Length; _formStart[d] = forms;
            floats += info.Vertices.Length;
            forms += info.Vertices.Length * info.Grid!.FormCount;
            _p0[d] = info.Grid.ParameterIndices[0];
            _p1[d] = info.Grid.Dimensions > 1 ? info.Grid.ParameterIndices[1] : -1;
            _keys0[d] = info.Grid.Keys(0).ToArray();
            _keys1[d] = info.Grid.Dimensions > 1 ? info.Grid.Keys(1).ToArray() : [];
            _deformer[d] = info.Deformer;
        }
        _rest = new float[floats];
        _offsets = new float[forms];
        for (int d = 0; d < n; d++)
        {
            var info = _data.Drawables[d];
            info.Vertices.CopyTo(_rest.AsSpan(_vertexStart[d]));
            for (int f = 0; f < info.Grid!.FormCount; f++) info.Offsets(f).CopyTo(_offsets.AsSpan(_formStart[d] + f * _vertexFloats[d]));
        }
        _deformerMatrices = new Matrix3x2[_data.Deformers.Count];
        _out = Enumerable.Range(0, Models).Select(_ => new float[floats]).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop: 40 curves, keyed offsets blended into flat arrays")]
    public void PlainLoop()
    {
        _time += Frame;
        var deformers = _deformerMatrices;
        for (int m = 0; m < Models; m++)
        {
            // Wraps at the motion's 2 s length; model 7 runs 0.7 s ahead of model 0.
            float t = (_time + m * 0.1f) % 2f;
            var v = _values[m];
            for (int p = 0; p < Parameters; p++) v[p] = _curves[p].Evaluate(t);
            for (int d = 0; d < deformers.Length; d++)
            {
                var info = _data.Deformers[d];
                Segment(info.Grid!.Keys(0), v[info.Grid.ParameterIndices[0]], out int i, out float f);
                var a = info.Forms[i];
                // On the last key there is no next form, so the same one is used twice and the
                // blend returns it unchanged.
                var b = info.Forms[Math.Min(i + 1, info.Forms.Count - 1)];
                float x = a.X + (b.X - a.X) * f, angle = a.Angle + (b.Angle - a.Angle) * f, scale = a.Scale + (b.Scale - a.Scale) * f;
                var o = info.Origin;
                // System.Numerics multiplies row vectors, so the steps apply left to right: origin
                // to zero, scale, turn, then back with the shift. The form's Y is left out because
                // BuildModel sets it to 0 in every form.
                deformers[d] = Matrix3x2.CreateTranslation(-o) * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(angle * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(o.X + x, o.Y);
            }
            var output = _out[m];
            for (int d = 0; d < _vertexStart.Length; d++)
            {
                int start = _vertexStart[d], len = _vertexFloats[d], formBase = _formStart[d];
                Segment(_keys0[d], v[_p0[d]], out int i, out float s);
                var o = output.AsSpan(start, len);
                var r = _rest.AsSpan(start, len);
                if (_p1[d] < 0)
                {
                    var f0 = _offsets.AsSpan(formBase + i * len, len);
                    // 2 is the index of the last of the three keys, which keeps the upper form
                    // inside this drawable's block.
                    var f1 = _offsets.AsSpan(formBase + Math.Min(i + 1, 2) * len, len);
                    for (int k = 0; k < len; k++) o[k] = r[k] + f0[k] * (1 - s) + f1[k] * s;
                }
                else
                {
                    Segment(_keys1[d], v[_p1[d]], out int j, out float u);
                    int n0 = _keys0[d].Length;
                    // Forms are laid out with the first parameter running fastest, so keys i = 1
                    // and j = 1 with three first keys pick form 1 * 3 + 1 = 4.
                    var f00 = _offsets.AsSpan(formBase + (j * n0 + i) * len, len);
                    var f10 = _offsets.AsSpan(formBase + (j * n0 + Math.Min(i + 1, n0 - 1)) * len, len);
                    var f01 = _offsets.AsSpan(formBase + (Math.Min(j + 1, 1) * n0 + i) * len, len);
                    var f11 = _offsets.AsSpan(formBase + (Math.Min(j + 1, 1) * n0 + Math.Min(i + 1, n0 - 1)) * len, len);
                    // The four weights add up to 1: s = 0.25 and u = 0.5 give 0.375, 0.125, 0.375
                    // and 0.125.
                    float w00 = (1 - s) * (1 - u), w10 = s * (1 - u), w01 = (1 - s) * u, w11 = s * u;
                    for (int k = 0; k < len; k++) o[k] = r[k] + f00[k] * w00 + f10[k] * w10 + f01[k] * w01 + f11[k] * w11;
                }
                if (_deformer[d] >= 0)
                {
                    var mx = deformers[_deformer[d]];
                    for (int k = 0; k < len; k += 2)
                    {
                        // Both coordinates are read before either is written, as the new y still
                        // needs the old x.
                        float x = o[k], y = o[k + 1];
                        o[k] = x * mx.M11 + y * mx.M21 + mx.M31;
                        o[k + 1] = x * mx.M12 + y * mx.M22 + mx.M32;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Finds the key at or below a value and how far the value lies towards the next. Keys must be
    /// ascending and not empty. With keys -1, 0, 1, a value of 0.25 gives index 1 and fraction
    /// 0.25; values outside the keys give the end index with fraction 0.
    /// </summary>
    private static void Segment(ReadOnlySpan<float> keys, float value, out int index, out float fraction)
    {
        index = 0;
        fraction = 0;
        // Written as a negation so that NaN also stops here, at the first key, instead of going on
        // to the search.
        if (!(value > keys[0])) return;
        if (value >= keys[^1]) { index = keys.Length - 1; return; }
        while (value >= keys[index + 1]) index++;
        fraction = (value - keys[index]) / (keys[index + 1] - keys[index]);
    }

    [Benchmark(Description = "8 models: animator pose + evaluation into meshes")]
    public void Models8()
    {
        for (int m = 0; m < Models; m++)
        {
            // The animator goes first so that the evaluation below works from this frame's
            // parameter values.
            _animators[m].Update(Frame);
            _models[m].UpdateNow();
        }
    }

    [Benchmark(Description = "8 models, no parameter changed: evaluation finds nothing to blend")]
    public void Models8Still()
    {
        for (int m = 0; m < Models; m++) _models[m].UpdateNow();
    }
}
