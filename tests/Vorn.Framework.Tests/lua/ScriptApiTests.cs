/*
 * Tests what scripts see when they use the framework's classes: converted values, argument errors,
 * singleton fields, log lines, byte strings and file times. The constructor registers the classes
 * in a new Lua state and adds an AssetManager to a game object, which scripts then reach through
 * Instance. Tests pass snippets to Run, or to ErrorOf when a failure is expected, and compare the
 * results with values computed in C#.
 */
using System.Security.Cryptography;
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

/// <summary>
/// The framework's classes as scripts reach them: a Lua state with the framework's registrations,
/// on a running engine in the release environment with one asset manager.
/// </summary>
public sealed class ScriptApiTests : IDisposable
{
    private readonly LoggerTestContext _context = new();
    private readonly LuaState _lua = new();
    /// <summary>
    /// Kept so that a test can confirm on the C# side what a script wrote through Instance.
    /// </summary>
    private readonly AssetManager _assets;

    public ScriptApiTests()
    {
        new LuaBinder(_lua).Register(LuaRegistrations.FrameworkClasses);
        _assets = new GameObject("framework").AddComponent<AssetManager>();
    }

    public void Dispose()
    {
        _lua.Close();
        _context.Dispose();
    }

    private object?[] Run(string code)
    {
        _lua.DoString("function __probe() " + code + " end");
        return _lua.CallFunction("__probe");
    }

    /// <summary>
    /// pcall turns the raised error into a returned string. If the snippet does not fail, pcall
    /// gives no second value and the result is the text "nil", which matches no expected message.
    /// </summary>
    private string ErrorOf(string code) =>
        (string)Run("local ok, e = pcall(function() " + code + " end) return tostring(e)")[0]!;

    /// <summary>
    /// Numbers reach C# as doubles, so whole values are written as 2.0 or 0.0: xUnit would not
    /// treat a boxed int as equal to a boxed double.
    /// </summary>
    [Theory]
    [InlineData("return VornFramework.NetStreamStatus.Connected", 2.0)]
    [InlineData("return VornFramework.NetStreamStatus.ConnectError", 3.0)]
    [InlineData("return VornFramework.NetStreamStatus.IntToEnum(2) == VornFramework.NetStreamStatus.Connected", true)]
    [InlineData("return VornFramework.NetStreamStatus.IntToEnum(0) == VornFramework.NetStreamStatus.Idle", true)]
    [InlineData("return VornFramework.GameSettings.New() ~= nil and VornFramework.VornLoggerInterface.New() ~= nil", true)]
    [InlineData("return #VornFramework.DirectoryEx.GetFiles('/no/such/folder', '*.txt')", 0.0)]
    public void ValuesAndCallsReachScriptsAsLuaValues(string code, object expected) =>
        Assert.Equal(expected, Run(code)[0]);

    /// <summary>
    /// The cases cover constructors, instance and static methods with the wrong number or type of
    /// arguments, a value of the wrong class, and writes to read-only members.
    /// </summary>
    [Theory]
    [InlineData("VornFramework.GameSettings.New(1)", "invalid arguments to ctor method: VornFramework.GameSettings.New")]
    [InlineData("VornFramework.VornLoggerInterface.New('x')", "invalid arguments to ctor method: VornFramework.VornLoggerInterface.New")]
    [InlineData("VornFramework.AssetManager.Instance:LoadPrefab(1, nil)", "invalid arguments to method: VornFramework.AssetManager.LoadPrefab")]
    [InlineData("VornFramework.AssetManager.Instance:LoadAsset('a/b', nil)", "invalid arguments to method: VornFramework.AssetManager.LoadAsset")]
    [InlineData("VornFramework.DirectoryEx.GetFiles(1)", "invalid arguments to method: VornFramework.DirectoryEx.GetFiles")]
    [InlineData("VornFramework.FileEx.WriteAllBytes('a', 'b')", "invalid arguments to method: VornFramework.FileEx.WriteAllBytes")]
    [InlineData("VornFramework.Utility.MD5File('a', true, 1)", "invalid arguments to method: VornFramework.Utility.MD5File")]
    [InlineData("VornFramework.Utility.ConvertUTCDateTimeToSecond(1)", "bad argument #1 to 'VornFramework.Utility.ConvertUTCDateTimeToSecond' (System.DateTime expected, got number)")]
    [InlineData("VornFramework.NetStreamStatus.Connected = 1", "the member 'Connected' of VornFramework.NetStreamStatus is read-only")]
    [InlineData("VornFramework.GameSettings.IsCheatingUser = true", "the member 'IsCheatingUser' of VornFramework.GameSettings is read-only")]
    public void CallsThatFitNoFormRaiseTheFixedMessages(string code, string message)
    {
        string error = ErrorOf(code);

        // The fixed text is checked at the end and the source position at the start, so both parts
        // of the message are pinned.
        Assert.EndsWith(message, error);
        Assert.StartsWith("(string):1: ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void ScriptsReadAndWriteTheFieldsOfSingletons()
    {
        object?[] read = Run("""
            local assets = VornFramework.AssetManager.Instance
            local before = assets.testt
            assets.testt = 5
            local settings = VornFramework.GameSettings.Instance
            return before, settings.enviromentName, VornFramework.GameSettings.IsRelease(),
                VornFramework.GameSettings.IsCheatingUser, settings:GetBuildNumber(),
                assets == VornFramework.AssetManager.Instance
            """);

        // The 2.0 is the field's value before the script assigned 5, and the final true shows that
        // reading Instance twice gives scripts equal objects.
        Assert.Equal([2.0, "Release", true, false, 0.0, true], read);
        Assert.Equal(5, _assets.testt);
    }

    [Fact]
    public void AScriptLogLineCarriesTheLevelAndTheScriptTag()
    {
        Run("VornFramework.VornLoggerInterface.Info('x')");

        // The stamp changes from run to run, so it is removed before comparing. SingleLine also
        // expects the call to have written just one line.
        Assert.Equal("[Info][L] x", LoggerTestContext.WithoutStamp(LoggerTestContext.SingleLine()));
    }

    [Fact]
    public void ByteStringsKeepEveryByteThroughFilesHashingAndEncodings()
    {
        // The zeros would cut the string short if it were treated as null-terminated, and 0x80 and
        // 0xff would be damaged by a detour through UTF-8 text.
        byte[] bytes = [0, 1, 0x80, 0xff, (byte)'a', 0];
        string path = Path.Combine(_context.Harness.PersistentPath, "nested", "bytes.bin");
        // The path goes in as a global, not as part of the source, so backslashes in it are not
        // read as Lua escapes.
        _lua.SetGlobal("Path", path);

        object?[] results = Run("""
            local bytes = "\0\1\128\255a\0"
            local password = "0123456789abcdef"
            VornFramework.FileEx.WriteAllBytes(Path, bytes, false)
            local Utility = VornFramework.Utility
            local sealed = Utility.AesEncrypt(bytes, password)
            return VornFramework.FileEx.ReadAllBytes(Path) == bytes,
                Utility.AesDecrypt(sealed, password) == bytes, #sealed,
                Utility.DecodeBase64(Utility.EncodeBase64(bytes)) == bytes,
                Utility.ByteArrayToHexString(bytes), Utility.ByteArrayToHexString(bytes, 2, 2),
                Utility.MD5File(Path, false), Utility.MD5File(Path, true)
            """);

        // Reading the file from C# rules out matching errors in the script's own write and read.
        // The nested folder is not created by the test, so WriteAllBytes has to do that.
        Assert.Equal(bytes, File.ReadAllBytes(path));
        string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        // Six bytes are padded to one AES block, hence 16. The hex call with 2 and 2 starts at
        // index 2 and takes two bytes, 0x80 and 0xff. The short MD5 form is the middle 16 of the
        // 32 hex digits.
        Assert.Equal([true, true, 16.0, true, "[0x0,0x1,0x80,0xff,0x61,0x0]", "[0x80,0xff]", md5, md5.Substring(8, 16)], results);
    }

    [Fact]
    public void AFileTimeCrossesAsAnObjectThatTheTimeStampFunctionsTakeBack()
    {
        string path = Path.Combine(_context.Harness.PersistentPath, "stamp.txt");
        Directory.CreateDirectory(_context.Harness.PersistentPath);
        File.WriteAllText(path, "x");
        // Whole seconds are used, so rounding of file times cannot change the result.
        var written = new DateTime(2021, 3, 4, 5, 6, 7, DateTimeKind.Local);
        File.SetLastWriteTime(path, written);
        _lua.SetGlobal("Path", path);

        object? seconds = Run("return VornFramework.Utility.ConvertUTCDateTimeToSecond(VornFramework.FileEx.GetLastWriteTime(Path))")[0];

        // The expected value comes from the same conversion called directly, so the test checks
        // that the time crosses into Lua and back unchanged, not the conversion itself.
        Assert.Equal((double)Utility.ConvertUTCDateTimeToSecond(written), seconds);
    }
}
