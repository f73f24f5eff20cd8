/*
 * Checks that the native modules opened by LuaNativeModules can be required and used from scripts,
 * and that failures come out as readable exceptions. The constructor opens them into a fresh state
 * for each case, and most tests then define a Lua function and call it. Two tests create a second
 * state: one to open the same modules again, the other to search a directory that holds none of
 * them.
 */
namespace VornEngine.Lua.Tests;

public sealed class LuaNativeModulesTests : IDisposable
{
    private readonly LuaState _lua = new();

    public LuaNativeModulesTests() => LuaNativeModules.Open(_lua);

    public void Dispose() => _lua.Close();

    /// <summary>
    /// One small computation per module, with a result known beforehand. For bit, 0xff0 and 0x0ff
    /// share 0x0f0, which is 240, and 1 shifted left by 4 adds 16, giving 256. For cjson, 10 plus
    /// the length of 'x' is 11.
    /// </summary>
    [Theory]
    [InlineData("local cjson = require 'cjson'; return cjson.encode({ a = { 1, 2, 3 } })", "{\"a\":[1,2,3]}")]
    [InlineData("local cjson = require 'cjson'; local t = cjson.decode('{\"n\":[10,{\"s\":\"x\"}]}'); return t.n[1] + #t.n[2].s", 11.0)]
    [InlineData("local safe = require 'cjson.safe'; local v, err = safe.decode('{broken'); return v == nil and type(err)", "string")]
    [InlineData("local lpeg = require 'lpeg'; local digits = lpeg.C(lpeg.R('09') ^ 1); return digits:match('2026-12')", "2026")]
    [InlineData("local bit = require 'bit'; return bit.band(0xff0, 0x0ff) + bit.lshift(1, 4)", 256.0)]
    [InlineData("local socket = require 'socket.core'; local t = socket.gettime(); return type(t) == 'number' and t > 1.6e9", true)]
    [InlineData("return jit.version:match('^LuaJIT 2%.1') ~= nil", true)]
    public void TheModulesOfTheOperatingSystemWorkFromAScript(string body, object expected)
    {
        _lua.DoString($"function probe() {body} end");

        Assert.Equal(expected, _lua.CallFunction("probe")[0]);
    }

    [Fact]
    public void TheSocketModulesAreOpenedOnFirstRequireOncePreloaded()
    {
        // Dropping the loaded copy and emptying cpath leaves require no C library to find for
        // socket.core, so the first call must fail. In the return list b64 is not the last
        // expression, so it is cut to one value and the function returns exactly two.
        _lua.DoString("package.loaded['socket.core'] = nil package.cpath = '' function probe() local mime = require 'mime.core' return mime.b64('Vorn'), type(require('socket.core').gettime) end");
        Assert.Throws<LuaException>(() => _lua.CallFunction("probe"));

        // Called after the failed attempt on the same state, which shows that an earlier failed
        // require does not block the preloaded modules.
        LuaNativeModules.PreloadSockets(_lua);

        Assert.Equal(["Vm9ybg==", "function"], _lua.CallFunction("probe"));
    }

    [Fact]
    public void EveryModuleInTheOpenOrderIsInPackageLoadedUnderItsName()
    {
        _lua.DoString("function loaded(name) return type(package.loaded[name]) end");

        foreach (LuaNativeModule module in LuaNativeModules.OpenOrder)
        {
            Assert.Equal("table", _lua.CallFunction("loaded", module.Name)[0]);
        }
    }

    [Fact]
    public void ACjsonErrorRaisedInsideAModuleIsALuaException()
    {
        LuaException error = Assert.Throws<LuaException>(() => _lua.DoString("require('cjson').decode('{')", "=s"));

        Assert.Contains("Expected object key string", error.LuaMessage);
    }

    [Fact]
    public void AMissingModuleFailsBeforeAnythingIsOpenedAndNamesThePackageToInstall()
    {
        // An existing but empty directory as the only search location makes the lookup fail even
        // on a machine where the modules are installed.
        string empty = Directory.CreateTempSubdirectory("vorn-lua-").FullName;
        try
        {
            using LuaState lua = new();

            DllNotFoundException error = Assert.Throws<DllNotFoundException>(() => LuaNativeModules.Open(lua, [empty]));

            Assert.Equal($"Native Lua module 'lpeg' (lpeg.so) was not found in {empty}: install the Debian package lua-lpeg", error.Message);
            // Reduced to a boolean first, because GetBoolean reads a global of that type.
            lua.DoString("opened = package.loaded.lpeg ~= nil");
            Assert.False(lua.GetBoolean("opened"));
        }
        finally
        {
            // The non-recursive delete throws if anything was left in the directory. The state
            // declared in the try block is already disposed here.
            Directory.Delete(empty);
        }
    }

    [Fact]
    public void ASecondStateOpensTheSameModulesAgain()
    {
        using LuaState second = new();
        // The state from the constructor is still open at this point, so both hold the modules at
        // the same time.
        LuaNativeModules.Open(second);

        second.DoString("n = require('cjson').decode('[5]')[1]");

        Assert.Equal(5.0, second.GetNumber("n"));
    }
}
