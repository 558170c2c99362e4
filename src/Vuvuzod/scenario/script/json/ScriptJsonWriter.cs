/*
 * Turns a ZNAScript tree into UTF-8 JSON by walking it depth first and writing members in a fixed
 * order. Write sets up the buffer and the writer and hands over to WriteScript; from there the
 * nested types have their own methods, reached through Objects for arrays and Object for single
 * members. Small helpers decide how nulls, non-finite floats and unnamed enum values appear. The
 * class holds no state: the Utf8JsonWriter handed down the calls is what the methods share, so the
 * order of calls is the order of keys. Branches can embed whole scripts, which makes the walk
 * recursive.
 */
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>Writes the script format the authoring side writes: every stored key in order, nulls included, enumerations by name.</summary>
internal static class ScriptJsonWriter
{
    /// <summary>
    /// The script itself must not be null, since WriteScript reads its members at once. An
    /// exception during the walk passes to the caller, so a partial document is never returned. The
    /// indented flag changes whitespace only.
    /// </summary>
    public static byte[] Write(ZNAScript script, bool indented)
    {
        // 16 KB is just the starting capacity; the buffer grows as the writer asks for more.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16 * 1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true, MaxDepth = int.MaxValue }))
            WriteScript(w, script);
        // Must come after the using block: disposing the writer flushes its pending bytes into the
        // buffer. ToArray then gives the caller a copy of exactly the written length.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Keeps null and the empty string apart: null gives a JSON null, "" gives an empty JSON
    /// string.
    /// </summary>
    private static void Str(Utf8JsonWriter w, string name, string? v)
    {
        if (v is null) w.WriteNull(name);
        else w.WriteString(name, v);
    }

    // JSON has no NaN or infinity (a value Lua may have set); null reads back as the field's default.
    private static void Num(Utf8JsonWriter w, string name, float v)
    {
        // The test has to come first, because WriteNumber throws on NaN and infinity even with
        // validation skipped.
        if (float.IsFinite(v)) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }

    // A value without a member name (read from a plain number) is written back as that number.
    private static void EnumValue<T>(Utf8JsonWriter w, string name, T value) where T : struct, Enum
    {
        // IsDefined looks for a member with exactly this value, so a combination of flags that has
        // no member of its own goes out as a number. uiStyleOption is therefore handled separately
        // in WriteSection.
        if (Enum.IsDefined(value)) w.WriteString(name, Enum.GetName(value));
        else w.WriteNumber(name, EnumNames<T>.ToInt(value));
    }

    private static void ColorObj(Utf8JsonWriter w, string name, Color c)
    {
        w.WriteStartObject(name);
        Num(w, "r", c.R); Num(w, "g", c.G); Num(w, "b", c.B); Num(w, "a", c.A);
        w.WriteEndObject();
    }

    private static void Vec2(Utf8JsonWriter w, string name, Vector2 v)
    {
        // A vector is never null, so the object always appears. Components pass through Num one by
        // one: (1, NaN) becomes {"x":1,"y":null}.
        w.WriteStartObject(name);
        Num(w, "x", v.X); Num(w, "y", v.Y);
        w.WriteEndObject();
    }

    private static void Vec3(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartObject(name);
        Num(w, "x", v.X); Num(w, "y", v.Y); Num(w, "z", v.Z);
        w.WriteEndObject();
    }

    /// <summary>
    /// A null array and an empty one stay distinct, as null and []. Null elements are kept so that
    /// later ones hold their index: "a", null, "b" gives ["a",null,"b"].
    /// </summary>
    private static void Strings(Utf8JsonWriter w, string name, string[]? values)
    {
        if (values is null) { w.WriteNull(name); return; }
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            if (v is null) w.WriteNullValue();
            else w.WriteStringValue(v);
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// The callback must write one complete, unnamed JSON value, as it runs inside an array. It is
    /// never called with null; a null element is written here and keeps its place.
    /// </summary>
    private static void Objects<T>(Utf8JsonWriter w, string name, T?[]? values, Action<Utf8JsonWriter, T> write) where T : class
    {
        if (values is null) { w.WriteNull(name); return; }
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            if (v is null) w.WriteNullValue();
            else write(w, v);
        }
        w.WriteEndArray();
    }

    private static void Object<T>(Utf8JsonWriter w, string name, T? value, Action<Utf8JsonWriter, T> write) where T : class
    {
        // The name is written separately so that the callback can start a bare object. That lets
        // one method, such as WriteStanding, serve both array elements and named members.
        w.WritePropertyName(name);
        if (value is null) w.WriteNullValue();
        else write(w, value);
    }

    /// <summary>
    /// Also the callback for embeddedScript, closing the loop WriteScript, WriteSection,
    /// WriteBranchRoot, WriteBranch and back. One turn adds six JSON levels: sections array,
    /// section, branchRoot, branches array, branch and embedded script. A script that contained
    /// itself would loop until the stack check throws.
    /// </summary>
    public static void WriteScript(Utf8JsonWriter w, ZNAScript s)
    {
        // Writing recurses through embedded scripts: one too deep for this thread's stack fails with an exception.
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        w.WriteStartObject();
        w.WriteNumber("id", s.id);
        w.WriteNumber("lastSectionID", s.lastSectionID);
        w.WriteNumber("type", s.type);
        Str(w, "name", s.name);
        Str(w, "desc", s.desc);
        Objects(w, "sections", s.sections, WriteSection);
        Strings(w, "conditions", s.conditions);
        Str(w, "request", s.request);
        Str(w, "achieve", s.achieve);
        Str(w, "scriptEvent", s.scriptEvent);
        Str(w, "scene", s.scene);
        Str(w, "nextScene", s.nextScene);
        Strings(w, "dependentAssetInfos", s.dependentAssetInfos);
        // Strings and Objects do not fit an array of numbers, so the same rule is spelled out
        // here: null stays null and an empty array becomes [].
        if (s.linkedScriptIDs is null) w.WriteNull("linkedScriptIDs");
        else
        {
            w.WriteStartArray("linkedScriptIDs");
            foreach (var i in s.linkedScriptIDs) w.WriteNumberValue(i);
            w.WriteEndArray();
        }
        Str(w, "version", s.version);
        w.WriteNumber("serialization", s.serialization);
        Objects(w, "directLinks", s.directLinks, WriteLink);
        w.WriteNumber("directLinkRule", s.directLinkRule);
        w.WriteEndObject();
    }

    private static void WriteSection(Utf8JsonWriter w, ZNAScriptSection s)
    {
        w.WriteStartObject();
        w.WriteNumber("id", s.id);
        EnumValue(w, "type", s.type);
        var flags = EnumNames<ZNAScriptSection.UIStyleOption>.FlagsName(s.uiStyleOption);
        // A member name cannot begin with a digit or a minus sign, so the first character tells
        // whether the text is a number. Text such as "12" is written as a JSON number taken from
        // the value itself; names, and an empty text, are written as a string. The length test
        // must precede flags[0].
        if (flags.Length > 0 && (char.IsAsciiDigit(flags[0]) || flags[0] == '-')) w.WriteNumber("uiStyleOption", (int)s.uiStyleOption);
        else w.WriteString("uiStyleOption", flags);
        Str(w, "theme", s.theme);
        Str(w, "transition", s.transition);
        Num(w, "transitionSpeed", s.transitionSpeed);
        Object(w, "transitionAudioClip", s.transitionAudioClip, WriteAudioClip);
        Str(w, "speaker", s.speaker);
        w.WriteNumber("speakerID", s.speakerID);
        w.WriteBoolean("speakerUseCustomColor", s.speakerUseCustomColor);
        // Written whether or not speakerUseCustomColor is set, so an unused colour is preserved.
        ColorObj(w, "speakerColor", s.speakerColor);
        Object(w, "sentence", s.sentence, WriteSentence);
        Num(w, "sentenceFadeInSpeed", s.sentenceFadeInSpeed);
        w.WriteNumber("locationID", s.locationID);
        Str(w, "locationName", s.locationName);
        Str(w, "intro", s.intro);
        Num(w, "autoLastingTime", s.autoLastingTime);
        Object(w, "branchRoot", s.branchRoot, WriteBranchRoot);
        Str(w, "backgroundABPath", s.backgroundABPath);
        Str(w, "backgroundGUID", s.backgroundGUID);
        Str(w, "prefabBackgroundABPath", s.prefabBackgroundABPath);
        Str(w, "prefabBackgroundGUID", s.prefabBackgroundGUID);
        w.WriteBoolean("hideBackground", s.hideBackground);
        Objects(w, "standings", s.standings, WriteStanding);
        w.WriteNumber("mainSpeakerIndex", s.mainSpeakerIndex);
        w.WriteBoolean("mainSpeakerDisableMouth", s.mainSpeakerDisableMouth);
        Object(w, "protagonistStanding", s.protagonistStanding, WriteStanding);
        w.WriteBoolean("muteBgm", s.muteBgm);
        Object(w, "bgmAudioClip", s.bgmAudioClip, WriteAudioClip);
        Object(w, "cvAudioClip", s.cvAudioClip, WriteAudioClip);
        Object(w, "seAudioClip", s.seAudioClip, WriteAudioClip);
        Object(w, "loopSEAudioClip", s.loopSEAudioClip, WriteAudioClip);
        Object(w, "stageActionParams", s.stageActionParams, WriteActionParams);
        Object(w, "uiActionParams", s.uiActionParams, WriteActionParams);
        Object(w, "protagonistFrameActionParams", s.protagonistFrameActionParams, WriteActionParams);
        Str(w, "comicABPath", s.comicABPath);
        Str(w, "comicGUID", s.comicGUID);
        w.WriteBoolean("comicAutoDismiss", s.comicAutoDismiss);
        Str(w, "simpleCGABPath", s.simpleCGABPath);
        Str(w, "simpleCGGUID", s.simpleCGGUID);
        w.WriteBoolean("playSimpleCGEnter", s.playSimpleCGEnter);
        w.WriteBoolean("playSimpleCGExit", s.playSimpleCGExit);
        Str(w, "prefabCGABPath", s.prefabCGABPath);
        Str(w, "prefabCGGUID", s.prefabCGGUID);
        Str(w, "overlay", s.overlay);
        Str(w, "deferredOverlay", s.deferredOverlay);
        Str(w, "stagePP", s.stagePP);
        Str(w, "sectionEvent", s.sectionEvent);
        Str(w, "request", s.request);
        Str(w, "achieve", s.achieve);
        Object(w, "next", s.next, WriteLink);
        Object(w, "skinParams", s.skinParams, WriteSkinParams);
        w.WriteEndObject();
    }

    /// <summary>
    /// A sentence whose sections are null gives {"sections":null}, which differs from a missing
    /// sentence, written as null by Object.
    /// </summary>
    private static void WriteSentence(Utf8JsonWriter w, ZNASentence s)
    {
        w.WriteStartObject();
        Objects(w, "sections", s.sections, WriteSentenceSection);
        w.WriteEndObject();
    }

    private static void WriteSentenceSection(Utf8JsonWriter w, ZNASentenceSection s)
    {
        w.WriteStartObject();
        w.WriteNumber("index", s.index);
        Str(w, "content", s.content);
        EnumValue(w, "fontStyle", s.fontStyle);
        ColorObj(w, "fontColor", s.fontColor);
        w.WriteBoolean("isCustomColor", s.isCustomColor);
        EnumValue(w, "mark", s.mark);
        w.WriteEndObject();
    }

    /// <summary>
    /// Holds only the two ids. The target script is not followed, so links add no recursion, unlike
    /// embeddedScript.
    /// </summary>
    private static void WriteLink(Utf8JsonWriter w, ZNAScriptLink l)
    {
        w.WriteStartObject();
        w.WriteNumber("scriptID", l.scriptID);
        w.WriteNumber("sectionID", l.sectionID);
        w.WriteEndObject();
    }

    private static void WriteBranchRoot(Utf8JsonWriter w, ZNABranchRoot b)
    {
        w.WriteStartObject();
        w.WriteNumber("index", b.index);
        Str(w, "desc", b.desc);
        EnumValue(w, "type", b.type);
        Objects(w, "branches", b.branches, WriteBranch);
        w.WriteEndObject();
    }

    private static void WriteBranch(Utf8JsonWriter w, ZNABranch b)
    {
        w.WriteStartObject();
        w.WriteNumber("index", b.index);
        Str(w, "branchName", b.branchName);
        Object(w, "branchContent", b.branchContent, WriteSentence);
        Strings(w, "conditions", b.conditions);
        Str(w, "request", b.request);
        Str(w, "achieve", b.achieve);
        Str(w, "branchEvent", b.branchEvent);
        // Recurses into a whole script, written in place with the same keys as the root.
        Object(w, "embeddedScript", b.embeddedScript, WriteScript);
        Object(w, "branchLink", b.branchLink, WriteLink);
        w.WriteEndObject();
    }

    private static void WriteSkinParams(Utf8JsonWriter w, ZNASkinParams p)
    {
        w.WriteStartObject();
        // The key repeats one level down: a section's skinParams is an object whose own skinParams
        // is the array. Pairs stay array elements, so their order and any duplicate keys survive.
        Objects(w, "skinParams", p.skinParams, WriteSkinParam);
        w.WriteEndObject();
    }

    private static void WriteSkinParam(Utf8JsonWriter w, ZNASkinParam p)
    {
        w.WriteStartObject();
        Str(w, "key", p.key);
        Str(w, "value", p.value);
        w.WriteEndObject();
    }

    private static void WriteStanding(Utf8JsonWriter w, ZNAStanding s)
    {
        w.WriteStartObject();
        w.WriteNumber("index", s.index);
        // The type does not filter what follows: sprite, Live2D and head paths are all written,
        // whichever type is set.
        EnumValue(w, "type", s.type);
        Str(w, "simpleSpriteABPath", s.simpleSpriteABPath);
        Str(w, "simpleSpriteGUID", s.simpleSpriteGUID);
        Str(w, "live2DCubismABPath", s.live2DCubismABPath);
        Str(w, "live2DCubismGUID", s.live2DCubismGUID);
        Str(w, "headSpriteABPath", s.headSpriteABPath);
        Str(w, "headSpriteGUID", s.headSpriteGUID);
        Vec2(w, "offset", s.offset);
        Num(w, "scale", s.scale);
        w.WriteBoolean("mirror", s.mirror);
        w.WriteNumber("order", s.order);
        Objects(w, "live2DMotionInfos", s.live2DMotionInfos, WriteMotionInfo);
        EnumValue(w, "enterStyle", s.enterStyle);
        EnumValue(w, "exitStyle", s.exitStyle);
        Num(w, "enterDuration", s.enterDuration);
        Num(w, "exitDuration", s.exitDuration);
        // The key is stored text, independent of the C# member name: changing its spelling alters
        // the written documents, while renaming the member does not.
        Object(w, "initalTransformSnapshot", s.initalTransformSnapshot, WriteSnapshot);
        Str(w, "assetVarient", s.assetVarient);
        w.WriteEndObject();
    }

    private static void WriteMotionInfo(Utf8JsonWriter w, ZNAStandingMotionInfo m)
    {
        w.WriteStartObject();
        Str(w, "name", m.name);
        Num(w, "startTime", m.startTime);
        Str(w, "emotionABPath", m.emotionABPath);
        Str(w, "emotionGUID", m.emotionGUID);
        w.WriteEndObject();
    }

    private static void WriteSnapshot(Utf8JsonWriter w, ZNAStandingTransformSnapshot t)
    {
        w.WriteStartObject();
        Vec3(w, "position", t.position);
        Vec3(w, "scale", t.scale);
        w.WriteEndObject();
    }

    /// <summary>
    /// Shared by the transition, bgm, cv, se and loop clips of a section, so a key added here
    /// appears in all five.
    /// </summary>
    private static void WriteAudioClip(Utf8JsonWriter w, ZNAAudioClip a)
    {
        w.WriteStartObject();
        Str(w, "clipABPath", a.clipABPath);
        Num(w, "volume", a.volume);
        Num(w, "delay", a.delay);
        Str(w, "clipGUID", a.clipGUID);
        w.WriteEndObject();
    }

    /// <summary>
    /// Shared by the stage, UI and protagonist frame parameters; an action value without a name is
    /// written as its number.
    /// </summary>
    private static void WriteActionParams(Utf8JsonWriter w, ZNAActionParams p)
    {
        w.WriteStartObject();
        EnumValue(w, "action", p.action);
        w.WriteBoolean("waitActionDone", p.waitActionDone);
        Num(w, "actionDelay", p.actionDelay);
        Num(w, "actionDuration", p.actionDuration);
        Num(w, "actionFactor", p.actionFactor);
        w.WriteEndObject();
    }
}
