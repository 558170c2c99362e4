/*
 * Looks up interface texts through ZNLMultiLangManager, which reads a table and a language code
 * from AppConst and leaves the texts it finds in the table's cache. StartManager sets both values
 * and wakes the manager; the tests then compare answers, CachedCount and error lines. A missing
 * text is answered with its own key. The table and the code are static, so Dispose resets them for
 * the next test.
 */
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class MultiLangTests : IDisposable
{
    private readonly ShellWorld m_world = new();
    /// <summary>
    /// A langCode may be a number or a name: 86 is read as CN and "USA" by its name. The key
    /// "hello" appears twice so that a lookup taking the later pair would be noticed.
    /// </summary>
    private readonly ZNLMultiLangConfig m_table = ZNLMultiLangConfig.FromJson("""
        { "configs": [
            { "key": "hello", "values": [ { "langCode": 86, "value": "你好" }, { "langCode": "USA", "value": "hello!" } ] },
            { "key": "cn only", "values": [ { "langCode": 86, "value": "只有中文" } ] },
            { "key": "hello", "values": [ { "langCode": 86, "value": "second pair is never read" } ] }
        ] }
        """);

    public void Dispose()
    {
        AppConst.MultiLangConfigUi = null;
        AppConst.LangCode = 0;
        m_world.Dispose();
    }

    private ZNLMultiLangManager StartManager(ZNLMutlitLangCode lang)
    {
        // The table and the language go in before the manager is added, so it finds them when it
        // wakes.
        AppConst.MultiLangConfigUi = m_table;
        AppConst.LangCode = lang;
        var m = m_world.Add<ZNLMultiLangManager>(ManagerName.ZNLMultiLang);
        m_world.Host.Step(1);
        return m;
    }

    [Fact]
    public void A_key_with_a_text_answers_it_and_the_second_lookup_comes_from_the_cache()
    {
        var m = StartManager(ZNLMutlitLangCode.CN);
        Assert.Equal("你好", ZNLMultiLangManager.UI_TEXT("hello"));
        Assert.Equal(1, m_table.CachedCount);
        // A changed table entry is not read again while cached.
        m_table.configs[0].values![0].value = "changed";
        Assert.Equal("你好", m.GetUITextValue("hello"));
        Assert.Empty(m_world.Log.Errors);
    }

    [Theory]
    [InlineData("cn only", ZNLMutlitLangCode.USA, "USA")]
    [InlineData("absent key", ZNLMutlitLangCode.CN, "CN")]
    [InlineData("cn only", (ZNLMutlitLangCode)44, "44")]
    public void A_key_without_a_text_answers_itself_with_an_error_every_time(string key, ZNLMutlitLangCode lang, string langName)
    {
        // Code 44 has no name in the enum, so the error line prints the bare number.
        var m = StartManager(lang);
        Assert.Equal(key, m.GetUITextValue(key));
        Assert.Equal(key, m.GetUITextValue(key));
        // Two lookups give two lines: a missing text is not remembered, and the second call
        // reports it again.
        Assert.Equal(2, m_world.Log.Errors.Count(l => l == $"[ZNLMultiLangManager] UI text key {key} is not set for lang {langName}"));
    }

    // A script that passes an unset variable hands over nil: that is a missing key, not a crash.
    [Fact]
    public void A_nil_key_from_a_script_answers_nil_with_an_error_line()
    {
        var m = StartManager(ZNLMutlitLangCode.CN);
        Assert.Null(m.GetUITextValue(null!));
        Assert.Null(ZNLMultiLangManager.UI_TEXT(null!));
        // The null key prints as nothing, which is why two spaces stand in the expected line.
        Assert.Equal(2, m_world.Log.Errors.Count(l => l == "[ZNLMultiLangManager] UI text key  is not set for lang CN"));
    }

    [Fact]
    public void Changing_the_language_empties_the_cache_and_the_same_language_keeps_it()
    {
        var m = StartManager(ZNLMutlitLangCode.CN);
        Assert.Equal("你好", m.GetUITextValue("hello"));
        // Setting the language it already has keeps the one cached text. Moving to USA drops the
        // count to 0, since the cache is looked up by key and would otherwise go on answering in
        // Chinese.
        m.LangCode = ZNLMutlitLangCode.CN;
        Assert.Equal(1, m_table.CachedCount);
        m.LangCode = ZNLMutlitLangCode.USA;
        Assert.Equal(0, m_table.CachedCount);
        Assert.Equal("hello!", m.GetUITextValue("hello"));
    }

    [Fact]
    public void Without_a_manager_UI_TEXT_answers_its_key()
    {
        // No manager was added, so the static entry point has no table to ask and hands the key
        // back.
        Assert.Equal("首次解压, 不消耗流量", ZNLMultiLangManager.UI_TEXT("首次解压, 不消耗流量"));
    }

    [Fact]
    public void A_broken_table_is_a_format_error_naming_its_source()
    {
        // The second argument is only a label for the source; it leads the message so the broken
        // table can be found.
        var e = Assert.Throws<FormatException>(() => ZNLMultiLangConfig.FromJson("{ \"configs\": [", "uitext.json"));
        Assert.StartsWith("uitext.json: ", e.Message);
    }
}
