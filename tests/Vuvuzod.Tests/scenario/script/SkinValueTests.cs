/*
 * Checks how a view's pre-set values are reset to their defaults or replaced by a requester's
 * answers, and how the world screen size is computed. MakeSkin builds one view whose numbers,
 * strings, UI components and objects pair a "CNF_" name with a "DEFAULT_CNF_" name.
 * ResetCnfValueToDefault copies the default over its partner, while FallbackRequestCnfValue asks a
 * callback for each configurable value and applies answers of the right kind. The scene objects
 * need an engine, so a headless host lives for the length of each test.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

/// <summary>A skin view's configurable ("CNF_") pre-set values: answers from a requester and defaults beside them.</summary>
[Collection(EngineCollection.Name)]
public sealed class SkinValueTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own host and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static ZNLViewNumberValuePair N(string name, float n) => new() { name = name, number = n };
    private static ZNLViewStringValuePair S(string name, string? v) => new() { name = name, value = v };
    private static ZNLViewUOPair O(string name, EngineObject? d) => new() { name = name, data = d };

    /// <summary>
    /// Keeps hold of the components and sprites put into the view, so that tests can compare by
    /// reference.
    /// </summary>
    private sealed record Skin(ZNLView View, Text Label, Image Picture, Sprite Plain, Sprite Fancy);

    /// <summary>
    /// Each value differs from its default, so a reset is visible. The defaults are ordinary
    /// entries in the same lists, told apart only by the prefix of their name.
    /// </summary>
    private static Skin MakeSkin()
    {
        var obj = new SceneObject("skin");
        var view = obj.AddComponent<ZNLView>();
        var label = new SceneObject("label").AddComponent<Text>();
        var defaultLabel = new SceneObject("default label").AddComponent<Text>();
        defaultLabel.Value = "Mira";
        defaultLabel.Color = new Color(0.2f, 0.5f, 0.5f, 1f);
        var picture = new SceneObject("picture").AddComponent<Image>();
        var texture = new Texture2D(2, 2);
        var plain = new Sprite(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), name: "plain");
        var fancy = new Sprite(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), name: "fancy");
        // Bools are stored as numbers, 0 or 1. "Plain" has no "CNF_" prefix and must be left alone
        // by both operations.
        view.PreSetupNumbers = [N("CNF_Number_Speed", 5), N("DEFAULT_CNF_Number_Speed", 1), N("CNF_Bool_Shake", 0), N("DEFAULT_CNF_Bool_Shake", 1), N("Plain", 7)];
        view.PreSetupStrings = [S("CNF_String_Title", "x"), S("DEFAULT_CNF_String_Title", "Chapter 1"), S("CNF_Color_Tint", "#000000FF")];
        // One label stands under two names, so its text and its colour are set separately, both
        // from the default label. The Image takes its default straight from a sprite.
        view.PreSetupUIComponents = [O("CNF_String_Speaker", label), O("DEFAULT_CNF_String_Speaker", defaultLabel),
            O("CNF_Color_Speaker", label), O("DEFAULT_CNF_Color_Speaker", defaultLabel), O("CNF_Sprite_Frame", picture), O("DEFAULT_CNF_Sprite_Frame", plain)];
        // Here the slot holds the sprite itself, so replacing the value swaps the slot's reference
        // rather than a property of a component.
        view.PreSetupObjects = [O("CNF_Sprite_Token", fancy), O("DEFAULT_CNF_Sprite_Token", plain)];
        return new Skin(view, label, picture, plain, fancy);
    }

    [Fact]
    public void Defaults_replace_every_configurable_value_that_has_one()
    {
        var s = MakeSkin();
        ZNAConst.ResetCnfValueToDefault(s.View);

        Assert.Equal(1f, s.View.GetPreSetupNumber("CNF_Number_Speed"));
        Assert.Equal(1f, s.View.GetPreSetupNumber("CNF_Bool_Shake"));
        Assert.Equal(7f, s.View.GetPreSetupNumber("Plain"));
        Assert.Equal("Chapter 1", s.View.GetPreSetupString("CNF_String_Title"));
        Assert.Equal("#000000FF", s.View.GetPreSetupString("CNF_Color_Tint"));   // no default: kept
        Assert.Equal("Mira", s.Label.Value);
        Assert.Equal(new Color(0.2f, 0.5f, 0.5f, 1f), s.Label.Color);
        // The Image stays in its slot and receives the default sprite, while the Token slot itself
        // now refers to that sprite.
        Assert.Same(s.Plain, s.Picture.Sprite);
        Assert.Same(s.Plain, s.View.GetPreSetupUO("CNF_Sprite_Token"));
        // A null view must be accepted without an exception.
        ZNAConst.ResetCnfValueToDefault(null);
    }

    [Fact]
    public void Answers_of_the_kind_a_name_asks_for_are_applied_and_others_ignored()
    {
        var s = MakeSkin();
        var asked = new List<string>();
        // A name's type decides which answers fit: a double is narrowed to a float, a bool becomes
        // 0 or 1, and a Color meant for a string slot is written as hex text.
        var answers = new Dictionary<string, object?>
        {
            ["CNF_Number_Speed"] = 2.5,                    // a Lua number
            ["CNF_Bool_Shake"] = true,
            ["CNF_String_Title"] = 12,                     // not a string: ignored
            ["CNF_Color_Tint"] = new Color(1f, 0f, 0f, 1f),
            ["CNF_String_Speaker"] = "Tobi",
            ["CNF_Color_Speaker"] = "red",                 // a colour is asked for: ignored
            ["CNF_Sprite_Frame"] = s.Fancy,
            ["CNF_Sprite_Token"] = s.Plain,
        };
        ZNAConst.FallbackRequestCnfValue(s.View, (key, current) =>
        {
            // Records the value as it was before the answer is applied, hence "5" for the speed
            // although the answer is 2.5. A sprite is described by its name.
            asked.Add($"{key}={current}");
            return answers.GetValueOrDefault(key);
        });

        Assert.Equal(2.5f, s.View.GetPreSetupNumber("CNF_Number_Speed"));
        Assert.Equal(1f, s.View.GetPreSetupNumber("CNF_Bool_Shake"));
        Assert.Equal("x", s.View.GetPreSetupString("CNF_String_Title"));
        // The colour is stored as eight hex digits with alpha last, in the same form as the
        // "#000000FF" it replaces.
        Assert.Equal("#FF0000FF", s.View.GetPreSetupString("CNF_Color_Tint"));
        Assert.Equal("Tobi", s.Label.Value);
        Assert.Same(s.Fancy, s.Picture.Sprite);
        Assert.Same(s.Plain, s.View.GetPreSetupUO("CNF_Sprite_Token"));
        // Only configurable values are asked for, each with its current value as text.
        Assert.Contains("CNF_Number_Speed=5", asked);
        Assert.Contains("CNF_Sprite_Token=fancy", asked);
        Assert.DoesNotContain(asked, a => a.StartsWith("DEFAULT_", StringComparison.Ordinal) || a.StartsWith("Plain", StringComparison.Ordinal));
        // Without a requester the call must simply return.
        ZNAConst.FallbackRequestCnfValue(s.View, null);
    }

    [Fact]
    public void The_world_screen_size_is_the_orthographic_size_or_the_perspective_height_at_the_targets_depth()
    {
        var ortho = new SceneObject("ortho").AddComponent<Camera>();
        ortho.Orthographic = true;
        ortho.OrthographicSize = 6.2f;
        // An orthographic camera needs no target, since its size does not depend on depth.
        Assert.Equal(6.2f, ZNAConst.CalculateWorldScreenSize(ortho, null));

        // The tag is what lets the call with a null camera below find this one as the main camera.
        var cameraObject = new SceneObject("perspective") { Tag = "MainCamera" };
        var perspective = cameraObject.AddComponent<Camera>();
        perspective.Orthographic = false;
        perspective.FieldOfView = 90f;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(3, 4, 5);
        // Depth is measured along the view axis: from -10 to 5 is 15. Half of 90 degrees has a
        // tangent of 1, so the half-height is also 15. The target's x and y must not count; the
        // straight distance would be about 15.8.
        Assert.Equal(15f, ZNAConst.CalculateWorldScreenSize(perspective, target), 3);
        Assert.Equal(15f, ZNAConst.CalculateWorldScreenSize(null, target), 3);   // the main camera
        // With no target there is no depth to measure, and the result is 0.
        Assert.Equal(0f, ZNAConst.CalculateWorldScreenSize(perspective, null), 3);
    }
}
