/*
 * Turns object nodes into a tree of SceneObjects with their components. ReadRoots and ReadRoot
 * both call ReadNode, which works down through the children, notes ids in _ids and queues each
 * component entry in _pendingFields; ReadAllFields then works through that queue. Ids and roots
 * stay in the instance after a successful read, so each read needs a new reader.
 */
using System.Text.Json;

namespace Quarl;

/// <summary>
/// Builds objects from the JSON of a template or scene into detached hierarchies (they belong to no
/// scene and never wake). Two passes: first every object and component is created and its id noted,
/// then the fields are read, so references may point forwards. On any error everything built so far
/// is destroyed before the error leaves.
/// </summary>
internal sealed partial class HierarchyReader
{
    /// <summary>
    /// Any other key on an object node is an error, so a misspelt one is reported. Matching is
    /// case-sensitive.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = ["id", "name", "active", "layer", "tag", "components", "children"];

    private readonly string _file;
    private readonly IAssetResolver? _resolver;
    /// <summary>
    /// Objects and components share this one set of ids, keyed by the text IdKey makes.
    /// </summary>
    private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Each JsonElement points into its JsonDocument, which must not be disposed before
    /// ReadAllFields has run.
    /// </summary>
    private readonly List<(Component Component, JsonElement Entry, string Path)> _pendingFields = new();

    public HierarchyReader(string file, IAssetResolver? resolver)
    {
        _file = file;
        _resolver = resolver;
    }

    /// <summary>Reads an array of object nodes into detached roots.</summary>
    public List<SceneObject> ReadRoots(JsonElement array, string path)
    {
        try
        {
            if (array.ValueKind != JsonValueKind.Array) throw Fail(path, "expected an array of objects");
            int i = 0;
            foreach (var node in array.EnumerateArray())
            {
                _roots.Add(ReadNode(node, $"{path}[{i}]", null));
                i++;
            }
            // Runs after the last root is built, so a field in the first root can refer to an
            // object in the last one.
            ReadAllFields();
            return _roots;
        }
        catch
        {
            DestroyBuilt();
            throw;
        }
    }

    /// <summary>Reads one object node into a detached root.</summary>
    public SceneObject ReadRoot(JsonElement node, string path)
    {
        try
        {
            _roots.Add(ReadNode(node, path, null));
            ReadAllFields();
            // The first root is the one just read only because the reader is used once.
            return _roots[0];
        }
        catch
        {
            DestroyBuilt();
            throw;
        }
    }

    /// <summary>
    /// Covers roots that were built whole and then met a later error, in another root or in a
    /// field. A root that fails inside ReadNode is not in the list and has already destroyed
    /// itself.
    /// </summary>
    private void DestroyBuilt()
    {
        foreach (var r in _roots) r.DestroyNow();
        _roots.Clear();
    }

    private SceneObject ReadNode(JsonElement node, string path, Transform? parent)
    {
        if (node.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object node");
        foreach (var p in node.EnumerateObject())
            if (!s_objectKeys.Contains(p.Name)) throw Fail($"{path}.{p.Name}", $"unknown object property '{p.Name}'");

        // Name and active are read before the object exists, so an error in either leaves nothing
        // of this node to destroy.
        string name = node.TryGetProperty("name", out var n) ? ReadString(n, path + ".name") : "SceneObject";
        // A node without "active" is active; the value is only read when the key is there.
        bool active = !node.TryGetProperty("active", out var a) || ReadBool(a, path + ".active");
        var obj = new SceneObject(name, null, active);
        // A child hangs in its parent at once, so a failure below destroys it with the root; a root that
        // fails is destroyed here (the caller only keeps roots that were read whole).
        if (parent is not null) parent.AttachChildWhileBuilding(obj.Transform);
        try
        {
            if (node.TryGetProperty("id", out var id)) RegisterId(id, obj, path + ".id");
            if (node.TryGetProperty("layer", out var layer))
            {
                obj.Layer = ReadLayer(layer, path + ".layer");
            }
            if (node.TryGetProperty("tag", out var tag)) obj.Tag = ReadString(tag, path + ".tag");

            if (node.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw Fail(path + ".components", "expected an array");
                int i = 0;
                bool sawTransform = false;
                foreach (var entry in comps.EnumerateArray())
                {
                    ReadComponentEntry(obj, entry, $"{path}.components[{i}]", ref sawTransform);
                    i++;
                }
            }
            // Children are read after the components whatever order the file has them in, because
            // a component entry may replace the transform they attach to.
            if (node.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw Fail(path + ".children", "expected an array");
                int i = 0;
                foreach (var child in children.EnumerateArray())
                {
                    // The result is not needed: the child has already been attached to its parent.
                    ReadNode(child, $"{path}.children[{i}]", obj.Transform);
                    i++;
                }
            }
        }
        catch when (parent is null)
        {
            obj.DestroyNow();
            throw;
        }
        return obj;
    }

    private void ReadComponentEntry(SceneObject obj, JsonElement entry, string path, ref bool sawTransform)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw Fail(path, "expected a component object");
        if (!entry.TryGetProperty("type", out var typeEl)) throw Fail(path, "component without \"type\"");
        var typeName = ReadString(typeEl, path + ".type");
        if (!ComponentRegistry.TryGetType(typeName, out var type))
            throw Fail(path + ".type", $"unknown component type '{typeName}'");

        Component component;
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (sawTransform) throw Fail(path, "a second transform on one object");
            sawTransform = true;
            // A specialised transform (a UI rectangle) replaces the plain one the object was made with.
            if (!type.IsInstanceOfType(obj.Transform)) obj.AddComponent(type);
            // The transform is fetched from the object again, since the line above may have
            // replaced it; the id and the fields must go to the current one.
            component = obj.Transform;
        }
        else
        {
            component = obj.AddComponentUnwoken(type);
            // Set in this pass, which is why ReadAllFields skips the key. Transform entries do not
            // take this branch.
            if (entry.TryGetProperty("enabled", out var en)) component.Enabled = ReadBool(en, path + ".enabled");
        }
        if (entry.TryGetProperty("id", out var id)) RegisterId(id, component, path + ".id");
        // Fields wait until all ids are known, and the path is kept with them for error messages.
        _pendingFields.Add((component, entry, path));
    }

    private void RegisterId(JsonElement id, EngineObject target, string path)
    {
        var key = IdKey(id, path);
        if (!_ids.TryAdd(key, target)) throw Fail(path, $"id {key} is used twice");
    }

    /// <summary>
    /// String ids keep their quotes in the key, so the number 7 and the string "7" are two
    /// different ids. A number such as 1.5 is refused.
    /// </summary>
    private string IdKey(JsonElement id, string path) => id.ValueKind switch
    {
        JsonValueKind.Number when id.TryGetInt64(out var n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture),
        JsonValueKind.String => "\"" + id.GetString() + "\"",
        _ => throw Fail(path, "an id is an integer or a string"),
    };

    /// <summary>
    /// Entries are handled in the order they were queued, an object's own before its children's. A
    /// reference read here may therefore point to a component whose fields are not set yet.
    /// </summary>
    private void ReadAllFields()
    {
        foreach (var (component, entry, path) in _pendingFields)
        {
            if (component is Transform t) { ReadTransform(t, entry, path); continue; }
            var members = SerializedMembers.Of(component.GetType());
            foreach (var p in entry.EnumerateObject())
            {
                // These keys were dealt with when the component was created; without the skip they
                // would be reported as unknown fields.
                if (p.Name is "type" or "enabled" or "id") continue;
                var member = Find(members, p.Name)
                    ?? throw Fail($"{path}.{p.Name}", $"component '{ComponentName(component)}' has no saved field '{p.Name}'");
                SetMember(member, component, ReadValue(p.Value, member.Type, $"{path}.{p.Name}"), $"{path}.{p.Name}");
            }
        }
        _pendingFields.Clear();
    }

    private static string ComponentName(Component c) => ComponentRegistry.TryGetName(c.GetType(), out var n) ? n : c.GetType().Name;

    /// <summary>
    /// Compares names exactly, including case. Null leaves it to the caller to raise an error with
    /// its own path and wording.
    /// </summary>
    internal static SerializedMember? Find(SerializedMember[] members, string name)
    {
        foreach (var m in members) if (m.Name == name) return m;
        return null;
    }

    /// <summary>
    /// Starts from the transform's current values, so a key the file leaves out keeps what is
    /// there, and then sets all three in one call.
    /// </summary>
    private void ReadTransform(Transform t, JsonElement entry, string path)
    {
        var pos = t.LocalPosition;
        var rot = t.LocalRotation;
        var scale = t.LocalScale;
        List<JsonProperty>? extra = null;
        foreach (var p in entry.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "type" or "id": break;
                case "position": pos = ReadVector3(p.Value, at); break;
                case "scale": scale = ReadVector3(p.Value, at); break;
                case "rotation":
                    var f = ReadFloats(p.Value, at, 3, 4);
                    rot = f.Length == 3 ? QMath.Euler(f[0], f[1], f[2]) : UnitQuaternion(new(f[0], f[1], f[2], f[3]), at);
                    break;
                default:
                    // Tests for the exact type: a plain Transform has no further keys to offer,
                    // while a derived one may have saved members of its own.
                    if (t.GetType() != typeof(Transform))
                    {
                        // Saved members of a specialised transform are set after its position, rotation and scale.
                        extra ??= new List<JsonProperty>();
                        extra.Add(p);
                        break;
                    }
                    throw Fail(at, $"a Transform has position, rotation and scale, not '{p.Name}'");
            }
        }
        t.SetLocalRaw(pos, rot, scale);
        if (extra is null) return;
        var members = SerializedMembers.Of(t.GetType());
        foreach (var p in extra)
        {
            var m = Find(members, p.Name) ?? throw Fail($"{path}.{p.Name}", $"component '{ComponentName(t)}' has no saved field '{p.Name}'");
            SetMember(m, t, ReadValue(p.Value, m.Type, $"{path}.{p.Name}"), $"{path}.{p.Name}");
        }
    }

    // Written rotations come back bit for bit; only ones visibly off unit length are normalised.
    private System.Numerics.Quaternion UnitQuaternion(System.Numerics.Quaternion q, string path)
    {
        // A length of 1.00005 is within the tolerance and is kept, while (0, 0, 0, 2) becomes (0,
        // 0, 0, 1). Very large components can overflow the length to infinity, which is refused
        // along with zero.
        float len = q.Length();
        if (len < 1e-6f || !float.IsFinite(len)) throw Fail(path, "a rotation quaternion cannot be zero");
        return MathF.Abs(len - 1f) > 1e-4f ? System.Numerics.Quaternion.Normalize(q) : q;
    }

    /// <summary>Sets a read value; a saved property whose setter refuses it is a fault of the file at that place.</summary>
    private void SetMember(SerializedMember member, object owner, object? value, string path)
    {
        // An exception from a setter called by reflection arrives wrapped, so the inner one
        // supplies the message. Running out of memory is not the file's fault and passes through
        // unchanged.
        try { member.Set(owner, value); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is { } inner and not OutOfMemoryException)
        {
            throw new SceneFileException(_file, path, $"the value was refused: {inner.Message}", inner);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Fail(...)"
    /// inside ?? and ?: expressions.
    /// </summary>
    private SceneFileException Fail(string path, string problem) => new(_file, path, problem);
}
