/*
 * Saving is done in two passes over an object tree. The session's constructor first gathers the
 * objects and components in reach, lets their before-save handlers run, finds which of them saved
 * members refer to, and numbers those. Only then does WriteNode walk the same tree and emit JSON,
 * recursing through children and passing member values to WriteValue, which looks up the numbers.
 * Both passes share the set of gathered objects and the id table, so a session must be complete
 * before its first node is written, and roots that refer to one another must go through the same
 * session.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Quarl;

/// <summary>
/// Writes objects in the template/scene JSON format, so what <see cref="TemplateReader"/> reads comes
/// back the same. Objects marked <see cref="HideFlags.DontSave"/> are left out. References to objects
/// outside what is written cannot be kept and are written as null (with a warning).
/// </summary>
public static class TemplateWriter
{
    /// <summary>The template JSON of <paramref name="root"/> and everything below it.</summary>
    public static string Write(SceneObject root, IAssetResolver? resolver = null, bool indented = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
        {
            // Built before the first token is written, because before-save handlers may still
            // change the names and values that WriteNode reads.
            var session = new WriteSession(new[] { root }, resolver ?? TemplateReader.DefaultAssetResolver);
            session.WriteNode(w, root);
        }
        // The inner using has ended by here, which flushes the writer; read any earlier, the
        // stream could lack buffered JSON.
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Holds the ids for one write. They start at 1 in each session, so a number has meaning only
    /// within the JSON that session produced.
    /// </summary>
    internal sealed class WriteSession
    {
        private readonly IAssetResolver? _resolver;
        /// <summary>
        /// The scene objects and components gathered from the roots. WriteNode tests children
        /// against it, so a child that a before-save handler adds is not written.
        /// </summary>
        private readonly HashSet<EngineObject> _inside = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Holds only objects that something refers to. Keys are scene objects and components other
        /// than transforms, since a reference to a transform is stored under its scene object.
        /// </summary>
        private readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);

        public WriteSession(IEnumerable<SceneObject> roots, IAssetResolver? resolver)
        {
            _resolver = resolver;
            var all = roots.Where(r => (r.HideFlags & HideFlags.DontSave) == 0).ToList();
            foreach (var r in all) CollectInside(r);
            // Handlers run before references are collected, so a reference set by a handler still
            // gets its id. One that throws is logged and the save goes on with the values as they
            // stand.
            foreach (var c in _inside.OfType<IBeforeSaveHandler>().ToList())
            {
                try { c.OnBeforeSave(); }
                catch (Exception e) { EngineLog.Exception(e, "before-save handler of " + c); }
            }
            // Ids only for what something refers to, numbered in tree order.
            var referenced = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
            // Targets outside the tree may end up in this set too; they get no id, because Number
            // visits only what was gathered.
            foreach (var o in _inside.OfType<Component>().ToList())
                foreach (var m in SerializedMembers.Of(o.GetType())) CollectReferences(m.Get(o), m.Type, referenced, 0);
            int next = 1;
            // The counter runs on across roots. If a root, one of its components and its second
            // child are referred to, they get 1, 2 and 3, and the first child gets none.
            foreach (var r in all) Number(r, referenced, ref next);
        }

        /// <summary>
        /// Leaving out a child leaves out its whole subtree, as the recursion never goes below it.
        /// </summary>
        private void CollectInside(SceneObject o)
        {
            _inside.Add(o);
            foreach (var c in o.Components) if (!c.IsDestroyed) _inside.Add(c);
            for (int i = 0; i < o.Transform.ChildCount; i++)
            {
                var child = o.Transform.GetChild(i).SceneObject;
                if ((child.HideFlags & HideFlags.DontSave) == 0 && !child.IsDestroyed) CollectInside(child);
            }
        }

        /// <summary>
        /// Follows values the same way as WriteValue, by declared type and with the same depth
        /// limit. Keep the two in step: a reference that only WriteValue reaches would have no id
        /// and be written as null.
        /// </summary>
        private void CollectReferences(object? v, Type t, HashSet<EngineObject> referenced, int depth)
        {
            // The limit is what ends the walk when a data object holds itself, directly or through
            // others.
            if (v is null || depth > CloneContext.MaxDataDepth) return;
            switch (SerializedMembers.KindOf(t))
            {
                case ValueKind.SceneReference:
                // The condition belongs to the Asset label alone. A member declared as the engine
                // object base type counts as an asset by type, yet may hold a scene object or
                // component.
                case ValueKind.Asset when v is SceneObject or Component:
                    // A transform stands for its scene object, because the transform's own node
                    // carries no id.
                    var target = v is Transform tr ? tr.SceneObject : (EngineObject)v;
                    referenced.Add(target);
                    break;
                case ValueKind.Array:
                case ValueKind.List:
                    var et = SerializedMembers.ElementType(t);
                    foreach (var item in (IEnumerable)v) CollectReferences(item, et, referenced, depth);
                    break;
                case ValueKind.Data:
                    // Only data nesting adds to the depth; lists and arrays pass it on unchanged,
                    // their nesting being bounded by the declared type.
                    foreach (var m in SerializedMembers.Of(t)) CollectReferences(m.Get(v), m.Type, referenced, depth + 1);
                    break;
            }
        }

        private void Number(SceneObject o, HashSet<EngineObject> referenced, ref int next)
        {
            if (referenced.Contains(o)) _ids[o] = next++;
            foreach (var c in o.Components) if (referenced.Contains(c) && c is not Transform) _ids[c] = next++;
            for (int i = 0; i < o.Transform.ChildCount; i++)
            {
                var child = o.Transform.GetChild(i).SceneObject;
                if (_inside.Contains(child)) Number(child, referenced, ref next);
            }
        }

        public void WriteNode(Utf8JsonWriter w, SceneObject o)
        {
            w.WriteStartObject();
            // The id and any state at its default are left out: active true, layer 0 and tag
            // "Untagged" produce no keys.
            if (_ids.TryGetValue(o, out var id)) w.WriteNumber("id", id);
            w.WriteString("name", o.Name);
            if (!o.ActiveSelf) w.WriteBoolean("active", false);
            if (o.Layer != 0) w.WriteNumber("layer", o.Layer);
            if (o.Tag != "Untagged") w.WriteString("tag", o.Tag);
            w.WriteStartArray("components");
            // Goes first whatever its position among the components, so the loop below skips it to
            // avoid a second entry.
            WriteTransform(w, o.Transform);
            foreach (var c in o.Components)
            {
                if (c is Transform || c.IsDestroyed) continue;
                WriteComponent(w, c);
            }
            w.WriteEndArray();
            bool anyChild = false;
            for (int i = 0; i < o.Transform.ChildCount; i++)
            {
                var child = o.Transform.GetChild(i).SceneObject;
                if (!_inside.Contains(child)) continue;
                // The array is opened at the first child that is really written, so an object with
                // none has no "children" key.
                if (!anyChild) { w.WriteStartArray("children"); anyChild = true; }
                WriteNode(w, child);
            }
            if (anyChild) w.WriteEndArray();
            w.WriteEndObject();
        }

        private void WriteTransform(Utf8JsonWriter w, Transform t)
        {
            var typeName = "Transform";
            // A plain Transform uses the fixed name; a specialised one must be registered, and its
            // registered name replaces it.
            if (t.GetType() != typeof(Transform) && !ComponentRegistry.TryGetName(t.GetType(), out typeName))
                throw new InvalidOperationException($"transform type {t.GetType().FullName} is not registered; it could not be read back");
            w.WriteStartObject();
            w.WriteString("type", typeName);
            // Position, rotation and scale are the local values, relative to the parent.
            WriteFloats(w, "position", t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
            var r = t.LocalRotation;
            WriteFloats(w, "rotation", r.X, r.Y, r.Z, r.W);
            WriteFloats(w, "scale", t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
            if (t.GetType() != typeof(Transform))
                foreach (var m in SerializedMembers.Of(t.GetType()))
                {
                    w.WritePropertyName(m.Name);
                    WriteValue(w, m.Get(t), m.Type, 0, $"{typeName}.{m.Name}");
                }
            w.WriteEndObject();
        }

        private void WriteComponent(Utf8JsonWriter w, Component c)
        {
            // Throwing here abandons the whole write, so the caller gets no partial text.
            if (!ComponentRegistry.TryGetName(c.GetType(), out var typeName))
                throw new InvalidOperationException($"component type {c.GetType().FullName} is not registered; it could not be read back");
            w.WriteStartObject();
            w.WriteString("type", typeName);
            if (_ids.TryGetValue(c, out var id)) w.WriteNumber("id", id);
            if (!c.Enabled) w.WriteBoolean("enabled", false);
            foreach (var m in SerializedMembers.Of(c.GetType()))
            {
                // Written even when the value is null or a default, unlike the node's own
                // properties above.
                w.WritePropertyName(m.Name);
                WriteValue(w, m.Get(c), m.Type, 0, $"{typeName}.{m.Name}");
            }
            w.WriteEndObject();
        }

        /// <summary>
        /// Emits exactly one JSON value on every path that returns, as the caller has already
        /// written the property name or opened an array. The choice goes by declared type; the last
        /// argument is the member path used in warnings.
        /// </summary>
        private void WriteValue(Utf8JsonWriter w, object? v, Type t, int depth, string where)
        {
            // Data at depths 0 to MaxDataDepth is written, and the level after that becomes null,
            // which cuts cycles.
            if (v is null || depth > CloneContext.MaxDataDepth) { w.WriteNullValue(); return; }
            switch (SerializedMembers.KindOf(t))
            {
                case ValueKind.Plain: WritePlain(w, v); return;
                case ValueKind.SceneReference:
                {
                    var target = (EngineObject)v;
                    // Tested before the id lookup, so a destroyed target becomes null without a
                    // warning.
                    if (target.IsDestroyed) { w.WriteNullValue(); return; }
                    var key = target is Transform tr ? tr.SceneObject : target;
                    if (!_ids.TryGetValue(key, out var id))
                    {
                        EngineLog.Warning($"{where}: refers to '{target}' outside what is written; written as null");
                        w.WriteNullValue();
                        return;
                    }
                    w.WriteStartObject();
                    w.WriteNumber("ref", id);
                    w.WriteEndObject();
                    return;
                }
                case ValueKind.Asset when v is SceneObject or Component:
                    // Goes round again under a scene type so that the reference case handles it;
                    // with the declared type it would land here again.
                    WriteValue(w, v, v is SceneObject ? typeof(SceneObject) : typeof(Component), depth, where);
                    return;
                case ValueKind.Asset:
                {
                    // With no resolver at all, each asset reference takes this path and is written
                    // as null.
                    if (_resolver is null || !_resolver.TryDescribeAsset(v, out var reference, out var sub))
                    {
                        EngineLog.Warning($"{where}: asset '{v}' has no known reference; written as null");
                        w.WriteNullValue();
                        return;
                    }
                    w.WriteStartObject();
                    w.WriteString("asset", reference);
                    if (sub is not null) w.WriteString("sub", sub);
                    w.WriteEndObject();
                    return;
                }
                case ValueKind.Array:
                case ValueKind.List:
                {
                    var et = SerializedMembers.ElementType(t);
                    w.WriteStartArray();
                    foreach (var item in (IEnumerable)v) WriteValue(w, item, et, depth, where);
                    w.WriteEndArray();
                    return;
                }
                case ValueKind.Data:
                    w.WriteStartObject();
                    // Members come from the declared type, so those that only a subclass of it
                    // adds are not written.
                    foreach (var m in SerializedMembers.Of(t))
                    {
                        w.WritePropertyName(m.Name);
                        WriteValue(w, m.Get(v), m.Type, depth + 1, $"{where}.{m.Name}");
                    }
                    w.WriteEndObject();
                    return;
                default: w.WriteNullValue(); return;
            }
        }

        private static void WritePlain(Utf8JsonWriter w, object v)
        {
            // Matches the boxed runtime type. An enum does not match the integer cases, whatever
            // its underlying type, and so reaches its own case.
            switch (v)
            {
                case string s: w.WriteStringValue(s); break;
                case bool b: w.WriteBooleanValue(b); break;
                case float f: w.WriteNumberValue(f); break;
                case double d: w.WriteNumberValue(d); break;
                case int i: w.WriteNumberValue(i); break;
                case long l: w.WriteNumberValue(l); break;
                case short sh: w.WriteNumberValue(sh); break;
                case byte by: w.WriteNumberValue(by); break;
                case sbyte sb: w.WriteNumberValue(sb); break;
                case ushort us: w.WriteNumberValue(us); break;
                case uint ui: w.WriteNumberValue(ui); break;
                case ulong ul: w.WriteNumberValue(ul); break;
                case decimal m: w.WriteNumberValue(m); break;
                case char ch: w.WriteStringValue(ch.ToString()); break;
                // Enums are stored by name: combined flags give text such as "A, B", and a value
                // with no name gives its number as text, such as "5".
                case Enum e: w.WriteStringValue(e.ToString()); break;
                case Vector2 v2: WriteFloats(w, null, v2.X, v2.Y); break;
                case Vector3 v3: WriteFloats(w, null, v3.X, v3.Y, v3.Z); break;
                case Vector4 v4: WriteFloats(w, null, v4.X, v4.Y, v4.Z, v4.W); break;
                case Quaternion q: WriteFloats(w, null, q.X, q.Y, q.Z, q.W); break;
                case Color c: WriteFloats(w, null, c.R, c.G, c.B, c.A); break;
                case Color32 c32:
                    w.WriteStartArray();
                    w.WriteNumberValue(c32.R); w.WriteNumberValue(c32.G); w.WriteNumberValue(c32.B); w.WriteNumberValue(c32.A);
                    w.WriteEndArray();
                    break;
                case Rect r: WriteFloats(w, null, r.X, r.Y, r.Width, r.Height); break;
                case LayerMask lm: w.WriteNumberValue(lm.Bits); break;
                case Matrix4x4 mx:
                    // Sixteen numbers, row by row: M11 to M14 come first and M44 last.
                    WriteFloats(w, null, mx.M11, mx.M12, mx.M13, mx.M14, mx.M21, mx.M22, mx.M23, mx.M24,
                        mx.M31, mx.M32, mx.M33, mx.M34, mx.M41, mx.M42, mx.M43, mx.M44);
                    break;
                default: throw new InvalidOperationException($"cannot write a {v.GetType().Name}");
            }
        }

        /// <summary>
        /// With a name it writes a property, without one a bare array: null, 1, 2.5 gives [1,2.5].
        /// The JSON writer rejects NaN and infinities with an exception, which ends the write.
        /// </summary>
        private static void WriteFloats(Utf8JsonWriter w, string? name, params float[] values)
        {
            if (name is null) w.WriteStartArray(); else w.WriteStartArray(name);
            foreach (var f in values) w.WriteNumberValue(f);
            w.WriteEndArray();
        }
    }
}
