/*
 * Exposes the static helpers of Utility to Lua as one table covering files, encoding, platform
 * queries, layout, rendering and audio. Most entries are thin lambdas or method groups whose
 * parameter types tell the binder how to convert the arguments. The three end-point entries come
 * from members of the other partial part, one of which uses a hand-written overload to return two
 * values. The two date conversions take a plain object and pass it through DateArgument, which
 * either yields a DateTime or raises an argument error before Utility is reached.
 */
using System.Numerics;
using VornEngine.Animation;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornFramework;

/// <summary>The script face of <see cref="Utility"/>: a plain table of functions; byte arrays cross as Lua strings of exactly those bytes.</summary>
internal static partial class UtilityLua
{
    /// <summary>
    /// StaticOnly goes with a table that has only Functions: no constructor, methods or properties
    /// are given, and no lambda takes a Utility instance. ParseEndPoint, ParseDNS and
    /// ParseIPAddress are properties that build a new LuaMethod when read, so this initialiser gets
    /// complete values whatever order the static fields run in. GetTransformPath with a GameObject
    /// reads go.Transform before calling Utility, so that overload needs a real object, unlike the
    /// entries that pass a nullable go straight on. CallsScripts marks the entries that can run
    /// script code during the call, such as PlayParticles and SetBehaviourEnabled.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "Utility", typeof(Utility))
    {
        StaticOnly = true,
        Functions =
        {
            ["GetStreamingAssetsURL"] = LuaBind.Function(Utility.GetStreamingAssetsURL),
            ["MeshRendererFade"] = LuaBind.Function((GameObject? go, float[]? targetAlphas, float fadeTime, LuaFunction? onComplete) =>
                Utility.MeshRendererFade(go, targetAlphas, fadeTime, onComplete)),
            ["GetPersistentDataURL"] = LuaBind.Function(Utility.GetPersistentDataURL),
            ["GetPlatformFolder"] = LuaBind.Function((RuntimePlatform platform) => Utility.GetPlatformFolder(platform)),
            ["ParseEndPoint"] = ParseEndPoint,
            ["ParseDNS"] = ParseDNS,
            ["ParseIPAddress"] = ParseIPAddress,
            ["ConvertUTCDateTimeToMillisecond"] = LuaBind.Function((object utcTime) => Utility.ConvertUTCDateTimeToMillisecond(DateArgument(utcTime))),
            ["ConvertUTCDateTimeToSecond"] = LuaBind.Function((object utcTime) => Utility.ConvertUTCDateTimeToSecond(DateArgument(utcTime))),
            ["GetNowTimestamp"] = LuaBind.Function(Utility.GetNowTimestamp),
            ["SaveTexture2D"] = LuaBind.Overloads(
                LuaBind.Function((string path, Texture texture, string extension) => Utility.SaveTexture2D(path, texture, extension))),
            ["DeleteSavedFile"] = LuaBind.Function((string filePath) => Utility.DeleteSavedFile(filePath)),
            ["DeleteUnusedFiles"] = LuaBind.Function((string folderPath, string[] usingFileNames) => Utility.DeleteUnusedFiles(folderPath, usingFileNames)),
            ["DeleteExpiredFile"] = LuaBind.Function((string folderPath, double expireSeconds) => Utility.DeleteExpiredFile(folderPath, expireSeconds)),
            ["ReadFileLuaByte"] = LuaBind.Function((string filePath) => Utility.ReadFileLuaByte(filePath)),
            ["EncodeUTF8String"] = LuaBind.Function((byte[] bytes) => Utility.EncodeUTF8String(bytes)),
            ["EncodeBase64"] = LuaBind.Function((byte[] bytes) => Utility.EncodeBase64(bytes)),
            ["DecodeBase64"] = LuaBind.Function((string text) => Utility.DecodeBase64(text)),
            ["AesEncrypt"] = LuaBind.Function((byte[] value, string password) => Utility.AesEncrypt(value, password)),
            ["AesDecrypt"] = LuaBind.Function((byte[] value, string password) => Utility.AesDecrypt(value, password)),
            ["MD5File"] = LuaBind.Overloads(LuaBind.Function((string file, bool shorten) => Utility.MD5File(file, shorten))),
            ["GetGUID"] = LuaBind.Function(Utility.GetGUID),
            ["GetResolution"] = LuaBind.Function(Utility.GetResolution),
            ["GetCanvasSize"] = LuaBind.Function(Utility.GetCanvasSize),
            ["GetReferenceResolution"] = LuaBind.Function(Utility.GetReferenceResolution),
            ["GetFullScreenTargetSize"] = LuaBind.Function(Utility.GetFullScreenTargetSize),
            ["GetReferenceSafeArea"] = LuaBind.Function(Utility.GetReferenceSafeArea),
            ["GetScreenAdaptiverCanvasSize"] = LuaBind.Function(Utility.GetScreenAdaptiverCanvasSize),
            ["IsAndroid"] = LuaBind.Function(Utility.IsAndroid),
            ["IsiOS"] = LuaBind.Function(Utility.IsiOS),
            ["IsMacOS"] = LuaBind.Function(Utility.IsMacOS),
            ["Vibrate"] = LuaBind.Function(Utility.Vibrate),
            ["CheckEditorDebugFile"] = LuaBind.Function(Utility.CheckEditorDebugFile),
            ["GetTransformPath"] = LuaBind.Overloads(
                LuaBind.Function((Transform transform, bool editorOnly) => Utility.GetTransformPath(transform, editorOnly)),
                LuaBind.Function((GameObject go, bool editorOnly) => Utility.GetTransformPath(go.Transform, editorOnly))),
            ["ForceRebuildLayoutImmediate"] = LuaBind.CallsScripts(LuaBind.Function((RectTransform? root) => Utility.ForceRebuildLayoutImmediate(root))),
            ["ScreenPointToLocalPoint"] = LuaBind.Function((RectTransform rect, Vector2 screenPoint, Camera? camera) => Utility.ScreenPointToLocalPoint(rect, screenPoint, camera)),
            ["ScreenPointToLocalPoints"] = LuaBind.Function((Vector2 screenPoint, Camera? camera, RectTransform[] rects) => Utility.ScreenPointToLocalPoints(screenPoint, camera, rects)),
            ["SetOverrideSorting"] = LuaBind.Function((GameObject? go, bool blockRaycaster, int sortingOrder) => Utility.SetOverrideSorting(go, blockRaycaster, sortingOrder)),
            ["ResetOverrideSorting"] = LuaBind.Function((GameObject? go) => Utility.ResetOverrideSorting(go)),
            ["GetOrAddCanvasGroup"] = LuaBind.Function((GameObject? go) => Utility.GetOrAddCanvasGroup(go)),
            ["SetMeshRenderColor"] = LuaBind.Overloads(
                LuaBind.Function((GameObject? go, Color color) => Utility.SetMeshRenderColor(go, color)),
                LuaBind.Function((GameObject? go, Color[] colors) => Utility.SetMeshRenderColor(go, colors))),
            ["GetAtlasSprites"] = LuaBind.Function((SpriteAtlas atlas) => Utility.GetAtlasSprites(atlas)),
            ["GetMeshMaterialColors"] = LuaBind.Function((GameObject? go) => Utility.GetMeshMaterialColors(go)),
            ["GetTextPreferredWidth"] = LuaBind.Overloads(
                LuaBind.Function((GameObject? go, string content) => Utility.GetTextPreferredWidth(go, content)),
                LuaBind.Function((Text? text, string content) => Utility.GetTextPreferredWidth(text, content))),
            ["SetTextAlignment"] = LuaBind.Function((GameObject? go, int alignment) => Utility.SetTextAlignment(go, alignment)),
            ["GetWorldCorners"] = LuaBind.Function((GameObject go) => Utility.GetWorldCorners(go)),
            ["SyncAnimatorState"] = LuaBind.CallsScripts(LuaBind.Overloads(
                LuaBind.Function((Animator source, Animator target, string[] potentialNames, int layerIndex) => Utility.SyncAnimatorState(source, target, potentialNames, layerIndex)),
                LuaBind.Function((GameObject source, GameObject target, string[] potentialNames, int layerIndex) => Utility.SyncAnimatorState(source, target, potentialNames, layerIndex)))),
            ["GetParticleSystemLifeTime"] = LuaBind.Function((GameObject? go) => Utility.GetParticleSystemLifeTime(go)),
            ["PlayParticles"] = LuaBind.CallsScripts(LuaBind.Function((GameObject? go, LuaFunction? onEnd) => Utility.PlayParticles(go, onEnd))),
            ["Set3DParticlesOrder"] = LuaBind.Function((GameObject? go, int order) => Utility.Set3DParticlesOrder(go, order)),
            ["DealClickAudio"] = LuaBind.Function((GameObject? go, bool add) => Utility.DealClickAudio(go, add)),
            ["SetMaterial"] = LuaBind.Function((GameObject? go, Material? material) => Utility.SetMaterial(go, material)),
            ["SetBehaviourEnabled"] = LuaBind.CallsScripts(LuaBind.Function((GameObject? go, string name, bool enabled) => Utility.SetBehaviourEnabled(go, name, enabled))),
            ["SetRichLabelText"] = LuaBind.Function((GameObject? go, string text) => Utility.SetRichLabelText(go, text)),
            ["SetSkeletonUIAlpha"] = LuaBind.Function((GameObject? go, float alpha) => Utility.SetSkeletonUIAlpha(go, alpha)),
            ["ByteArrayToHexString"] = LuaBind.Overloads(
                LuaBind.Function((byte[] bytes) => Utility.ByteArrayToHexString(bytes)),
                LuaBind.Function((byte[] bytes, int startIndex, int length) => Utility.ByteArrayToHexString(bytes, startIndex, length))),
        },
    };

    // Dates reach scripts only as the opaque objects FileEx.GetLastWriteTime hands out.
    private static DateTime DateArgument(object value)
    {
        // Only a boxed DateTime matches. Null fails the pattern, and so does a number: a script
        // passing a timestamp such as 1700000000 is not converted but falls through to the error
        // below.
        if (value is DateTime time)
        {
            // The value goes on unchanged, with its Kind as it was. No shift to UTC happens here,
            // so a caller must not count on this method to normalise a local time.
            return time;
        }
        // Turns the rejected value into the type name a script author would recognise. The null
        // arm is needed because the last arm calls GetType, which would throw on null and hide the
        // real mistake. A boxed double gives "number" and a LuaTable gives "table", while any
        // other object is named by the binder, the same source that names the expected type below.
        // The name must not rely on the handle after this point, as the next step disposes it.
        string actual = value switch
        {
            null => "nil",
            double => "number",
            string => "string",
            bool => "boolean",
            LuaTable => "table",
            LuaFunction => "function",
            _ => LuaBinder.NameOf(value.GetType()),
        };
        // A table or function argument arrived as a handle; nothing keeps it.
        (value as IDisposable)?.Dispose();
        // Position 1 is fixed because both callers, the millisecond and the second conversion,
        // take the date as their sole argument; an entry with the date elsewhere would need the
        // position passed in. For example, the text "today" is reported as argument 1, with the
        // name of DateTime expected and "string" received. Throwing comes after the disposal
        // above, since nothing after a throw would run and the handle would stay held.
        throw new LuaArgumentException(1, LuaBinder.NameOf(typeof(DateTime)), actual);
    }
}
