using Quarl;

namespace Vuvuzod.Scenario.Characters;

/// <summary>Lends a slot a model instance made from <paramref name="cubismPrefab"/> (pooled when it can be); null when none can be had.</summary>
public delegate IZNAStandingModel? CreateLive2DCubismHandler(IZNAStandingModel? cubismPrefab);

/// <summary>Takes back a model instance a slot no longer shows.</summary>
public delegate void RecycleLive2DCubismHandler(IZNAStandingModel? cubism);

/// <summary>Lends a slot a scene object registered as an external standing that shows <paramref name="cubismPrefab"/> or <paramref name="simpleSprite"/>; null when none is free.</summary>
public delegate ZNAExternalStandingInfo? GetExternalStandingInfoHandler(IZNAStandingModel? cubismPrefab, Sprite? simpleSprite);

/// <summary>Takes back an external standing a slot no longer shows.</summary>
public delegate void RecycleExternalStandingInfoHandler(ZNAExternalStandingInfo? externalStandingInfo);
