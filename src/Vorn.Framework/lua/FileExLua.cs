using System.Text;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="FileEx"/>: a plain table of functions; file bytes cross as Lua strings of exactly those bytes.</summary>
internal static class FileExLua
{
    internal static readonly LuaClass Class = new("VornFramework", "FileEx", typeof(FileEx))
    {
        StaticOnly = true,
        Functions =
        {
            ["ReadAllText"] = LuaBind.Function((string path) => FileEx.ReadAllText(path)),
            ["ReadAllBytes"] = LuaBind.Function((string path) => FileEx.ReadAllBytes(path)),
            ["Copy"] = LuaBind.Function((string source, string destination) => FileEx.Copy(source, destination)),
            ["Move"] = LuaBind.Function((string source, string destination) => FileEx.Move(source, destination)),
            ["Delete"] = LuaBind.Function((string path) => FileEx.Delete(path)),
            ["Exists"] = LuaBind.Function((string path) => FileEx.Exists(path)),
            ["WriteAllText"] = LuaBind.Overloads(
                LuaBind.Function((string path, string contents, Encoding encoding, bool setNoBackupFlagOnIOS) =>
                    FileEx.WriteAllText(path, contents, encoding, setNoBackupFlagOnIOS)),
                LuaBind.Function((string path, string contents, bool setNoBackupFlagOnIOS) =>
                    FileEx.WriteAllText(path, contents, setNoBackupFlagOnIOS))),
            ["WriteAllBytes"] = LuaBind.Overloads(
                LuaBind.Function((string path, byte[] bytes, bool setNoBackupFlagOnIOS) => FileEx.WriteAllBytes(path, bytes, setNoBackupFlagOnIOS))),
            // The binding layer has no conversion for dates: the time crosses as an opaque object,
            // which scripts can print or hand back to the time-stamp functions of Utility.
            ["GetLastWriteTime"] = LuaBind.Function((string path) => (object)FileEx.GetLastWriteTime(path)),
        },
    };
}
