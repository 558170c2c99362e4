using System.Text.Json;

namespace Vuvuzod.Scenario.Script;

internal static partial class ScriptJsonReader
{
    // Each reader of a record starts on the object's "{" and ends on its "}".

    // The property names of each record, as they stand in the stored format (its own spellings included).
    private enum ScriptKey { id, lastSectionID, type, name, desc, sections, conditions, request, achieve, scriptEvent, scene, nextScene, dependentAssetInfos, linkedScriptIDs, version, serialization, directLinks, directLinkRule }
    private enum SectionKey
    {
        id, type, uiStyleOption, theme, transition, transitionSpeed, transitionAudioClip, speaker, speakerID, speakerUseCustomColor, speakerColor,
        sentence, sentenceFadeInSpeed, locationID, locationName, intro, autoLastingTime, branchRoot, backgroundABPath, backgroundGUID,
        prefabBackgroundABPath, prefabBackgroundGUID, hideBackground, standings, mainSpeakerIndex, mainSpeakerDisableMouth, protagonistStanding,
        muteBgm, bgmAudioClip, cvAudioClip, seAudioClip, loopSEAudioClip, stageActionParams, uiActionParams, protagonistFrameActionParams,
        comicABPath, comicGUID, comicAutoDismiss, simpleCGABPath, simpleCGGUID, playSimpleCGEnter, playSimpleCGExit, prefabCGABPath, prefabCGGUID,
        overlay, deferredOverlay, stagePP, sectionEvent, request, achieve, next, skinParams,
    }
    private enum SentenceKey { sections }
    private enum SentenceSectionKey { index, content, fontStyle, fontColor, isCustomColor, mark }
    private enum LinkKey { scriptID, sectionID }
    private enum BranchRootKey { index, desc, type, branches }
    private enum BranchKey { index, branchName, branchContent, conditions, request, achieve, branchEvent, embeddedScript, branchLink }
    private enum SkinParamsKey { skinParams }
    private enum SkinParamKey { key, value }
    private enum StandingKey
    {
        index, type, simpleSpriteABPath, simpleSpriteGUID, live2DCubismABPath, live2DCubismGUID, headSpriteABPath, headSpriteGUID, offset, scale,
        mirror, order, live2DMotionInfos, enterStyle, exitStyle, enterDuration, exitDuration, initalTransformSnapshot, assetVarient,
    }
    private enum MotionInfoKey { name, startTime, emotionABPath, emotionGUID }
    private enum SnapshotKey { position, scale }
    private enum AudioClipKey { clipABPath, volume, delay, clipGUID }
    private enum ActionParamsKey { action, waitActionDone, actionDelay, actionDuration, actionFactor }

    // Scripts nest through their branches (script, sections, section, branch root, branches, branch,
    // embedded script, and so on) as deep as the author likes. That cycle is read with a stack of
    // frames on the heap instead of the call stack, so any depth that fits in memory is read; the
    // records inside a section are read by plain calls, since their depth is fixed.
    private enum FrameKind : byte { Script, Sections, Section, BranchRoot, Branches, Branch }

    private struct Frame
    {
        public FrameKind Kind;
        public object Target;
        public object? Owner;
        // The property name expected next (see KeyTable).
        public int NextKey;
    }

    [ThreadStatic] private static Frame[]? t_frames;

    public static ZNAScript ReadScript(ref Utf8JsonReader r)
    {
        var root = new ZNAScript();
        var frames = t_frames ??= new Frame[16];
        int depth = 0, deepest = 0;
        frames[0] = new Frame { Kind = FrameKind.Script, Target = root };
        try
        {
            while (depth >= 0 && r.Read())
            {
                ref var top = ref frames[depth];
                Frame child;
                bool push;
                if (top.Kind is FrameKind.Sections or FrameKind.Branches)
                {
                    if (r.TokenType == JsonTokenType.EndArray)
                    {
                        CompleteList(ref top);
                        depth--;
                        continue;
                    }
                    push = ListElement(ref r, ref top, out child);
                }
                else
                {
                    if (r.TokenType != JsonTokenType.PropertyName)
                    {
                        // The record's "}".
                        depth--;
                        continue;
                    }
                    push = top.Kind switch
                    {
                        FrameKind.Script => ScriptProperty(ref r, ref top.NextKey, (ZNAScript)top.Target, out child),
                        FrameKind.Section => SectionProperty(ref r, ref top.NextKey, (ZNAScriptSection)top.Target, out child),
                        FrameKind.BranchRoot => BranchRootProperty(ref r, ref top.NextKey, (ZNABranchRoot)top.Target, out child),
                        _ => BranchProperty(ref r, ref top.NextKey, (ZNABranch)top.Target, out child),
                    };
                }
                if (!push) continue;
                if (++depth == frames.Length) t_frames = frames = GrowFrames(frames);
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

    private static Frame[] GrowFrames(Frame[] frames)
    {
        var grown = new Frame[frames.Length * 2];
        frames.CopyTo(grown, 0);
        return grown;
    }

    private static bool ListElement(ref Utf8JsonReader r, ref Frame list, out Frame child)
    {
        child = default;
        bool sections = list.Kind == FrameKind.Sections;
        if (r.TokenType != JsonTokenType.StartObject)
        {
            SkipValue(ref r);
            if (sections) ((List<ZNAScriptSection?>)list.Target).Add(null);
            else ((List<ZNABranch?>)list.Target).Add(null);
            return false;
        }
        if (sections)
        {
            var section = new ZNAScriptSection();
            ((List<ZNAScriptSection?>)list.Target).Add(section);
            child = new Frame { Kind = FrameKind.Section, Target = section };
        }
        else
        {
            var branch = new ZNABranch();
            ((List<ZNABranch?>)list.Target).Add(branch);
            child = new Frame { Kind = FrameKind.Branch, Target = branch };
        }
        return true;
    }

    private static void CompleteList(ref Frame list)
    {
        if (list.Kind == FrameKind.Sections)
        {
            var items = (List<ZNAScriptSection?>)list.Target;
            ((ZNAScript)list.Owner!).sections = items.ToArray();
            ScratchLists<ZNAScriptSection?>.Return(items);
        }
        else
        {
            var items = (List<ZNABranch?>)list.Target;
            ((ZNABranchRoot)list.Owner!).branches = items.ToArray();
            ScratchLists<ZNABranch?>.Return(items);
        }
    }

    // Reads the value of a list field of the cycle: true when it is an array, to be read by a list
    // frame; null and values of another kind are handled like any array field.
    private static bool StartList<T>(ref Utf8JsonReader r, FrameKind kind, object owner, ref T?[]? field, out Frame child) where T : class
    {
        child = default;
        r.Read();
        if (r.TokenType == JsonTokenType.StartArray)
        {
            child = new Frame { Kind = kind, Target = ScratchLists<T?>.Get(), Owner = owner };
            return true;
        }
        if (r.TokenType == JsonTokenType.Null) field = null;
        else SkipValue(ref r);
        return false;
    }

    // Reads the value of a record field of the cycle: a new record is stored at once and filled by its frame.
    private static bool StartObject<T>(ref Utf8JsonReader r, FrameKind kind, ref T? field, out Frame child) where T : class, new()
    {
        child = default;
        r.Read();
        if (r.TokenType == JsonTokenType.StartObject)
        {
            var record = new T();
            field = record;
            child = new Frame { Kind = kind, Target = record };
            return true;
        }
        if (r.TokenType == JsonTokenType.Null) field = null;
        else SkipValue(ref r);
        return false;
    }

    private static bool ScriptProperty(ref Utf8JsonReader r, ref int nextKey, ZNAScript s, out Frame child)
    {
        child = default;
        switch ((ScriptKey)KeyTable<ScriptKey>.Find(ref r, ref nextKey))
        {
            case ScriptKey.id: Int(ref r, ref s.id); break;
            case ScriptKey.lastSectionID: Int(ref r, ref s.lastSectionID); break;
            case ScriptKey.type: Int(ref r, ref s.type); break;
            case ScriptKey.name: String(ref r, ref s.name); break;
            case ScriptKey.desc: String(ref r, ref s.desc); break;
            case ScriptKey.sections: return StartList(ref r, FrameKind.Sections, s, ref s.sections, out child);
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
            case ScriptKey.directLinks: s.directLinks = ObjArray(ref r, ReadLink, s.directLinks); break;
            case ScriptKey.directLinkRule: Int(ref r, ref s.directLinkRule); break;
            default: SkipProperty(ref r); break;
        }
        return false;
    }

    private static bool SectionProperty(ref Utf8JsonReader r, ref int nextKey, ZNAScriptSection s, out Frame child)
    {
        child = default;
        switch ((SectionKey)KeyTable<SectionKey>.Find(ref r, ref nextKey))
        {
            case SectionKey.id: Int(ref r, ref s.id); break;
            case SectionKey.type: Enum(ref r, ref s.type); break;
            case SectionKey.uiStyleOption: Flags(ref r, ref s.uiStyleOption); break;
            case SectionKey.theme: String(ref r, ref s.theme); break;
            case SectionKey.transition: String(ref r, ref s.transition); break;
            case SectionKey.transitionSpeed: Float(ref r, ref s.transitionSpeed); break;
            case SectionKey.transitionAudioClip: s.transitionAudioClip = Obj(ref r, ReadAudioClip, s.transitionAudioClip); break;
            case SectionKey.speaker: String(ref r, ref s.speaker); break;
            case SectionKey.speakerID: Int(ref r, ref s.speakerID); break;
            case SectionKey.speakerUseCustomColor: Bool(ref r, ref s.speakerUseCustomColor); break;
            case SectionKey.speakerColor: ColorValue(ref r, ref s.speakerColor); break;
            case SectionKey.sentence: s.sentence = Obj(ref r, ReadSentence, s.sentence); break;
            case SectionKey.sentenceFadeInSpeed: Float(ref r, ref s.sentenceFadeInSpeed); break;
            case SectionKey.locationID: Int(ref r, ref s.locationID); break;
            case SectionKey.locationName: String(ref r, ref s.locationName); break;
            case SectionKey.intro: String(ref r, ref s.intro); break;
            case SectionKey.autoLastingTime: Float(ref r, ref s.autoLastingTime); break;
            case SectionKey.branchRoot: return StartObject(ref r, FrameKind.BranchRoot, ref s.branchRoot, out child);
            case SectionKey.backgroundABPath: String(ref r, ref s.backgroundABPath); break;
            case SectionKey.backgroundGUID: String(ref r, ref s.backgroundGUID); break;
            case SectionKey.prefabBackgroundABPath: String(ref r, ref s.prefabBackgroundABPath); break;
            case SectionKey.prefabBackgroundGUID: String(ref r, ref s.prefabBackgroundGUID); break;
            case SectionKey.hideBackground: Bool(ref r, ref s.hideBackground); break;
            case SectionKey.standings: s.standings = ObjArray(ref r, ReadStanding, s.standings); break;
            case SectionKey.mainSpeakerIndex: Int(ref r, ref s.mainSpeakerIndex); break;
            case SectionKey.mainSpeakerDisableMouth: Bool(ref r, ref s.mainSpeakerDisableMouth); break;
            case SectionKey.protagonistStanding: s.protagonistStanding = Obj(ref r, ReadStanding, s.protagonistStanding); break;
            case SectionKey.muteBgm: Bool(ref r, ref s.muteBgm); break;
            case SectionKey.bgmAudioClip: s.bgmAudioClip = Obj(ref r, ReadAudioClip, s.bgmAudioClip); break;
            case SectionKey.cvAudioClip: s.cvAudioClip = Obj(ref r, ReadAudioClip, s.cvAudioClip); break;
            case SectionKey.seAudioClip: s.seAudioClip = Obj(ref r, ReadAudioClip, s.seAudioClip); break;
            case SectionKey.loopSEAudioClip: s.loopSEAudioClip = Obj(ref r, ReadAudioClip, s.loopSEAudioClip); break;
            case SectionKey.stageActionParams: s.stageActionParams = ObjInPlace(ref r, FillActionParams, s.stageActionParams); break;
            case SectionKey.uiActionParams: s.uiActionParams = ObjInPlace(ref r, FillActionParams, s.uiActionParams); break;
            case SectionKey.protagonistFrameActionParams: s.protagonistFrameActionParams = ObjInPlace(ref r, FillActionParams, s.protagonistFrameActionParams); break;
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
            case SectionKey.next: s.next = Obj(ref r, ReadLink, s.next); break;
            case SectionKey.skinParams: s.skinParams = Obj(ref r, ReadSkinParams, s.skinParams); break;
            default: SkipProperty(ref r); break;
        }
        return false;
    }

    public static ZNASentence ReadSentence(ref Utf8JsonReader r)
    {
        var s = new ZNASentence();
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (KeyTable<SentenceKey>.Find(ref r, ref nextKey) == (int)SentenceKey.sections) s.sections = ObjArray(ref r, ReadSentenceSection, s.sections);
            else SkipProperty(ref r);
        }
        return s;
    }

    public static ZNASentenceSection ReadSentenceSection(ref Utf8JsonReader r)
    {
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

    public static ZNAScriptLink ReadLink(ref Utf8JsonReader r) => FillLink(ref r, new ZNAScriptLink());

    private static ZNAScriptLink FillLink(ref Utf8JsonReader r, ZNAScriptLink l)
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

    private static bool BranchRootProperty(ref Utf8JsonReader r, ref int nextKey, ZNABranchRoot b, out Frame child)
    {
        child = default;
        switch ((BranchRootKey)KeyTable<BranchRootKey>.Find(ref r, ref nextKey))
        {
            case BranchRootKey.index: Int(ref r, ref b.index); break;
            case BranchRootKey.desc: String(ref r, ref b.desc); break;
            case BranchRootKey.type: Enum(ref r, ref b.type); break;
            case BranchRootKey.branches: return StartList(ref r, FrameKind.Branches, b, ref b.branches, out child);
            default: SkipProperty(ref r); break;
        }
        return false;
    }

    private static bool BranchProperty(ref Utf8JsonReader r, ref int nextKey, ZNABranch b, out Frame child)
    {
        child = default;
        switch ((BranchKey)KeyTable<BranchKey>.Find(ref r, ref nextKey))
        {
            case BranchKey.index: Int(ref r, ref b.index); break;
            case BranchKey.branchName: String(ref r, ref b.branchName); break;
            case BranchKey.branchContent: b.branchContent = Obj(ref r, ReadSentence, b.branchContent); break;
            case BranchKey.conditions: b.conditions = StringArray(ref r, b.conditions); break;
            case BranchKey.request: String(ref r, ref b.request); break;
            case BranchKey.achieve: String(ref r, ref b.achieve); break;
            case BranchKey.branchEvent: String(ref r, ref b.branchEvent); break;
            case BranchKey.embeddedScript: return StartObject(ref r, FrameKind.Script, ref b.embeddedScript, out child);
            case BranchKey.branchLink: b.branchLink = ObjInPlace(ref r, FillLink, b.branchLink); break;
            default: SkipProperty(ref r); break;
        }
        return false;
    }

    public static ZNASkinParams ReadSkinParams(ref Utf8JsonReader r)
    {
        var p = new ZNASkinParams();
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (KeyTable<SkinParamsKey>.Find(ref r, ref nextKey) == (int)SkinParamsKey.skinParams) p.skinParams = ObjArray(ref r, ReadSkinParam, p.skinParams);
            else SkipProperty(ref r);
        }
        return p;
    }

    public static ZNASkinParam ReadSkinParam(ref Utf8JsonReader r)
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

    public static ZNAStanding ReadStanding(ref Utf8JsonReader r)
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
                case StandingKey.live2DMotionInfos: s.live2DMotionInfos = ObjArray(ref r, ReadMotionInfo, s.live2DMotionInfos); break;
                case StandingKey.enterStyle: Enum(ref r, ref s.enterStyle); break;
                case StandingKey.exitStyle: Enum(ref r, ref s.exitStyle); break;
                case StandingKey.enterDuration: Float(ref r, ref s.enterDuration); break;
                case StandingKey.exitDuration: Float(ref r, ref s.exitDuration); break;
                case StandingKey.initalTransformSnapshot: s.initalTransformSnapshot = Obj(ref r, ReadSnapshot, s.initalTransformSnapshot); break;
                case StandingKey.assetVarient: String(ref r, ref s.assetVarient); break;
                default: SkipProperty(ref r); break;
            }
        }
        return s;
    }

    public static ZNAStandingMotionInfo ReadMotionInfo(ref Utf8JsonReader r)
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

    public static ZNAStandingTransformSnapshot ReadSnapshot(ref Utf8JsonReader r)
    {
        var t = new ZNAStandingTransformSnapshot();
        int nextKey = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch ((SnapshotKey)KeyTable<SnapshotKey>.Find(ref r, ref nextKey))
            {
                case SnapshotKey.position: Vector3Value(ref r, ref t.position); break;
                case SnapshotKey.scale: Vector3Value(ref r, ref t.scale); break;
                default: SkipProperty(ref r); break;
            }
        }
        return t;
    }

    public static ZNAAudioClip ReadAudioClip(ref Utf8JsonReader r)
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

    public static ZNAActionParams ReadActionParams(ref Utf8JsonReader r) => FillActionParams(ref r, new ZNAActionParams());

    private static ZNAActionParams FillActionParams(ref Utf8JsonReader r, ZNAActionParams p)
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
}
