using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>A section is ready to be shown; a null current section means the script has ended.</summary>
public delegate void ZNAUpdateSectionContent(ZNAScriptSection? currentSection, ZNAScriptSection? lastSection, ZNACorePlayer.RuntimePlayParams runtimeParams);

/// <summary>A compiled listener of a view hook; it must call <paramref name="handledCallback"/> exactly once.</summary>
public delegate void ZNAViewHookListener(string? hookName, ZNACorePlayer.RuntimePlayParams runtimeParams, Action handledCallback);

/// <summary>Completion of a compiled view hook call.</summary>
public delegate void ZNAViewHooked(string? hookName, ZNACorePlayer.RuntimePlayParams runtimeParams);

/// <summary>Progress (0 to 1) of caching a script's assets.</summary>
public delegate void ZNAUpdateAssetCachingProgress(float progress);
