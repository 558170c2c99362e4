/*
 * Gives Lua the sentence as three ready strings in a table the caller must release; both rich
 * forms differ only in the cache type requested.
 */
using Quarl.Lua;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNASentence
{
    /// <summary>A new table with "plainText", "richText" and "richTextWithMarks".</summary>
    public LuaTable ToLuaTable(LuaState lua)
    {
        var t = lua.NewTable(0, 3);
        t.RawSet("plainText", ToPlainText(true));
        t.RawSet("richText", ToRichText(false, RichTextCacheType.Default));
        t.RawSet("richTextWithMarks", ToRichText(false, RichTextCacheType.WithMarks));
        return t;
    }
}
