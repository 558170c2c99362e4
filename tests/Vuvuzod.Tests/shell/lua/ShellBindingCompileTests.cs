using Quarl.Lua;
using Vuvuzod.Shell;
using Xunit;

namespace Vuvuzod.Tests.Shell;

public sealed class ShellBindingCompileTests
{
    // Binding only describes the members; each is compiled when Lua first reaches it. A description
    // that promised a member the compiler then refuses would fail only in play, at that member.
    [Fact]
    public void Every_member_of_every_type_the_game_binds_compiles()
    {
        using var lua = new LuaState();
        ShellLuaBindings.Register(lua.Binder);
        ShellResourceLuaBindings.Register(lua.Binder);
        Assert.True(lua.Binder.Bindings.Count() > 100);
        Assert.Empty(lua.Binder.CompileAllMembers());
    }
}
