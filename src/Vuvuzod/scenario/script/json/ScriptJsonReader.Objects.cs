/*
 * Builds the script model from JSON tokens. ReadScript drives a stack of frames: each step lets
 * the top frame's reader go on until it reports a child to push or reaches its closing token,
 * whereupon the frame is popped and its parent resumes. Records of fixed depth are read by
 * ordinary calls, through small structs that hand the generic helpers the right method. Record
 * readers match names with KeyTable and skip unknown ones; a field whose name is absent keeps the
 * value it had. The frame array and spare lists belong to the instance, so one instance serves one
 * read at a time.
 */
using System.Text.Json;

namespace Vuvuzod.Scenario.Script;

internal sealed partial class ScriptJsonReader
{
    // Each reader of a record starts on the object's "{" and ends on its "}".

    // The property names of each record, as they stand in the stored format (its own spellings included).
    private enum ScriptKey { id, lastSectionID, type, name, desc, sections, conditions, request, achieve, scriptEvent, scene, nextScene, dependentAssetInfos, linkedScriptIDs, version, serialization, directLinks, directLinkRule }
    /// <summary>
    /// A member's name is the stored name, so renaming one makes existing texts lose that property
    /// as unknown. Members take no explicit numbers: KeyTable needs them to run 0, 1, 2 and so on,
    /// and throws from its static constructor otherwise.
    /// </summary>
    private enum SectionKey
    {
        /// <summary>
        /// Order matters for speed, not for correctness. After speaker (7) the guess is speakerID
        /// (8); if speakerUseCustomColor (9) comes instead, the hash table finds it and the guess
        /// moves on to speakerColor (10).
        /// </summary>
        id, type, uiStyleOption, theme, transition, transitionSpeed, transitionAudioClip, speaker, speakerID, speakerUseCustomColor, speakerColor,
        sentence, sentenceFadeInSpeed, locationID, locationName, intro, autoLastingTime, branchRoot, backgroundABPath, backgroundGUID,
        prefabBackgroundABPath, prefabBackgroundGUID, hideBackground, standings, mainSpeakerIndex, mainSpeakerDisableMouth, protagonistStanding,
        muteBgm, bgmAudioClip, cvAudioClip, seAudioClip, loopSEAudioClip, stageActionParams, uiActionParams, protagonistFrameActionParams,
        comicABPath, comicGUID, comicAutoDismiss, simpleCGABPath, simpleCGGUID, playSimpleCGEnter, playSimpleCGExit, prefabCGABPath, prefabCGGUID,
        overlay, deferredOverlay, stagePP, sectionEvent, request, achieve, next, skinParams,
    }
    private enum SentenceKey { sections }
    private enum SentenceSectionKey { index, content, fontStyle, fontColor, isCustomColor, mark }
    /// <summary>
    /// Shared by a section's next, a branch's branchLink and a script's directLinks, since all
    /// three go through FillLink.
    /// </summary>
    private enum LinkKey { scriptID, sectionID }
    private enum BranchRootKey { index, desc, type, branches }
    private enum BranchKey { index, branchName, branchContent, conditions, request, achieve, branchEvent, embeddedScript, branchLink }
    private enum SkinParamsKey { skinParams }
    private enum SkinParamKey { key, value }
    private enum StandingKey
    {
        index, type, simpleSpriteABPath, simpleSpriteGUID, live2DCubismABPath, live2DCubismGUID, headSpriteABPath, headSpriteGUID, offset, scale,
        /// <summary>
        /// initalTransformSnapshot and assetVarient are compared byte for byte with the text;
        /// respelling them here would turn those properties into unknown, skipped ones.
        /// </summary>
        mirror, order, live2DMotionInfos, enterStyle, exitStyle, enterDuration, exitDuration, initalTransformSnapshot, assetVarient,
    }
    private enum MotionInfoKey { name, startTime, emotionABPath, emotionGUID }
    private enum SnapshotKey { position, scale }
    private enum AudioClipKey { clipABPath, volume, delay, clipGUID }
    private enum ActionParamsKey { action, waitActionDone, actionDelay, actionDuration, actionFactor }

    // Scripts nest through their branches (script, sections, section, branch root, branches, branch,
    // embedded script, and so on) as deep as the author likes. That cycle is read with a stack of
    // frames on the heap instead of the call stack, so any depth that fits in memory is read; the
    // records inside a section are read by plain calls, since their depth is fixed. A frame reads on
    // until its record or list ends or a record of the cycle starts inside it.
    private enum FrameKind : byte { Script, Sections, Section, BranchRoot, Branches, Branch }

    /// <summary>
    /// A record or list whose reading is under way or suspended. ReadScript casts Target by Kind,
    /// so the two must agree: a Sections frame holds a list of sections, a Section frame one
    /// section. Being a struct, it sits in the array itself and costs no allocation per level.
    /// </summary>
    private struct Frame
    {
        public FrameKind Kind;
        /// <summary>
        /// The record being filled or, in a list frame, the list that collects the entries.
        /// </summary>
        public object Target;
        /// <summary>
        /// Set in list frames only: the record whose array field CompleteList assigns. Record
        /// frames leave it null, since their record is attached to its parent before it is read.
        /// </summary>
        public object? Owner;
        // The property name expected next (see KeyTable).
        public int NextKey;
    }

    /// <summary>
    /// Kept from one read to the next, at the size it has grown to. One level of embedding takes
    /// six frames, so 16 hold two full levels plus the script, section list, section and branch
    /// root of a third.
    /// </summary>
    private Frame[] m_frames = new Frame[16];
    /// <summary>
    /// Emptied lists waiting for reuse. A list is either here or in a frame, so nested lists never
    /// share one. Lists in use when a parse fails are dropped with their frames, and no half-filled
    /// list comes back.
    /// </summary>
    private readonly Stack<List<ZNAScriptSection?>> m_sectionLists = new();
    private readonly Stack<List<ZNABranch?>> m_branchLists = new();

    /// <summary>
    /// Control returns here between the pieces of a record, so call depth stays the same however
    /// deep scripts nest. The result is complete only when the root's own frame is popped.
    /// </summary>
    private ZNAScript ReadScript(ref ScriptTokens r)
    {
        var root = new ZNAScript();
        var frames = m_frames;
        // depth is the index of the frame being read, so popping the root makes it -1 and ends the
        // loop. deepest is the highest index used, which bounds the clean-up.
        int depth = 0, deepest = 0;
        // NextKey starts at 0 here and in each child frame, so the first name is compared with the
        // first member of its enumeration, id for a script.
        frames[0] = new Frame { Kind = FrameKind.Script, Target = root };
        try
        {
            while (depth >= 0)
            {
                // Taken by reference because the property readers advance NextKey in the array
                // itself; with a copy, a resumed record would forget its place. It is taken anew
                // each round, as the array may have been replaced.
                ref var top = ref frames[depth];
                Frame child;
                // True means a child has started and must be read to its end before this frame
                // goes on; false means this frame's closing token has been reached. The tokens are
                // a single forward stream, so only the top frame may read.
                var push = top.Kind switch
                {
                    FrameKind.Section => SectionProperties(ref r, ref top.NextKey, (ZNAScriptSection)top.Target, out child),
                    FrameKind.Sections => ListElements(ref r, (List<ZNAScriptSection?>)top.Target, FrameKind.Section, out child),
                    FrameKind.Script => ScriptProperties(ref r, ref top.NextKey, (ZNAScript)top.Target, out child),
                    FrameKind.BranchRoot => BranchRootProperties(ref r, ref top.NextKey, (ZNABranchRoot)top.Target, out child),
                    FrameKind.Branches => ListElements(ref r, (List<ZNABranch?>)top.Target, FrameKind.Branch, out child),
                    _ => BranchProperties(ref r, ref top.NextKey, (ZNABranch)top.Target, out child),
                };
                if (!push)
                {
                    // The record's "}" or the list's "]".
                    if (top.Kind is FrameKind.Sections or FrameKind.Branches) CompleteList(ref top);
                    // The popped slot keeps its contents until another push overwrites it or the
                    // finally block clears it, which is why clearing goes up to deepest and not to
                    // depth.
                    depth--;
                    continue;
                }
                // Pushing a seventeenth frame makes depth 16, equal to the length, and doubles the
                // array to 32 before the slot is written. After this line top may refer to the old
                // array, so it must not be used; child is a separate copy and stays valid.
                if (++depth == frames.Length) m_frames = frames = GrowFrames(frames);
                // Raised only once the array is large enough, so the range cleared in the finally
                // block lies inside it even if growing throws.
                if (depth > deepest) deepest = depth;
                frames[depth] = child;
            }
        }
        finally
        {
            // Frames keep no model alive once the read is over, not even after a parse error.
            Array.Clear(frames, 0, deepest + 1);
        }
        return root;
    }

    /// <summary>
    /// Frames keep their indexes in the larger array. The caller must replace both the field and
    /// its local: frames written to the old array would be lost, and the old array would keep the
    /// model alive.
    /// </summary>
    private static Frame[] GrowFrames(Frame[] frames)
    {
        var grown = new Frame[frames.Length * 2];
        frames.CopyTo(grown, 0);
        return grown;
    }

    // Reads on through a list of the cycle until its next record starts (pushed as a frame of the given
    // kind) or the list ends; entries that are not objects are kept as nulls.
    private static bool ListElements<T>(ref ScriptTokens r, List<T?> list, FrameKind kind, out Frame child) where T : class, new()
    {
        // Each call goes on after the previous record's "}". For [{...}, 5, {...}] the first call
        // adds a record and returns true, the second adds null for 5 and then a record, and the
        // third meets "]" and returns false.
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType == JsonTokenType.StartObject)
            {
                var record = new T();
                // Added before its properties are read, so entries stand in stored order and the
                // frame needs no further step when it is popped.
                list.Add(record);
                child = new Frame { Kind = kind, Target = record };
                return true;
            }
            // Moves past the whole value, nested content included; otherwise its inner tokens
            // would be taken for entries of this list.
            SkipValue(ref r);
            list.Add(null);
        }
        child = default;
        return false;
    }

    /// <summary>
    /// Called when the "]" has been read and before the frame is popped. Until then the owner's
    /// field keeps its earlier value. An empty list gives an empty array, not null, and a repeated
    /// property replaces the array of the first.
    /// </summary>
    private void CompleteList(ref Frame list)
    {
        if (list.Kind == FrameKind.Sections)
        {
            var items = (List<ZNAScriptSection?>)list.Target;
            ((ZNAScript)list.Owner!).sections = items.ToArray();
            // ToArray has copied the references, so the owner's array is unaffected. Clearing
            // keeps the list's capacity for the next use and stops the spare list from holding on
            // to the sections.
            items.Clear();
            m_sectionLists.Push(items);
        }
        else
        {
            var items = (List<ZNABranch?>)list.Target;
            ((ZNABranchRoot)list.Owner!).branches = items.ToArray();
            // Must happen before the push, because StartList hands out a popped list as it is and
            // would add new branches after old ones.
            items.Clear();
            m_branchLists.Push(items);
        }
    }

    // Reads the value of a list field of the cycle: true when it is an array, to be read by a list
    // frame; null and values of another kind are handled like any array field.
    private static bool StartList<T>(ref ScriptTokens r, FrameKind kind, object owner, Stack<List<T?>> lists, ref T?[]? field, out Frame child) where T : class
    {
        child = default;
        // Steps from the property name to its value. The caller must not have read the value
        // already.
        r.Read();
        if (r.TokenType == JsonTokenType.StartArray)
        {
            // A spare list is taken if there is one. A new one is needed when all are in enclosing
            // frames: an embedded script opens its sections while the outer script's list is still
            // being filled.
            child = new Frame { Kind = kind, Target = lists.TryPop(out var list) ? list : new List<T?>(), Owner = owner };
            return true;
        }
        // An explicit null overrides whatever the constructor put in the field, while a value of
        // the wrong kind, such as a number, is passed over and leaves the field as it was.
        if (r.TokenType == JsonTokenType.Null) field = null;
        else SkipValue(ref r);
        // The value is used up, so the caller goes straight on to its next property.
        return false;
    }

    // Reads the value of a record field of the cycle: a new record is stored at once and filled by its frame.
    private static bool StartObject<T>(ref ScriptTokens r, FrameKind kind, ref T? field, out Frame child) where T : class, new()
    {
        child = default;
        r.Read();
        if (r.TokenType == JsonTokenType.StartObject)
        {
            // A repeated property name gets a fresh record that replaces the earlier one; the two
            // are not merged.
            var record = new T();
            field = record;
            child = new Frame { Kind = kind, Target = record };
            return true;
        }
        // As in StartList, null clears the field and a value of another kind leaves it unchanged.
        if (r.TokenType == JsonTokenType.Null) field = null;
        else SkipValue(ref r);
        return false;
    }

    /// <summary>
    /// Reads the root and embedded scripts alike. It is called again for the same script after a
    /// child ends, so anything that must survive the break lives in s or in nextKey, which refers
    /// to the frame.
    /// </summary>
    private bool ScriptProperties(ref ScriptTokens r, ref int nextKey, ZNAScript s, out Frame child)
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            // An unknown name gives -1, which matches no member and falls to default. Each case
            // must use up exactly the value of its property: the loop expects the next token to be
            // a name, and stops at anything else as if it were the "}".
            switch ((ScriptKey)KeyTable<ScriptKey>.Find(ref r, ref nextKey))
            {
                case ScriptKey.id: Int(ref r, ref s.id); break;
                case ScriptKey.lastSectionID: Int(ref r, ref s.lastSectionID); break;
                case ScriptKey.type: Int(ref r, ref s.type); break;
                case ScriptKey.name: String(ref r, ref s.name); break;
                case ScriptKey.desc: String(ref r, ref s.desc); break;
                // On an array this returns at once with the reader on "[", so that the list frame
                // reads the entries. Find has already moved nextKey to conditions, which is the
                // right guess when the script resumes after "]".
                case ScriptKey.sections: if (StartList(ref r, FrameKind.Sections, s, m_sectionLists, ref s.sections, out child)) return true; break;
                case ScriptKey.conditions: s.conditions = StringArray(ref r, s.conditions); break;
                case ScriptKey.request: String(ref r, ref s.request); break;
                case ScriptKey.achieve: String(ref r, ref s.achieve); break;
                case ScriptKey.scriptEvent: String(ref r, ref s.scriptEvent); break;
                case ScriptKey.scene: String(ref r, ref s.scene); break;
                case ScriptKey.nextScene: String(ref r, ref s.nextScene); break;
                case ScriptKey.dependentAssetInfos: s.dependentAssetInfos = StringArray(ref r, s.dependentAssetInfos); break;
                case ScriptKey.linkedScriptIDs: s.linkedScriptIDs = IntArray(ref r, s.linkedScriptIDs); break;
                case ScriptKey.version: String(ref r, ref s.version); break;
                case ScriptKey.serialization: UInt(ref r, ref s.serialization); break;
                // The second type argument selects the method that reads one entry, here ReadLink
                // by way of LinkRecord.
                case ScriptKey.directLinks: s.directLinks = ObjArray<ZNAScriptLink, LinkRecord>(ref r, s.directLinks); break;
                case ScriptKey.directLinkRule: Int(ref r, ref s.directLinkRule); break;
                default: SkipProperty(ref r); break;
            }
        }
        // Needed only because child is an out parameter; ReadScript ignores it when the result is
        // false.
        child = default;
        return false;
    }

    /// <summary>
    /// Only branchRoot can lead back to a script, so it alone interrupts this method. The other
    /// records of a section are read whole within their case, and moving one of them into the cycle
    /// would need a frame kind.
    /// </summary>
    private bool SectionProperties(ref ScriptTokens r, ref int nextKey, ZNAScriptSection s, out Frame child)
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((SectionKey)KeyTable<SectionKey>.Find(ref r, ref nextKey))
            {
                case SectionKey.id: Int(ref r, ref s.id); break;
                case SectionKey.type: Enum(ref r, ref s.type); break;
                case SectionKey.uiStyleOption: Flags(ref r, ref s.uiStyleOption); break;
                case SectionKey.theme: String(ref r, ref s.theme); break;
                case SectionKey.transition: String(ref r, ref s.transition); break;
                case SectionKey.transitionSpeed: Float(ref r, ref s.transitionSpeed); break;
                // The five clip fields of a section all go through ReadAudioClip, so a change
                // there reaches every one of them.
                case SectionKey.transitionAudioClip: s.transitionAudioClip = Obj<ZNAAudioClip, AudioClipRecord>(ref r, s.transitionAudioClip); break;
                case SectionKey.speaker: String(ref r, ref s.speaker); break;
                case SectionKey.speakerID: Int(ref r, ref s.speakerID); break;
                case SectionKey.speakerUseCustomColor: Bool(ref r, ref s.speakerUseCustomColor); break;
                case SectionKey.speakerColor: ColorValue(ref r, ref s.speakerColor); break;
                case SectionKey.sentence: s.sentence = Obj<ZNASentence, SentenceRecord>(ref r, s.sentence); break;
                case SectionKey.sentenceFadeInSpeed: Float(ref r, ref s.sentenceFadeInSpeed); break;
                case SectionKey.locationID: Int(ref r, ref s.locationID); break;
                case SectionKey.locationName: String(ref r, ref s.locationName); break;
                case SectionKey.intro: String(ref r, ref s.intro); break;
                case SectionKey.autoLastingTime: Float(ref r, ref s.autoLastingTime); break;
                // The section stays on the stack below its branch root, and when that ends it
                // resumes with backgroundABPath as the expected name.
                case SectionKey.branchRoot: if (StartObject(ref r, FrameKind.BranchRoot, ref s.branchRoot, out child)) return true; break;
                case SectionKey.backgroundABPath: String(ref r, ref s.backgroundABPath); break;
                case SectionKey.backgroundGUID: String(ref r, ref s.backgroundGUID); break;
                case SectionKey.prefabBackgroundABPath: String(ref r, ref s.prefabBackgroundABPath); break;
                case SectionKey.prefabBackgroundGUID: String(ref r, ref s.prefabBackgroundGUID); break;
                case SectionKey.hideBackground: Bool(ref r, ref s.hideBackground); break;
                case SectionKey.standings: s.standings = ObjArray<ZNAStanding, StandingRecord>(ref r, s.standings); break;
                case SectionKey.mainSpeakerIndex: Int(ref r, ref s.mainSpeakerIndex); break;
                case SectionKey.mainSpeakerDisableMouth: Bool(ref r, ref s.mainSpeakerDisableMouth); break;
                // Read by the same method as the entries of standings, so a property added to
                // ReadStanding is accepted in both places.
                case SectionKey.protagonistStanding: s.protagonistStanding = Obj<ZNAStanding, StandingRecord>(ref r, s.protagonistStanding); break;
                case SectionKey.muteBgm: Bool(ref r, ref s.muteBgm); break;
                case SectionKey.bgmAudioClip: s.bgmAudioClip = Obj<ZNAAudioClip, AudioClipRecord>(ref r, s.bgmAudioClip); break;
                case SectionKey.cvAudioClip: s.cvAudioClip = Obj<ZNAAudioClip, AudioClipRecord>(ref r, s.cvAudioClip); break;
                case SectionKey.seAudioClip: s.seAudioClip = Obj<ZNAAudioClip, AudioClipRecord>(ref r, s.seAudioClip); break;
                case SectionKey.loopSEAudioClip: s.loopSEAudioClip = Obj<ZNAAudioClip, AudioClipRecord>(ref r, s.loopSEAudioClip); break;
                // The three action fields use a kind that fills an object handed to it, where the
                // other plain record fields of a section use kinds that make a new one. See
                // FillActionParams for what this means for absent properties.
                case SectionKey.stageActionParams: s.stageActionParams = ObjInPlace<ZNAActionParams, ActionParamsFill>(ref r, s.stageActionParams); break;
                case SectionKey.uiActionParams: s.uiActionParams = ObjInPlace<ZNAActionParams, ActionParamsFill>(ref r, s.uiActionParams); break;
                case SectionKey.protagonistFrameActionParams: s.protagonistFrameActionParams = ObjInPlace<ZNAActionParams, ActionParamsFill>(ref r, s.protagonistFrameActionParams); break;
                case SectionKey.comicABPath: String(ref r, ref s.comicABPath); break;
                case SectionKey.comicGUID: String(ref r, ref s.comicGUID); break;
                case SectionKey.comicAutoDismiss: Bool(ref r, ref s.comicAutoDismiss); break;
                case SectionKey.simpleCGABPath: String(ref r, ref s.simpleCGABPath); break;
                case SectionKey.simpleCGGUID: String(ref r, ref s.simpleCGGUID); break;
                case SectionKey.playSimpleCGEnter: Bool(ref r, ref s.playSimpleCGEnter); break;
                case SectionKey.playSimpleCGExit: Bool(ref r, ref s.playSimpleCGExit); break;
                case SectionKey.prefabCGABPath: String(ref r, ref s.prefabCGABPath); break;
                case SectionKey.prefabCGGUID: String(ref r, ref s.prefabCGGUID); break;
                case SectionKey.overlay: String(ref r, ref s.overlay); break;
                case SectionKey.deferredOverlay: String(ref r, ref s.deferredOverlay); break;
                case SectionKey.stagePP: String(ref r, ref s.stagePP); break;
                case SectionKey.sectionEvent: String(ref r, ref s.sectionEvent); break;
                case SectionKey.request: String(ref r, ref s.request); break;
                case SectionKey.achieve: String(ref r, ref s.achieve); break;
                // Uses LinkRecord, which starts from a new link, whereas a branch's branchLink
                // uses LinkFill and starts from a given one.
                case SectionKey.next: s.next = Obj<ZNAScriptLink, LinkRecord>(ref r, s.next); break;
                case SectionKey.skinParams: s.skinParams = Obj<ZNASkinParams, SkinParamsRecord>(ref r, s.skinParams); break;
                default: SkipProperty(ref r); break;
            }
        }
        child = default;
        return false;
    }

    /// <summary>
    /// Serves a section's sentence and a branch's branchContent. It runs to the closing "}" in one
    /// call, so nextKey can be a local here; readers in the cycle must keep it in their frame.
    /// </summary>
    private ZNASentence ReadSentence(ref ScriptTokens r)
    {
        var s = new ZNASentence();
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            // With a single member the guess is 0 at first and 1 once sections has been found. 1
            // lies past the table, so later names go through the hash lookup.
            if (KeyTable<SentenceKey>.Find(ref r, ref nextKey) == (int)SentenceKey.sections) s.sections = ObjArray<ZNASentenceSection, SentenceSectionRecord>(ref r, s.sections);
            else SkipProperty(ref r);
        }
        return s;
    }

    private ZNASentenceSection ReadSentenceSection(ref ScriptTokens r)
    {
        // Created before any name is seen, so an empty object still gives a section with its
        // constructor's values.
        var s = new ZNASentenceSection();
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((SentenceSectionKey)KeyTable<SentenceSectionKey>.Find(ref r, ref nextKey))
            {
                case SentenceSectionKey.index: Int(ref r, ref s.index); break;
                case SentenceSectionKey.content: String(ref r, ref s.content); break;
                case SentenceSectionKey.fontStyle: Enum(ref r, ref s.fontStyle); break;
                case SentenceSectionKey.fontColor: ColorValue(ref r, ref s.fontColor); break;
                case SentenceSectionKey.isCustomColor: Bool(ref r, ref s.isCustomColor); break;
                case SentenceSectionKey.mark: Enum(ref r, ref s.mark); break;
                default: SkipProperty(ref r); break;
            }
        }
        return s;
    }

    private ZNAScriptLink ReadLink(ref ScriptTokens r) => FillLink(ref r, new ZNAScriptLink());

    /// <summary>
    /// Properties missing from the text keep what l already holds. If l has scriptID 12 and
    /// sectionID 3, an object with only sectionID 5 leaves 12 and 5. With ReadLink's new link, the
    /// constructor's values remain instead.
    /// </summary>
    private ZNAScriptLink FillLink(ref ScriptTokens r, ZNAScriptLink l)
    {
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((LinkKey)KeyTable<LinkKey>.Find(ref r, ref nextKey))
            {
                case LinkKey.scriptID: Int(ref r, ref l.scriptID); break;
                case LinkKey.sectionID: Int(ref r, ref l.sectionID); break;
                default: SkipProperty(ref r); break;
            }
        }
        return l;
    }

    private bool BranchRootProperties(ref ScriptTokens r, ref int nextKey, ZNABranchRoot b, out Frame child)
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((BranchRootKey)KeyTable<BranchRootKey>.Find(ref r, ref nextKey))
            {
                case BranchRootKey.index: Int(ref r, ref b.index); break;
                case BranchRootKey.desc: String(ref r, ref b.desc); break;
                case BranchRootKey.type: Enum(ref r, ref b.type); break;
                // The branch root becomes the list frame's Owner and gets its array at the "]".
                // branches is the last member (3), so on resuming the guess is 4, outside the
                // table, and a further name is looked up by hash.
                case BranchRootKey.branches: if (StartList(ref r, FrameKind.Branches, b, m_branchLists, ref b.branches, out child)) return true; break;
                default: SkipProperty(ref r); break;
            }
        }
        child = default;
        return false;
    }

    /// <summary>
    /// Reached through the default arm of the switch in ReadScript. A new FrameKind without an arm
    /// of its own would land there and fail the cast to ZNABranch.
    /// </summary>
    private bool BranchProperties(ref ScriptTokens r, ref int nextKey, ZNABranch b, out Frame child)
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((BranchKey)KeyTable<BranchKey>.Find(ref r, ref nextKey))
            {
                case BranchKey.index: Int(ref r, ref b.index); break;
                case BranchKey.branchName: String(ref r, ref b.branchName); break;
                case BranchKey.branchContent: b.branchContent = Obj<ZNASentence, SentenceRecord>(ref r, b.branchContent); break;
                case BranchKey.conditions: b.conditions = StringArray(ref r, b.conditions); break;
                case BranchKey.request: String(ref r, ref b.request); break;
                case BranchKey.achieve: String(ref r, ref b.achieve); break;
                case BranchKey.branchEvent: String(ref r, ref b.branchEvent); break;
                // This closes the cycle: the embedded script gets a Script frame just like the
                // root. Inside a first-level branch, which is frame 5, it becomes frame 6, and
                // when it ends the branch goes on, expecting branchLink.
                case BranchKey.embeddedScript: if (StartObject(ref r, FrameKind.Script, ref b.embeddedScript, out child)) return true; break;
                case BranchKey.branchLink: b.branchLink = ObjInPlace<ZNAScriptLink, LinkFill>(ref r, b.branchLink); break;
                default: SkipProperty(ref r); break;
            }
        }
        child = default;
        return false;
    }

    private ZNASkinParams ReadSkinParams(ref ScriptTokens r)
    {
        var p = new ZNASkinParams();
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            // The section's property and this inner one share a name, so the stored form is an
            // object within which skinParams is the array of pairs.
            if (KeyTable<SkinParamsKey>.Find(ref r, ref nextKey) == (int)SkinParamsKey.skinParams) p.skinParams = ObjArray<ZNASkinParam, SkinParamRecord>(ref r, p.skinParams);
            else SkipProperty(ref r);
        }
        return p;
    }

    /// <summary>
    /// A pair is stored as an object with the fixed names key and value, not as a property named
    /// after the key. Arbitrary keys therefore need no entry in a key table.
    /// </summary>
    private ZNASkinParam ReadSkinParam(ref ScriptTokens r)
    {
        var p = new ZNASkinParam();
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((SkinParamKey)KeyTable<SkinParamKey>.Find(ref r, ref nextKey))
            {
                case SkinParamKey.key: String(ref r, ref p.key); break;
                case SkinParamKey.value: String(ref r, ref p.value); break;
                default: SkipProperty(ref r); break;
            }
        }
        return p;
    }

    /// <summary>
    /// Motion infos and the snapshot are read by calls nested in this one. Neither can contain a
    /// standing or a script, so the call depth stays bounded.
    /// </summary>
    private ZNAStanding ReadStanding(ref ScriptTokens r)
    {
        var s = new ZNAStanding();
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((StandingKey)KeyTable<StandingKey>.Find(ref r, ref nextKey))
            {
                case StandingKey.index: Int(ref r, ref s.index); break;
                case StandingKey.type: Enum(ref r, ref s.type); break;
                case StandingKey.simpleSpriteABPath: String(ref r, ref s.simpleSpriteABPath); break;
                case StandingKey.simpleSpriteGUID: String(ref r, ref s.simpleSpriteGUID); break;
                case StandingKey.live2DCubismABPath: String(ref r, ref s.live2DCubismABPath); break;
                case StandingKey.live2DCubismGUID: String(ref r, ref s.live2DCubismGUID); break;
                case StandingKey.headSpriteABPath: String(ref r, ref s.headSpriteABPath); break;
                case StandingKey.headSpriteGUID: String(ref r, ref s.headSpriteGUID); break;
                case StandingKey.offset: Vector2Value(ref r, ref s.offset); break;
                case StandingKey.scale: Float(ref r, ref s.scale); break;
                case StandingKey.mirror: Bool(ref r, ref s.mirror); break;
                case StandingKey.order: Int(ref r, ref s.order); break;
                case StandingKey.live2DMotionInfos: s.live2DMotionInfos = ObjArray<ZNAStandingMotionInfo, MotionInfoRecord>(ref r, s.live2DMotionInfos); break;
                case StandingKey.enterStyle: Enum(ref r, ref s.enterStyle); break;
                case StandingKey.exitStyle: Enum(ref r, ref s.exitStyle); break;
                case StandingKey.enterDuration: Float(ref r, ref s.enterDuration); break;
                case StandingKey.exitDuration: Float(ref r, ref s.exitDuration); break;
                case StandingKey.initalTransformSnapshot: s.initalTransformSnapshot = Obj<ZNAStandingTransformSnapshot, SnapshotRecord>(ref r, s.initalTransformSnapshot); break;
                case StandingKey.assetVarient: String(ref r, ref s.assetVarient); break;
                default: SkipProperty(ref r); break;
            }
        }
        return s;
    }

    /// <summary>
    /// Has its own nextKey, so the enclosing standing still expects enterStyle once the motion
    /// infos are done.
    /// </summary>
    private ZNAStandingMotionInfo ReadMotionInfo(ref ScriptTokens r)
    {
        var m = new ZNAStandingMotionInfo();
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((MotionInfoKey)KeyTable<MotionInfoKey>.Find(ref r, ref nextKey))
            {
                case MotionInfoKey.name: String(ref r, ref m.name); break;
                case MotionInfoKey.startTime: Float(ref r, ref m.startTime); break;
                case MotionInfoKey.emotionABPath: String(ref r, ref m.emotionABPath); break;
                case MotionInfoKey.emotionGUID: String(ref r, ref m.emotionGUID); break;
                default: SkipProperty(ref r); break;
            }
        }
        return m;
    }

    private ZNAStandingTransformSnapshot ReadSnapshot(ref ScriptTokens r)
    {
        var t = new ZNAStandingTransformSnapshot();
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((SnapshotKey)KeyTable<SnapshotKey>.Find(ref r, ref nextKey))
            {
                case SnapshotKey.position: Vector3Value(ref r, ref t.position); break;
                // A vector here but a single number in a standing. The same stored name is kept
                // apart because each record kind has its own enumeration and table.
                case SnapshotKey.scale: Vector3Value(ref r, ref t.scale); break;
                default: SkipProperty(ref r); break;
            }
        }
        return t;
    }

    /// <summary>
    /// A clip that stores only clipABPath keeps the constructor's volume and delay, so changing
    /// those defaults changes how such texts load.
    /// </summary>
    private ZNAAudioClip ReadAudioClip(ref ScriptTokens r)
    {
        var a = new ZNAAudioClip();
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((AudioClipKey)KeyTable<AudioClipKey>.Find(ref r, ref nextKey))
            {
                case AudioClipKey.clipABPath: String(ref r, ref a.clipABPath); break;
                case AudioClipKey.volume: Float(ref r, ref a.volume); break;
                case AudioClipKey.delay: Float(ref r, ref a.delay); break;
                case AudioClipKey.clipGUID: String(ref r, ref a.clipGUID); break;
                default: SkipProperty(ref r); break;
            }
        }
        return a;
    }

    /// <summary>
    /// Writes into p and returns that same object. Names absent from the text leave p's values
    /// alone, so the result depends on the state in which the caller passes it.
    /// </summary>
    private ZNAActionParams FillActionParams(ref ScriptTokens r, ZNAActionParams p)
    {
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((ActionParamsKey)KeyTable<ActionParamsKey>.Find(ref r, ref nextKey))
            {
                case ActionParamsKey.action: Enum(ref r, ref p.action); break;
                case ActionParamsKey.waitActionDone: Bool(ref r, ref p.waitActionDone); break;
                case ActionParamsKey.actionDelay: Float(ref r, ref p.actionDelay); break;
                case ActionParamsKey.actionDuration: Float(ref r, ref p.actionDuration); break;
                case ActionParamsKey.actionFactor: Float(ref r, ref p.actionFactor); break;
                default: SkipProperty(ref r); break;
            }
        }
        return p;
    }

    // The kinds of records read by plain calls (see IRecord).
    private struct LinkRecord : IRecord<ZNAScriptLink> { public static ZNAScriptLink Read(ScriptJsonReader reader, ref ScriptTokens r) => reader.ReadLink(ref r); }
    /// <summary>
    /// These structs carry no data and serve only as type arguments: the generic helper calls the
    /// static method on the type, without an instance or a delegate. A new plain record kind needs
    /// a key enumeration, a reader method and one of these.
    /// </summary>
    private struct SentenceRecord : IRecord<ZNASentence> { public static ZNASentence Read(ScriptJsonReader reader, ref ScriptTokens r) => reader.ReadSentence(ref r); }
    private struct SentenceSectionRecord : IRecord<ZNASentenceSection> { public static ZNASentenceSection Read(ScriptJsonReader reader, ref ScriptTokens r) => reader.ReadSentenceSection(ref r); }
    private struct SkinParamsRecord : IRecord<ZNASkinParams> { public static ZNASkinParams Read(ScriptJsonReader reader, ref ScriptTokens r) => reader.ReadSkinParams(ref r); }
    private struct SkinParamRecord : IRecord<ZNASkinParam> { public static ZNASkinParam Read(ScriptJsonReader reader, ref ScriptTokens r) => reader.ReadSkinParam(ref r); }
    /// <summary>
    /// One kind serves both a single field, through Obj, and array entries, through ObjArray,
    /// because Read has the same contract for each: start on "{" and end on "}".
    /// </summary>
    private struct StandingRecord : IRecord<ZNAStanding> { public static ZNAStanding Read(ScriptJsonReader reader, ref ScriptTokens r) => reader.ReadStanding(ref r); }
    private struct MotionInfoRecord : IRecord<ZNAStandingMotionInfo> { public static ZNAStandingMotionInfo Read(ScriptJsonReader reader, ref ScriptTokens r) => reader.ReadMotionInfo(ref r); }
    private struct SnapshotRecord : IRecord<ZNAStandingTransformSnapshot> { public static ZNAStandingTransformSnapshot Read(ScriptJsonReader reader, ref ScriptTokens r) => reader.ReadSnapshot(ref r); }
    private struct AudioClipRecord : IRecord<ZNAAudioClip> { public static ZNAAudioClip Read(ScriptJsonReader reader, ref ScriptTokens r) => reader.ReadAudioClip(ref r); }
    /// <summary>
    /// Unlike Read, Fill receives the object to write to, so values set earlier can survive.
    /// Swapping it for LinkRecord would reset properties absent from the text to the constructor's
    /// values.
    /// </summary>
    private struct LinkFill : IFilledRecord<ZNAScriptLink> { public static ZNAScriptLink Fill(ScriptJsonReader reader, ref ScriptTokens r, ZNAScriptLink target) => reader.FillLink(ref r, target); }
    private struct ActionParamsFill : IFilledRecord<ZNAActionParams> { public static ZNAActionParams Fill(ScriptJsonReader reader, ref ScriptTokens r, ZNAActionParams target) => reader.FillActionParams(ref r, target); }
}
