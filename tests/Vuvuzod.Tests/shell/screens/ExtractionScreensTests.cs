/*
 * Checks the two moving parts of the extraction screen: the board that follows progress messages,
 * and the slide show that pages through texts and pictures from a bundle. Each test builds its
 * components in a ShellWorld of its own, with Settings pointed at a file there because the show
 * stores its slide index in Settings. The bundle has to lie in the package folder before the show
 * is created, since the show looks for it right then and fills its first slide on the first
 * stepped frame. Time moves only by stepping frames, so waits are counted in frames of 0.05 s.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quarl;
using Quarl.UI;
using RW5;
using StbImageWriteSharp;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Shell;

/// <summary>The extraction board and the slide show of the extraction screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class ExtractionScreensTests : IDisposable
{
    private readonly ShellWorld m_w = new();

    public ExtractionScreensTests() => Settings.UseFile(Path.Combine(m_w.Root, "settings.json"));

    public void Dispose()
    {
        // Settings is static and outlives the test, so it is turned away from this world's file
        // before the world goes.
        Settings.UseFile(null);
        m_w.Dispose();
    }

    private static T Ui<T>(string name, SceneObject? parent = null) where T : Component
    {
        var go = new SceneObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<T>();
    }

    [Theory]
    [InlineData(0.25f, "25%")]
    [InlineData(0.004f, "0%")]
    [InlineData(0.995f, "100%")]    // rounded, not cut
    [InlineData(1f, "100%")]
    public void TheBoardFollowsLocalExtractMessagesWithARoundedPercentage(float progress, string shown)
    {
        var msg = Ui<Text>("msg");
        var percent = Ui<Text>("percent");
        var slider = Ui<Slider>("slider");
        var go = new SceneObject("board");
        // The object stays inactive until its component list is filled: the board writes its
        // opening note when it wakes, and by then it must know its text fields.
        go.SetActive(false);
        var board = go.AddComponent<TempExtractResBoardView>();
        // The scene may name the component itself or the object carrying it.
        board.m_preSetupUIComponents =
        [
            new() { name = "Txt_Msg", data = msg }, new() { name = "Txt_Progress", data = percent.SceneObject }, new() { name = "Slider_Progress", data = slider },
        ];
        go.SetActive(true);
        Assert.Equal(ZNLMultiLangManager.UI_TEXT(TempExtractResBoardView.FreeOfDataText), msg.Value);

        // The first list item carries the progress. For 0.995 the label shows 99.5 rounded up to
        // 100%, while the slider keeps the unrounded 0.995.
        AppFacade.Instance.SendMessageCommand(NotiConst.LOCAL_EXTRACT, new List<object?> { progress, 0f, "msg", null, null });
        Assert.Equal(shown, percent.Value);
        Assert.Equal(progress, slider.Value, 4);

        // Other messages and a board that is gone are not followed.
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_DOWNLOAD, new List<object?> { 0.5f });
        Assert.Equal(shown, percent.Value);
        // The label sits on an object of its own, not below the board, so it can still be read
        // once the board is destroyed.
        EngineObject.DestroyImmediate(go);
        AppFacade.Instance.SendMessageCommand(NotiConst.LOCAL_EXTRACT, new List<object?> { 0.5f });
        Assert.Equal(shown, percent.Value);
    }

    private static byte[] Png()
    {
        // 4 by 4 pixels with 4 bytes each make 64 bytes, all set to the same value.
        var data = new byte[4 * 4 * 4];
        Array.Fill(data, (byte)200);
        using var s = new MemoryStream();
        new ImageWriter().WritePng(data, 4, 4, ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    private void WriteSlides(int count)
    {
        // Numbering starts at 1 so that text, title and picture of one slide share the number the
        // show reports as its index.
        var texts = new JsonArray(Enumerable.Range(1, count).Select(i => (JsonNode)("text " + i)).ToArray());
        var titles = new JsonArray(Enumerable.Range(1, count).Select(i => (JsonNode)("title " + i)).ToArray());
        var config = new JsonObject { ["type"] = UILoadingTextConfig.DataTypeName, ["data"] = new JsonObject { ["textList"] = texts, ["titleList"] = titles } };
        var w = new BundleWriter(UIExtractScreenLoading.BundleFileName)
            .AddAsset("assets/loading/UILoadingTextConfig.asset", "data", Encoding.UTF8.GetBytes(config.ToJsonString()));
        // The sprite inside each picture asset bears the picture's name, which is how a test
        // recognises the poster's current slide.
        for (int i = 1; i <= count; i++)
            w.AddAsset($"assets/loading/Loading_Img_{i}.png", "texture", Png(), subAssets: [new BundleSubAsset("Loading_Img_" + i, "sprite", new JsonObject())]);
        w.Save(Path.Combine(m_w.PackageFolder, UIExtractScreenLoading.BundleFileName));
    }

    /// <summary>
    /// The show wakes as soon as it is added, before its fields are set here. That works because
    /// the fields are first needed on the next stepped frame; stepping must therefore wait until
    /// this method has returned.
    /// </summary>
    private (UIExtractScreenLoading Show, Text Desc, Text Title, Image Poster, Image[] Markers) MakeShow(int markers)
    {
        var core = new SceneObject("timeline");
        var images = new Image[markers];
        for (int i = 0; i < markers; i++) images[i] = Ui<Image>("Img_TimeLine_" + (i + 1), core);
        var desc = Ui<Text>("desc");
        var title = Ui<Text>("title");
        var poster = Ui<Image>("poster");
        var show = Ui<UIExtractScreenLoading>("show");
        show.m_timeCore = core;
        show.m_timeDesc = desc;
        show.m_title = title;
        show.m_poster = poster;
        return (show, desc, title, poster, images);
    }

    /// <summary>
    /// The colour of the current slide's marker, 66/255, 1 and 226/255 for red, green and blue; the
    /// other markers are white.
    /// </summary>
    private static readonly Color Selected = new(0x42 / 255f, 1f, 0xE2 / 255f, 1f);

    [Fact]
    public void ThreeSlidesCycleByThemselvesAndATapAfterTheWaitMovesOnAtOnce()
    {
        WriteSlides(3);
        var (show, desc, title, poster, markers) = MakeShow(3);
        m_w.Host.Step();                                           // Start: slide 1
        Assert.Equal(3, show.m_maxIndex);

        void Expect(int index)
        {
            Assert.Equal(index, show.m_index);
            Assert.Equal("text " + index, desc.Value);
            Assert.Equal("title " + index, title.Value);
            Assert.Equal("Loading_Img_" + index, poster.Sprite?.Name);
            Assert.Equal(index, Settings.GetInt(AppConst.PlayerPrefsLoadingTimeIndex));
            for (int i = 0; i < markers.Length; i++) Assert.Equal(i + 1 == index ? Selected : Color.White, markers[i].Color);
        }

        Expect(1);
        // The division gives the frames the wait lasts, and one more carries it safely past the
        // end: a wait of 1 s gives 20 + 1 = 21 frames.
        int frames = (int)Math.Ceiling(show.m_autoSwitchTime / 0.05f) + 1;
        // The third step goes from slide 3 back to 1, which covers the wrap at the end.
        foreach (int next in new[] { 2, 3, 1 })
        {
            m_w.Host.Step(frames);
            Expect(next);
        }

        // A tap before the wait does nothing; one after it moves on in that frame.
        m_w.Host.Backend.SetPointerButton(PointerButton.Primary, true);
        m_w.Host.Step();
        // The button is released here so that pressing it later counts as a new tap.
        m_w.Host.Backend.SetPointerButton(PointerButton.Primary, false);
        m_w.Host.Step();
        Expect(1);
        // Enough frames to pass the tap wait, yet too few for the automatic switch, so the move to
        // slide 2 can only come from the tap.
        m_w.Host.Step((int)(show.m_touchWaitTime / 0.05f) + 1);
        m_w.Host.Backend.SetPointerButton(PointerButton.Primary, true);
        m_w.Host.Step();
        Expect(2);

        // The bundle is fetched while the show still lives; destroying the show must also unload
        // it.
        var bundle = show.LoadedBundle!;
        EngineObject.DestroyImmediate(show.SceneObject);
        Assert.DoesNotContain(bundle, Bundle.Loaded);
    }

    [Fact]
    public void WithoutItsBundleTheShowReportsItAndStaysOnTheFirstSlideWithoutFailing()
    {
        // No slides were written, so the error is already logged when the show is created, before
        // any frame runs.
        var (show, desc, _, poster, _) = MakeShow(2);
        Assert.Contains("UIExtractScreenLoading AssetBundle sa_loading.quarl3d null", string.Join("\n", m_w.Log.Errors));
        m_w.Host.Step();
        Assert.Equal(0, show.m_maxIndex);
        Assert.Equal(1, show.m_index);
        // Null and empty both count as a text that was never filled.
        Assert.Equal(string.Empty, desc.Value ?? string.Empty);
        Assert.Null(poster.Sprite);
        m_w.Host.Step(100);                                        // no slides: the show stays on 1 and does not fail
        Assert.Equal(1, show.m_index);
        Assert.Empty(m_w.Host.Errors);
    }
}
