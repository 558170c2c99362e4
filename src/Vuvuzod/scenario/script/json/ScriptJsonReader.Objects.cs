using System.Text.Json;

namespace Vuvuzod.Scenario.Script;

internal static partial class ScriptJsonReader
{
    // Each reader starts on the object's "{" and ends on its "}".

    public static ZNAScript ReadScript(ref Utf8JsonReader r)
    {
        var s = new ZNAScript();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch (JsonKey.Chars(ref r))
            {
                case "id": Int(ref r, ref s.id); break;
                case "lastSectionID": Int(ref r, ref s.lastSectionID); break;
                case "type": Int(ref r, ref s.type); break;
                case "name": String(ref r, ref s.name); break;
                case "desc": String(ref r, ref s.desc); break;
                case "sections": s.sections = ObjArray(ref r, ReadSection, s.sections); break;
                case "conditions": s.conditions = StringArray(ref r, s.conditions); break;
                case "request": String(ref r, ref s.request); break;
                case "achieve": String(ref r, ref s.achieve); break;
                case "scriptEvent": String(ref r, ref s.scriptEvent); break;
                case "scene": String(ref r, ref s.scene); break;
                case "nextScene": String(ref r, ref s.nextScene); break;
                case "dependentAssetInfos": s.dependentAssetInfos = StringArray(ref r, s.dependentAssetInfos); break;
                case "linkedScriptIDs": s.linkedScriptIDs = IntArray(ref r, s.linkedScriptIDs); break;
                case "version": String(ref r, ref s.version); break;
                case "serialization": UInt(ref r, ref s.serialization); break;
                case "directLinks": s.directLinks = ObjArray(ref r, ReadLink, s.directLinks); break;
                case "directLinkRule": Int(ref r, ref s.directLinkRule); break;
                default: SkipProperty(ref r); break;
            }
        }
        return s;
    }

    public static ZNAScriptSection ReadSection(ref Utf8JsonReader r)
    {
        var s = new ZNAScriptSection();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch (JsonKey.Chars(ref r))
            {
                case "id": Int(ref r, ref s.id); break;
                case "type": Enum(ref r, ref s.type); break;
                case "uiStyleOption": Flags(ref r, ref s.uiStyleOption); break;
                case "theme": String(ref r, ref s.theme); break;
                case "transition": String(ref r, ref s.transition); break;
                case "transitionSpeed": Float(ref r, ref s.transitionSpeed); break;
                case "transitionAudioClip": s.transitionAudioClip = Obj(ref r, ReadAudioClip, s.transitionAudioClip); break;
                case "speaker": String(ref r, ref s.speaker); break;
                case "speakerID": Int(ref r, ref s.speakerID); break;
                case "speakerUseCustomColor": Bool(ref r, ref s.speakerUseCustomColor); break;
                case "speakerColor": ColorValue(ref r, ref s.speakerColor); break;
                case "sentence": s.sentence = Obj(ref r, ReadSentence, s.sentence); break;
                case "sentenceFadeInSpeed": Float(ref r, ref s.sentenceFadeInSpeed); break;
                case "locationID": Int(ref r, ref s.locationID); break;
                case "locationName": String(ref r, ref s.locationName); break;
                case "intro": String(ref r, ref s.intro); break;
                case "autoLastingTime": Float(ref r, ref s.autoLastingTime); break;
                case "branchRoot": s.branchRoot = Obj(ref r, ReadBranchRoot, s.branchRoot); break;
                case "backgroundABPath": String(ref r, ref s.backgroundABPath); break;
                case "backgroundGUID": String(ref r, ref s.backgroundGUID); break;
                case "prefabBackgroundABPath": String(ref r, ref s.prefabBackgroundABPath); break;
                case "prefabBackgroundGUID": String(ref r, ref s.prefabBackgroundGUID); break;
                case "hideBackground": Bool(ref r, ref s.hideBackground); break;
                case "standings": s.standings = ObjArray(ref r, ReadStanding, s.standings); break;
                case "mainSpeakerIndex": Int(ref r, ref s.mainSpeakerIndex); break;
                case "mainSpeakerDisableMouth": Bool(ref r, ref s.mainSpeakerDisableMouth); break;
                case "protagonistStanding": s.protagonistStanding = Obj(ref r, ReadStanding, s.protagonistStanding); break;
                case "muteBgm": Bool(ref r, ref s.muteBgm); break;
                case "bgmAudioClip": s.bgmAudioClip = Obj(ref r, ReadAudioClip, s.bgmAudioClip); break;
                case "cvAudioClip": s.cvAudioClip = Obj(ref r, ReadAudioClip, s.cvAudioClip); break;
                case "seAudioClip": s.seAudioClip = Obj(ref r, ReadAudioClip, s.seAudioClip); break;
                case "loopSEAudioClip": s.loopSEAudioClip = Obj(ref r, ReadAudioClip, s.loopSEAudioClip); break;
                case "stageActionParams": s.stageActionParams = ObjInPlace(ref r, FillActionParams, s.stageActionParams); break;
                case "uiActionParams": s.uiActionParams = ObjInPlace(ref r, FillActionParams, s.uiActionParams); break;
                case "protagonistFrameActionParams": s.protagonistFrameActionParams = ObjInPlace(ref r, FillActionParams, s.protagonistFrameActionParams); break;
                case "comicABPath": String(ref r, ref s.comicABPath); break;
                case "comicGUID": String(ref r, ref s.comicGUID); break;
                case "comicAutoDismiss": Bool(ref r, ref s.comicAutoDismiss); break;
                case "simpleCGABPath": String(ref r, ref s.simpleCGABPath); break;
                case "simpleCGGUID": String(ref r, ref s.simpleCGGUID); break;
                case "playSimpleCGEnter": Bool(ref r, ref s.playSimpleCGEnter); break;
                case "playSimpleCGExit": Bool(ref r, ref s.playSimpleCGExit); break;
                case "prefabCGABPath": String(ref r, ref s.prefabCGABPath); break;
                case "prefabCGGUID": String(ref r, ref s.prefabCGGUID); break;
                case "overlay": String(ref r, ref s.overlay); break;
                case "deferredOverlay": String(ref r, ref s.deferredOverlay); break;
                case "stagePP": String(ref r, ref s.stagePP); break;
                case "sectionEvent": String(ref r, ref s.sectionEvent); break;
                case "request": String(ref r, ref s.request); break;
                case "achieve": String(ref r, ref s.achieve); break;
                case "next": s.next = Obj(ref r, ReadLink, s.next); break;
                case "skinParams": s.skinParams = Obj(ref r, ReadSkinParams, s.skinParams); break;
                default: SkipProperty(ref r); break;
            }
        }
        return s;
    }

    public static ZNASentence ReadSentence(ref Utf8JsonReader r)
    {
        var s = new ZNASentence();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (JsonKey.Chars(ref r) is "sections") s.sections = ObjArray(ref r, ReadSentenceSection, s.sections);
            else SkipProperty(ref r);
        }
        return s;
    }

    public static ZNASentenceSection ReadSentenceSection(ref Utf8JsonReader r)
    {
        var s = new ZNASentenceSection();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch (JsonKey.Chars(ref r))
            {
                case "index": Int(ref r, ref s.index); break;
                case "content": String(ref r, ref s.content); break;
                case "fontStyle": Enum(ref r, ref s.fontStyle); break;
                case "fontColor": ColorValue(ref r, ref s.fontColor); break;
                case "isCustomColor": Bool(ref r, ref s.isCustomColor); break;
                case "mark": Enum(ref r, ref s.mark); break;
                default: SkipProperty(ref r); break;
            }
        }
        return s;
    }

    public static ZNAScriptLink ReadLink(ref Utf8JsonReader r) => FillLink(ref r, new ZNAScriptLink());

    private static ZNAScriptLink FillLink(ref Utf8JsonReader r, ZNAScriptLink l)
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch (JsonKey.Chars(ref r))
            {
                case "scriptID": Int(ref r, ref l.scriptID); break;
                case "sectionID": Int(ref r, ref l.sectionID); break;
                default: SkipProperty(ref r); break;
            }
        }
        return l;
    }

    public static ZNABranchRoot ReadBranchRoot(ref Utf8JsonReader r)
    {
        var b = new ZNABranchRoot();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch (JsonKey.Chars(ref r))
            {
                case "index": Int(ref r, ref b.index); break;
                case "desc": String(ref r, ref b.desc); break;
                case "type": Enum(ref r, ref b.type); break;
                case "branches": b.branches = ObjArray(ref r, ReadBranch, b.branches); break;
                default: SkipProperty(ref r); break;
            }
        }
        return b;
    }

    public static ZNABranch ReadBranch(ref Utf8JsonReader r)
    {
        var b = new ZNABranch();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch (JsonKey.Chars(ref r))
            {
                case "index": Int(ref r, ref b.index); break;
                case "branchName": String(ref r, ref b.branchName); break;
                case "branchContent": b.branchContent = Obj(ref r, ReadSentence, b.branchContent); break;
                case "conditions": b.conditions = StringArray(ref r, b.conditions); break;
                case "request": String(ref r, ref b.request); break;
                case "achieve": String(ref r, ref b.achieve); break;
                case "branchEvent": String(ref r, ref b.branchEvent); break;
                case "embeddedScript": b.embeddedScript = Obj(ref r, ReadScript, b.embeddedScript); break;
                case "branchLink": b.branchLink = ObjInPlace(ref r, FillLink, b.branchLink); break;
                default: SkipProperty(ref r); break;
            }
        }
        return b;
    }

    public static ZNASkinParams ReadSkinParams(ref Utf8JsonReader r)
    {
        var p = new ZNASkinParams();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (JsonKey.Chars(ref r) is "skinParams") p.skinParams = ObjArray(ref r, ReadSkinParam, p.skinParams);
            else SkipProperty(ref r);
        }
        return p;
    }

    public static ZNASkinParam ReadSkinParam(ref Utf8JsonReader r)
    {
        var p = new ZNASkinParam();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch (JsonKey.Chars(ref r))
            {
                case "key": String(ref r, ref p.key); break;
                case "value": String(ref r, ref p.value); break;
                default: SkipProperty(ref r); break;
            }
        }
        return p;
    }

    public static ZNAStanding ReadStanding(ref Utf8JsonReader r)
    {
        var s = new ZNAStanding();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch (JsonKey.Chars(ref r))
            {
                case "index": Int(ref r, ref s.index); break;
                case "type": Enum(ref r, ref s.type); break;
                case "simpleSpriteABPath": String(ref r, ref s.simpleSpriteABPath); break;
                case "simpleSpriteGUID": String(ref r, ref s.simpleSpriteGUID); break;
                case "live2DCubismABPath": String(ref r, ref s.live2DCubismABPath); break;
                case "live2DCubismGUID": String(ref r, ref s.live2DCubismGUID); break;
                case "headSpriteABPath": String(ref r, ref s.headSpriteABPath); break;
                case "headSpriteGUID": String(ref r, ref s.headSpriteGUID); break;
                case "offset": Vector2Value(ref r, ref s.offset); break;
                case "scale": Float(ref r, ref s.scale); break;
                case "mirror": Bool(ref r, ref s.mirror); break;
                case "order": Int(ref r, ref s.order); break;
                case "live2DMotionInfos": s.live2DMotionInfos = ObjArray(ref r, ReadMotionInfo, s.live2DMotionInfos); break;
                case "enterStyle": Enum(ref r, ref s.enterStyle); break;
                case "exitStyle": Enum(ref r, ref s.exitStyle); break;
                case "enterDuration": Float(ref r, ref s.enterDuration); break;
                case "exitDuration": Float(ref r, ref s.exitDuration); break;
                case "initalTransformSnapshot": s.initalTransformSnapshot = Obj(ref r, ReadSnapshot, s.initalTransformSnapshot); break;
                case "assetVarient": String(ref r, ref s.assetVarient); break;
                default: SkipProperty(ref r); break;
            }
        }
        return s;
    }

    public static ZNAStandingMotionInfo ReadMotionInfo(ref Utf8JsonReader r)
    {
        var m = new ZNAStandingMotionInfo();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch (JsonKey.Chars(ref r))
            {
                case "name": String(ref r, ref m.name); break;
                case "startTime": Float(ref r, ref m.startTime); break;
                case "emotionABPath": String(ref r, ref m.emotionABPath); break;
                case "emotionGUID": String(ref r, ref m.emotionGUID); break;
                default: SkipProperty(ref r); break;
            }
        }
        return m;
    }

    public static ZNAStandingTransformSnapshot ReadSnapshot(ref Utf8JsonReader r)
    {
        var t = new ZNAStandingTransformSnapshot();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch (JsonKey.Chars(ref r))
            {
                case "position": Vector3Value(ref r, ref t.position); break;
                case "scale": Vector3Value(ref r, ref t.scale); break;
                default: SkipProperty(ref r); break;
            }
        }
        return t;
    }

    public static ZNAAudioClip ReadAudioClip(ref Utf8JsonReader r)
    {
        var a = new ZNAAudioClip();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch (JsonKey.Chars(ref r))
            {
                case "clipABPath": String(ref r, ref a.clipABPath); break;
                case "volume": Float(ref r, ref a.volume); break;
                case "delay": Float(ref r, ref a.delay); break;
                case "clipGUID": String(ref r, ref a.clipGUID); break;
                default: SkipProperty(ref r); break;
            }
        }
        return a;
    }

    public static ZNAActionParams ReadActionParams(ref Utf8JsonReader r) => FillActionParams(ref r, new ZNAActionParams());

    private static ZNAActionParams FillActionParams(ref Utf8JsonReader r, ZNAActionParams p)
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            switch (JsonKey.Chars(ref r))
            {
                case "action": Enum(ref r, ref p.action); break;
                case "waitActionDone": Bool(ref r, ref p.waitActionDone); break;
                case "actionDelay": Float(ref r, ref p.actionDelay); break;
                case "actionDuration": Float(ref r, ref p.actionDuration); break;
                case "actionFactor": Float(ref r, ref p.actionFactor); break;
                default: SkipProperty(ref r); break;
            }
        }
        return p;
    }
}
