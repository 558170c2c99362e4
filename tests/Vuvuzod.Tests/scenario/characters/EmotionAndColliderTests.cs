/*
 * Checks two things a character carries along: an emotion view shown beside the face during part
 * of a motion, and trigger boxes laid over its larger drawables. The emotion tests attach a copy
 * of a template view and step the stage past the motion's emotion events, once with plain copies
 * and once with the Lua pool, whose log shows views being taken and given back. The collider test
 * uses a small model with sizes in round units and toggles EnableCollider. Changes to the scene
 * show only after frames have been stepped, so most checks follow a Step.
 */
using System.Numerics;
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Quarl.Physics;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>Emotion views beside the face during a motion, and touch colliders that follow the drawables.</summary>
[Collection(EngineCollection.Name)]
public sealed class EmotionAndColliderTests
{
    /// <summary>
    /// The name matters because the pool key is built from it without any "(Clone)": "anger(Clone)"
    /// belongs to the pool "#ZNAEmotion_anger".
    /// </summary>
    private static ZNLView EmotionTemplate(string name = "sweat")
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var view = obj.AddComponent<ZNLView>();
        view.m_autoLoadLuaModulePath = "views/EmotionCtrl";
        return view;
    }

    [Fact]
    public void WithoutAPoolAnEmotionIsACopyAttachedHidden_ShownBetweenTheMotionsEmotionEvents_AndDestroyedWhenCleared()
    {
        using var stage = new CharacterStage();
        var face = stage.AddFace(renderTexture: false);
        face.EmotionStart("");                                 // nothing attached: nothing happens
        var template = EmotionTemplate();
        face.FallbackEmotionOffset = new Vector3(0.5f, 3f, 0f);
        face.SetEmotion(template);
        var view = face.CurrentEmotionView!;
        Assert.NotSame(template, view);
        Assert.Same(face.Transform, view.Transform.Parent);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal("#ZNAEmotion_sweat", ZNACubismCtrl.ToEmotionPoolKey(view));

        face.PlayMotion("surprised", true);
        // Six frames are about 0.2 s, still before the emotion start, so the view has to stay
        // hidden although the motion is running.
        stage.Step(6);
        Assert.False(view.SceneObject.ActiveSelf);
        stage.Step(5);                                         // 0.37 s: past the emotion start at 0.3 s
        Assert.True(view.SceneObject.ActiveSelf);
        // No motion parameters were given to this face, so the position comes from
        // FallbackEmotionOffset.
        Assert.Equal(new Vector3(0.5f, 3f, 0f), view.Transform.LocalPosition);
        stage.Step(40);                                        // past the emotion end at 1.6 s
        Assert.False(view.SceneObject.ActiveSelf);

        face.PlayMotion("idle", false);
        face.PlayMotion("surprised", false);                   // faded into: its events count as well
        // Twelve frames are about 0.4 s, past the start event at 0.3 s.
        stage.Step(12);
        Assert.True(view.SceneObject.ActiveSelf);

        // The face lets go of the view at once, but the object itself is destroyed only as the
        // frame is processed, hence the step before the check. The template belongs to the caller
        // and must survive.
        face.ClearEmotion();
        Assert.Null(face.CurrentEmotionView);
        stage.Step();
        Assert.True(view.IsDestroyed);
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void WithThePoolTheViewComesFromAndGoesBackToItsPool_AtTheMotionsOwnOffset_ToldTheSortingOrder()
    {
        using var stage = new CharacterStage(lua: true);
        var lua = stage.Game!.Lua;
        // The pool module has to be loaded before the first SetEmotion; without a pool the face
        // makes and destroys its own copies, as in the test above.
        lua.Require<object>("PoolMgr");
        // Differs from the face's fallback in being tied to one motion: the view must appear at
        // this offset while "surprised" plays.
        var surprised = new ZNACubismMotionParams { motionName = "surprised", hasCustomEmotionOffset = true, customEmotionOffset = new Vector3(-0.4f, 3.6f, 0f) };
        var face = stage.AddFace(renderTexture: false, motions: [surprised]);
        face.MainSortingOrder = 8;
        var template = EmotionTemplate("anger(Clone)");
        face.SetEmotion(template);
        var first = face.CurrentEmotionView!;
        face.ClearEmotion();                                   // into the pool named after the view
        Assert.False(first.IsDestroyed);

        face.SetEmotion(template);
        Assert.Same(first, face.CurrentEmotionView);           // out of the pool again
        // Clearing the recorded calls here means the sorting order found below was sent when the
        // view was shown, not when it was attached.
        stage.Game.ClearCalls();
        face.PlayMotion("surprised", true);
        stage.Step(12);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(-0.4f, 3.6f, 0f), first.Transform.LocalPosition);
        Assert.Contains("SetSortingOrder:8", stage.Game.Calls);

        using var log = lua.DoString<Quarl.Lua.LuaTable>("return PoolMgr.log");
        // The filter drops lines of other pools, and Skip(1) drops the first emotion line, logged
        // before the push checked here. What remains is ClearEmotion's push followed by the second
        // SetEmotion's pop.
        Assert.Equal(["Push:#ZNAEmotion_anger:table", "Pop:#ZNAEmotion_anger:false"],
            log.ToArray<string>().Where(l => l.Contains("Emotion")).Skip(1).ToArray());
        // The view is a child of the face and would be destroyed with it, leaving the pool without
        // it, so it has to be pushed back before the model goes.
        EngineObject.DestroyImmediate(face.SceneObject);     // a model that goes away gives its view back first
        using var after = lua.DoString<Quarl.Lua.LuaTable>("return PoolMgr.log");
        Assert.Equal("Push:#ZNAEmotion_anger:table", after.ToArray<string>()[^1]);
    }

    /// <summary>A model of two drawables, "Big" (10 x 10 units) and "Long" (20 x 1 units), and a parameter that fades "Long".</summary>
    private static ModelData Boxes()
    {
        // With 100 pixels to the unit, the 1000 x 1000 and 2000 x 100 pixel drawables become 10 x
        // 10 and 20 x 1 units. "Fade" starts at 1 and its value is used as the opacity of "Long",
        // so both drawables begin visible.
        var b = new ModelBuilder("boxes", textureSize: 64, pixelsPerUnit: 100f) { TextureScale = 0.01f };
        b.Parameter("Fade", 0, 1, 1);
        b.Drawable("Big", new Vector2(0, 500), new Vector2(1000, 1000), Paint.Solid(Color.White), 1, 1);
        b.Drawable("Long", new Vector2(0, -50), new Vector2(2000, 100), Paint.Solid(Color.White), 1, 1)
            .Keyed("Fade", [0, 1], (_, _) => Vector2.Zero, k => k);
        return ModelData.Load(b.Build());
    }

    [Fact]
    public void OnlyDrawablesWhoseDiagonalReachesTheThresholdGetColliders_WhichFollowTheMeshAndItsVisibility()
    {
        using var stage = new CharacterStage();
        var ctrl = ZNACubismModelFactory.Create(Boxes(), renderTexture: false);
        Assert.Null(ctrl.Colliders);
        ctrl.EnableCollider = true;
        // 10 x 10 has a squared diagonal of 200, below 20 squared; 20 x 1 has 401.
        var entry = Assert.Single(ctrl.Colliders!);
        Assert.Equal("Long", entry.renderer!.Id);
        var collider = entry.collider!;
        Assert.True(collider.IsTrigger && collider.Enabled);
        // The box is taken from the mesh in units: 2000 x 100 pixels give 20 x 1, and a centre 50
        // pixels below the origin gives an offset of -0.5.
        Assert.Equal(new Vector2(20f, 1f), collider.Size);
        Assert.Equal(new Vector2(0f, -0.5f), collider.Offset);

        ctrl.Model!.SetParameter("Fade", 0f);                 // the drawable fades out: its collider goes off
        ctrl.Model.UpdateNow();
        stage.Step(3);                                         // fixed steps refresh the colliders
        Assert.False(collider.Enabled);
        ctrl.Model.SetParameter("Fade", 1f);
        ctrl.Model.UpdateNow();
        stage.Step(3);
        Assert.True(collider.Enabled);
        // Switching off only disables the boxes and keeps the list, which is why switching on
        // again yields the same collider object.
        ctrl.EnableCollider = false;
        Assert.False(collider.Enabled);
        ctrl.EnableCollider = true;
        Assert.Same(collider, Assert.Single(ctrl.Colliders!).collider);   // made once, reused

        // "Big" would pass this threshold, its squared diagonal of 200 being above 25, so its
        // missing collider proves that the existing list was kept.
        ZNACubismCtrl.ColliderThresholdSize = 5f;              // the list is not made again for a new threshold
        ctrl.EnableCollider = true;
        Assert.Single(ctrl.Colliders!);
        Assert.Null(ctrl.Model.FindDrawable("Big")!.GetComponent<BoxCollider2D>());
    }
}
