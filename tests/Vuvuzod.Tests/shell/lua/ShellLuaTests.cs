/*
 * Calls the shell's bound types from Lua code, the way game scripts reach them. In place of a
 * ShellWorld it uses a bare LuaState and a ResourceFolders set, whose resource manager is handed
 * to Lua as the global resMgr. The tests run short scripts and compare returned values, recorded
 * progress calls and the state of the sound manager.
 */
using Quarl;
using Quarl.Lua;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class ShellLuaTests : IDisposable
{
    private readonly ResourceFolders m_f = new();
    private readonly LuaState m_lua = new();

    public ShellLuaTests()
    {
        ShellResourceLuaBindings.Register(m_lua.Binder);
        // The package's files are written before Init, so the manager finds them when it starts.
        // The version line "1.0.0|3" comes back later as LocalResVersion 1.0.0.3.
        ResourceFolders.WriteSet(m_f.Package, "1.0.0|3", ResourceFolders.MakeFiles(3, 100, "lua"));
        m_f.Manager.Init();
        m_lua.SetGlobal("resMgr", m_f.Manager);
    }

    public void Dispose()
    {
        m_lua.Dispose();
        m_f.Dispose();
    }

    /// <summary>
    /// Each script returns a string so that one signature fits them all; the numeric constants go
    /// through tostring for that. Uid keeps what follows the last underscore, so a_b_c gives c.
    /// </summary>
    [Theory]
    [InlineData("return AppConst.AppName", "VUVUzod")]
    [InlineData("return AppConst.FileListName", "filelist")]
    [InlineData("return tostring(ZNLResFileManager.DOWNLOAD_ERR_DOWNLOAD_FILE_EXCEPTION)", "2103")]
    [InlineData("return tostring(NetworkManager.SYNC_DOWNLOAD_ERR_FAILED_REQUEST)", "4101")]
    [InlineData("return Util.Uid('a_b_c')", "c")]
    [InlineData("return Util.md5('abc')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("local b = ByteBuffer.New() b:WriteString('hi') local r = ByteBuffer.New(b:ToBytes()) return r:ReadString()", "hi")]
    public void ConstantsAndServicesAreReachable(string code, string expected) =>
        Assert.Equal(expected, m_lua.DoString<string>(code));

    [Fact]
    public void ALuaProgressFunctionHearsTheExtractionAndIsReleasedAfterItsLastCall()
    {
        // The Lua function records each call as one line. tostring is needed because msg and err
        // may be nil, which string.format would not accept for %s in every Lua version.
        m_lua.DoString("""
            calls = {}
            function progress(p, speed, msg, err) calls[#calls + 1] = string.format('%.2f|%s|%s', p, tostring(msg), tostring(err)) end
            """);
        Assert.True(m_lua.DoString<bool>("return resMgr:CheckExtract()"));
        m_lua.DoString("resMgr:ExtractResFilesFromAppContent(progress)");
        // The wait needs both conditions: the manager is idle and more than one call has been
        // heard. Only then is the last entry read as the final one; its nil stands for no error.
        Assert.True(m_f.RunUntil(() => !m_f.Manager.IsBusy && m_lua.DoString<int>("return #calls") > 1));
        Assert.Equal("1.00|All files are extracted.|nil", m_lua.DoString<string>("return calls[#calls]"));
        Assert.Equal("1.0.0.3", m_lua.DoString<string>("return resMgr.LocalResVersion"));
    }

    [Fact]
    public void LuaPlaysMusicThroughTheSoundManagerAndAsksForAMemoryClear()
    {
        // Settings are sent to a file in the test's own folder and switched back in the finally
        // block, since the choice is static.
        Settings.UseFile(Path.Combine(m_f.Root, "settings.json"));
        try
        {
            Directory.CreateDirectory(Path.Combine(m_f.Package, "Resources", "Sound"));
            File.WriteAllBytes(Path.Combine(m_f.Package, "Resources", "Sound", "theme.wav"), TestWav.Bytes());
            var sound = m_f.Framework.AddComponent<SoundManager>();
            m_lua.SetGlobal("sound", sound);
            Assert.True(m_lua.DoString<bool>("return sound:CanPlayBackSound() and sound:CanPlaySoundEffect()"));
            // Scripts name the clip by its path under Resources without an extension, while the
            // loaded clip is called just "theme".
            m_lua.DoString("sound:PlayBacksound('Sound/theme', true)");
            Assert.Equal("theme", sound.Audio.Clip?.Name);
            Assert.True(sound.Audio.IsPlaying);
            // With false as its second argument the same call stops the music and drops the clip.
            m_lua.DoString("sound:PlayBacksound('Sound/theme', false)");
            Assert.Null(sound.Audio.Clip);

            using var log = Vuvuzod.Tests.Core.LogCapture.Start();
            m_lua.DoString("ResourceManager.ClearMemManually()");      // no resource manager here: reported, nothing else
            Assert.Contains("[ResourceManager] Missing ResourceManager instance", log.Errors);
        }
        finally { Settings.UseFile(null); }
    }
}
