/*
 * Checks the UI image that displays a model by its render texture, and above all who owns the
 * model and who hears the load callback. LoadCubismAsset first looks in the pool and answers
 * before it returns; with nothing pooled it loads a template and answers once a copy of it is
 * shown. A load that is overtaken, or whose image is disabled or destroyed, is answered false,
 * once. Disabling the image gives a shown model back to the pool. Lua callbacks write to a list
 * that the tests read as Game.Calls, so both order and number are checked.
 */
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>The UI image that shows a model's render texture, borrowing the model from its pool or loading it by path.</summary>
[Collection(EngineCollection.Name)]
public sealed class RawImageTests
{
    /// <summary>
    /// The object is kept inactive while it is assembled, so the image is first enabled with its
    /// rectangle already in place; passing false leaves it disabled throughout.
    /// </summary>
    private static ZNACubismRawImage Image(bool active = true)
    {
        var obj = new SceneObject("portrait");
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(300, 400);
        var image = obj.AddComponent<ZNACubismRawImage>();
        obj.SetActive(active);
        return image;
    }

    /// <summary>
    /// Makes a Lua callback that appends its name and result to the calls table, for example
    /// "a:true".
    /// </summary>
    private static LuaFunction Recorder(LuaState lua, string name) =>
        lua.DoString<LuaFunction>($"return function(ok) calls[#calls + 1] = '{name}:' .. tostring(ok) end");

    [Fact]
    public void AModelFromItsPoolIsShownBeforeTheCallReturns_InOnlyUpdateModeWithTheMouthStill_AndGoesBackAsItWas()
    {
        using var stage = new CharacterStage(lua: true, resources: true);
        var lua = stage.Game!.Lua;
        lua.Require<object>("PoolMgr");
        stage.AddResources();
        var pooled = stage.AddFace("face", renderTexture: false);
        // Switched on beforehand so that the test can see the image turn it off while borrowing
        // the model and restore it on return.
        pooled.AutoMouthCtrlEnabled = true;
        // The pool name comes from the object's name, "face", which is also the asset name in
        // "chars|face"; that match is how the load finds this model.
        stage.Pool!.Push(pooled.RecyclePoolName, pooled);
        var image = Image();

        Assert.True(image.LoadCubismAsset("chars|face", Recorder(lua, "a")));
        Assert.Equal(["a:true"], stage.Game.Calls);
        Assert.Same(pooled, image.CubismCtrl);
        Assert.True(pooled.UserRenderTexture && pooled.OnlyUpdateRenderTexture);
        Assert.False(pooled.AutoMouthCtrlEnabled);
        Assert.Same(pooled.RenderTexture, image.texture);
        var rt = pooled.RenderTexture!;
        Assert.Equal((float)rt.Width / rt.Height, image.GetComponent<RatioFitter>()!.Ratio, 4);
        Assert.Equal(RatioFitMode.HeightControlsWidth, image.GetComponent<RatioFitter>()!.Mode);
        stage.Step(2);
        Assert.All(pooled.Model!.Drawables, d => Assert.Equal(31, d.SceneObject.Layer));   // not in the scene, only in the image

        image.SceneObject.SetActive(false);                    // disabling gives it back, as it was
        Assert.Null(image.CubismCtrl);
        Assert.Null(image.texture);
        Assert.False(pooled.UserRenderTexture);
        Assert.True(pooled.AutoMouthCtrlEnabled);
        Assert.False(pooled.CubismRenderTexture!.OnlyUpdateRenderTexture);
        Assert.Contains("Push:#ZNACubism_face:userdata", lua.DoString<LuaTable>("return PoolMgr.log").ToArray<string>());
    }

    [Fact]
    public void ALoadThatAPooledModelOvertakesAnswersFalseOnce_AndItsLateTemplateIsIgnored()
    {
        using var stage = new CharacterStage(lua: true, resources: true);
        var lua = stage.Game!.Lua;
        lua.Require<object>("PoolMgr");
        var res = stage.AddResources();
        var image = Image();
        var first = Recorder(lua, "first");
        Assert.True(image.LoadCubismAsset("chars|face", first));   // nothing pooled: the template loads
        Assert.Equal("chars|face", image.AssetPathOnLoading);
        var pooled = stage.AddFace("face", renderTexture: false);
        stage.Pool!.Push(pooled.RecyclePoolName, pooled);
        // The pooled model wins over the load still under way. The first callback is answered
        // false and released before the second hears true.
        Assert.True(image.LoadCubismAsset("chars|face", Recorder(lua, "second")));
        Assert.Equal(["first:false", "second:true"], stage.Game.Calls);
        Assert.False(LuaRef.IsAlive(first));
        // The overtaken load still finishes. Its template must not replace the shown model, call
        // back again or keep a reference to the asset.
        Assert.True(stage.RunUntil(() => !res.HasPendingLoads));   // the first load's template has arrived
        Assert.Equal(["first:false", "second:true"], stage.Game.Calls);
        Assert.Same(pooled, image.CubismCtrl);
        Assert.Equal(0, res.GetAssetCacheByABPath("chars|face")?.ReferenceCount ?? 0);
    }

    [Fact]
    public void AModelLoadedByPathIsACopyOfItsTemplate_HeldAsAHostOfTheCachedTemplate()
    {
        using var stage = new CharacterStage(lua: true, resources: true);
        var lua = stage.Game!.Lua;
        var res = stage.AddResources();
        var image = Image();
        Assert.True(image.LoadCubismAsset("chars|face", Recorder(lua, "load")));
        // True from the load means only that it was accepted; the callback comes in a later frame,
        // when the template has arrived.
        Assert.Empty(stage.Game.Calls);
        Assert.True(stage.RunUntil(() => stage.Game.Calls.Length > 0));
        Assert.Equal(["load:true"], stage.Game.Calls);
        var shown = image.CubismCtrl!;
        Assert.Equal("face(Clone)", shown.SceneObject.Name);
        Assert.Equal("#ZNACubism_face", shown.RecyclePoolName);
        Assert.Same(shown.RenderTexture, image.texture);
        // The copy is registered as a host of the cached template, which ties the cache entry to
        // the model that uses it.
        Assert.Contains(shown, res.GetAssetCacheByABPath("chars|face")!.hosts!);
        stage.Step(2);
        Assert.True(shown.CubismRenderTexture!.RenderCamera!.RenderCount > 0);
    }

    [Fact]
    public void WithoutAPoolManagerGivingBackDestroysTheModel_YetTheWaitingCallbackHearsFalse_AndTheImageLetsGoOfTheTexture()
    {
        using var stage = new CharacterStage(lua: true, resources: true);
        var lua = stage.Game!.Lua;
        stage.AddResources();
        // With no pool to return to, giving the model back has to destroy it instead.
        Vuvuzod.Core.AppFacade.Instance.RemoveManager(Vuvuzod.Core.ManagerName.ZNLPool);
        var image = Image();
        var shown = stage.AddFace("face", renderTexture: false);
        image.LoadCubism(shown);
        var texture = image.texture;
        Assert.NotNull(texture);
        var pending = Recorder(lua, "pending");
        // A load waiting for its template while a model is shown...
        SetPending(image, "chars|other", ok => { try { pending.Call(ok); } finally { pending.Release(); } });
        image.SceneObject.SetActive(false);
        // Destruction is seen after a step, so the stage runs one frame before the checks.
        stage.Step();
        Assert.True(shown.IsDestroyed);
        Assert.Equal(["pending:false"], stage.Game.Calls);
        Assert.False(LuaRef.IsAlive(pending));
        Assert.Null(image.texture);                           // its texture went back to the pool with the model
        Assert.Null(image.AssetPathOnLoading);
    }

    /// <summary>
    /// Puts the image into the state of a load in progress by writing its two private fields, path
    /// and callback, with no real load behind them.
    /// </summary>
    private static void SetPending(ZNACubismRawImage image, string path, Action<bool> callback)
    {
        ModelControlTests.SetField(image, "m_assetPathOnLoading", path);
        ModelControlTests.SetField(image, "m_callbackOnLoading", callback);
    }

    [Fact]
    public void ATemplateArrivingAtADisabledImageIsNotTaken_AndADestroyedImageTellsItsWaitingLoadFalse()
    {
        using var stage = new CharacterStage(lua: true, resources: true);
        var lua = stage.Game!.Lua;
        stage.AddResources();
        var image = Image();
        Assert.True(image.LoadCubismAsset("chars|face", Recorder(lua, "late")));
        image.SceneObject.SetActive(false);                    // no model shown: the load stays pending
        Assert.Equal("chars|face", image.AssetPathOnLoading);
        // The template arrives while the image is disabled, and only then is the callback answered
        // false; the checks below make sure no copy or camera was left behind.
        Assert.True(stage.RunUntil(() => stage.Game.Calls.Length > 0));
        Assert.Equal(["late:false"], stage.Game.Calls);
        Assert.Null(image.CubismCtrl);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<ZNACubismCtrl>(), c => c.SceneObject.Name == "face(Clone)");
        Assert.Equal(0, ZNACubismRenderTextureCam.PooledCount + SceneObject.FindObjectsOfType<ZNACubismRenderTextureCam>().Length);

        stage.Game.ClearCalls();
        // An image that has never been enabled still accepts a load, so destroying it must settle
        // the callback as well.
        var other = Image(active: false);
        var waiting = Recorder(lua, "gone");
        Assert.True(other.LoadCubismAsset("chars|face", waiting));
        EngineObject.DestroyImmediate(other.SceneObject);
        Assert.Equal(["gone:false"], stage.Game.Calls);
        Assert.False(LuaRef.IsAlive(waiting));
        // Ten more frames give the abandoned load time to finish; the list must still hold a
        // single answer.
        stage.Step(10);
        Assert.Equal(["gone:false"], stage.Game.Calls);
    }

    [Fact]
    public void NoTextureMeansNoShape_AndTemplatesWithoutAModelShowNothing()
    {
        using var stage = new CharacterStage();
        var image = Image();
        image.texture = null;
        var ratio = image.GetComponent<RatioFitter>()!.Ratio;
        // With no texture there is no width or height to divide, so the ratio must be a finite
        // number close to zero, not NaN or infinity, which would spoil the layout.
        Assert.True(float.IsFinite(ratio) && ratio <= 0.001f, $"ratio {ratio}");
        image.texture = new RenderTexture(200, 100);
        Assert.Equal(2f, image.GetComponent<RatioFitter>()!.Ratio);
        Assert.False(image.LoadCubismPrefab(null, true));
        Assert.False(image.LoadCubismPrefab(new SceneObject("plain"), false));
        bool? answer = null;
        // A refused load returns false and also calls back with false inside the call; the answer
        // starts as null, so a callback that never ran would fail the last check.
        Assert.False(image.LoadCubismAsset("chars|face", ok => answer = ok));   // no resource manager at all
        Assert.False(answer);
    }
}
