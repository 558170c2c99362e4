namespace Quarl.Characters.Models;

/// <summary>
/// Where the keyed forms of a drawable or deformer sit: one or two parameters, each with its ascending key
/// values. The forms are stored with the first parameter's keys running fastest, so the form at key i of the
/// first parameter and key j of the second is <c>j * KeyCount(0) + i</c>. Between keys the forms blend
/// linearly (bilinearly over two parameters); outside the keys the nearest key holds.
/// </summary>
public sealed class KeyGrid
{
    public const int MaxKeysPerParameter = 256;
    public const int MaxForms = 4096;

    private readonly int[] _parameters;
    private readonly float[][] _keys;

    internal KeyGrid(int[] parameters, string[] ids, float[][] keys)
    {
        _parameters = parameters;
        ParameterIds = ids;
        _keys = keys;
        FormCount = keys.Length == 1 ? keys[0].Length : keys[0].Length * keys[1].Length;
    }

    /// <summary>The parameters the forms are keyed on (one or two).</summary>
    public IReadOnlyList<string> ParameterIds { get; }

    /// <summary>Index of each keyed parameter in the model's parameter list.</summary>
    public IReadOnlyList<int> ParameterIndices => _parameters;

    /// <summary>Number of keyed parameters: 1 or 2.</summary>
    public int Dimensions => _parameters.Length;

    /// <summary>Number of forms: the product of the key counts.</summary>
    public int FormCount { get; }

    /// <summary>The key values of keyed parameter <paramref name="axis"/>, ascending.</summary>
    public ReadOnlySpan<float> Keys(int axis) => _keys[axis];

    internal int P0 => _parameters[0];
    internal int P1 => _parameters.Length > 1 ? _parameters[1] : -1;
    internal float[] Keys0 => _keys[0];
    internal float[]? Keys1 => _keys.Length > 1 ? _keys[1] : null;

    /// <summary>
    /// The forms and weights for the given parameter values: up to four (form, weight) pairs whose weights sum
    /// to 1, forms with weight 0 left out. Answers how many pairs were written.
    /// </summary>
    public int Weights(ReadOnlySpan<float> parameterValues, Span<int> forms, Span<float> weights)
    {
        Segment(Keys0, parameterValues[P0], out int i, out float t);
        if (Dimensions == 1)
        {
            forms[0] = i; weights[0] = 1f - t;
            if (t <= 0f) { weights[0] = 1f; return 1; }
            forms[1] = i + 1; weights[1] = t;
            return 2;
        }
        Segment(Keys1!, parameterValues[P1], out int j, out float u);
        int n0 = Keys0.Length;
        int count = 0;
        Add(ref count, forms, weights, j * n0 + i, (1f - t) * (1f - u));
        if (t > 0f) Add(ref count, forms, weights, j * n0 + i + 1, t * (1f - u));
        if (u > 0f) Add(ref count, forms, weights, (j + 1) * n0 + i, (1f - t) * u);
        if (t > 0f && u > 0f) Add(ref count, forms, weights, (j + 1) * n0 + i + 1, t * u);
        return count;
    }

    private static void Add(ref int count, Span<int> forms, Span<float> weights, int form, float weight)
    {
        if (weight <= 0f && count > 0) return;
        forms[count] = form;
        weights[count] = weight;
        count++;
    }

    /// <summary>The key segment a value falls in: its first key and the fraction towards the next (0 at and below the first key).</summary>
    internal static void Segment(float[] keys, float v, out int index, out float t)
    {
        int n = keys.Length;
        if (n == 1 || !(v > keys[0])) { index = 0; t = 0f; return; }
        if (v >= keys[n - 1]) { index = n - 1; t = 0f; return; }
        int i = 0;
        while (v >= keys[i + 1]) i++;
        index = i;
        t = (v - keys[i]) / (keys[i + 1] - keys[i]);
    }

    internal static KeyGrid Read(DataNode node, Dictionary<string, int> parameterIndex)
    {
        node.Object();
        var ids = node.Strings("parameters", 2);
        if (ids.Length is < 1 or > 2) throw node.Fault("parameters", "forms are keyed on one or two parameters");
        if (ids.Length == 2 && ids[0] == ids[1]) throw node.Fault("parameters", $"\"{ids[0]}\" is named twice");
        var indices = new int[ids.Length];
        for (int a = 0; a < ids.Length; a++)
            indices[a] = parameterIndex.TryGetValue(ids[a], out int p) ? p : throw new CharacterDataException(node.File, $"{node.Child("parameters")}[{a}]", $"no parameter \"{ids[a]}\" is declared");
        var valuesNode = node.Get("values");
        if (valuesNode.Value.ValueKind != System.Text.Json.JsonValueKind.Array || valuesNode.Value.GetArrayLength() != ids.Length)
            throw valuesNode.Fault($"must hold one array of key values per keyed parameter ({ids.Length})");
        var keys = new float[ids.Length][];
        int a2 = 0;
        foreach (var axis in valuesNode.Value.EnumerateArray())
        {
            var axisNode = new DataNode(axis, node.File, $"{valuesNode.Path}[{a2}]");
            if (axis.ValueKind != System.Text.Json.JsonValueKind.Array) throw axisNode.Fault("must be an array of key values");
            int n = axis.GetArrayLength();
            if (n is < 1 or > MaxKeysPerParameter) throw axisNode.Fault($"has {n} key values; 1 to {MaxKeysPerParameter} are allowed");
            var k = new float[n];
            int i = 0;
            foreach (var v in axis.EnumerateArray())
            {
                var vn = new DataNode(v, node.File, $"{axisNode.Path}[{i}]");
                k[i] = vn.AsNumber();
                if (i > 0 && !(k[i] > k[i - 1])) throw vn.Fault("key values must rise strictly");
                i++;
            }
            keys[a2++] = k;
        }
        long forms = keys.Length == 1 ? keys[0].Length : (long)keys[0].Length * keys[1].Length;
        if (forms > MaxForms) throw valuesNode.Fault($"makes {forms} forms; at most {MaxForms} are allowed");
        return new KeyGrid(indices, ids, keys);
    }
}
