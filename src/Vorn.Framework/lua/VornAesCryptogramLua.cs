using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// The script face of <see cref="VornAesCryptogram"/>: class-level functions; byte arrays cross as
/// Lua strings of exactly those bytes, and a nil key selects the default key.
/// </summary>
internal static class VornAesCryptogramLua
{
    internal static readonly LuaClass Class = new("VornFramework", "VornAesCryptogram", typeof(VornAesCryptogram))
    {
        New = LuaBind.Overloads(LuaBind.Function(() => new VornAesCryptogram())),
        Functions =
        {
            ["Encrypt"] = LuaBind.Overloads(
                LuaBind.Function((byte[] buffer, string? key) => VornAesCryptogram.Encrypt(buffer, key)),
                LuaBind.Function((byte[] inBuffer, int inStart, int inCount, byte[] outBuffer, int outStart, string? key) =>
                    VornAesCryptogram.Encrypt(inBuffer, inStart, inCount, outBuffer, outStart, key))),
            ["Decrypt"] = LuaBind.Overloads(
                LuaBind.Function((byte[] buffer, string? key) => VornAesCryptogram.Decrypt(buffer, key)),
                LuaBind.Function((byte[] inBuffer, int inStart, int inCount, byte[] outBuffer, int outStart, string? key) =>
                    VornAesCryptogram.Decrypt(inBuffer, inStart, inCount, outBuffer, outStart, key))),
            ["Md5Encode16"] = LuaBind.Function((string text) => VornAesCryptogram.Md5Encode16(text)),
        },
    };
}
