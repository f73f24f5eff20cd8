/*
 * Gives Lua control of a VirtualList: registering row callbacks, setting prefabs, filling or
 * clearing the list, and reporting row size changes. Each entry forwards to the list, which owns
 * the rows and the registered functions' use. The Reg... entries only hand functions over and are
 * left unwrapped, while entries such as Rebuild and ClearList are wrapped in CallsScripts because
 * those functions may run before the call returns.
 */
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>The script face of <see cref="VirtualList"/>; members that run row callbacks keep the classic call path.</summary>
internal static class VirtualListLua
{
    /// <summary>
    /// The requestInterval setter is the one entry that alters its input: NaN, which Lua yields for
    /// 0/0, is stored as 0.015. The check matters because every ordered comparison with NaN is
    /// false, so a timer test against it could never succeed. Other values, including zero and
    /// negatives, pass unchanged. The itemCount and scrollRect entries are getters only, so scripts
    /// hand counts to Rebuild or AddItems instead of assigning one.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "VirtualList", typeof(VirtualList))
    {
        Methods =
        {
            ["InitializeManually"] = LuaBind.CallsScripts(LuaBind.Method((VirtualList l) => l.InitializeManually())),
            ["ForceUpdateList"] = LuaBind.CallsScripts(LuaBind.Method((VirtualList l) => l.ForceUpdateList())),
            ["GetItemByIndex"] = LuaBind.Method((VirtualList l, int index) => l.GetItemByIndex(index)),
            ["ClearList"] = LuaBind.CallsScripts(LuaBind.Method((VirtualList l) => l.ClearList())),
            ["GetItemPrefabs"] = LuaBind.Method((VirtualList l) => l.GetItemPrefabs()),
            ["GetRequestedItems"] = LuaBind.Method((VirtualList l) => l.GetRequestedItems()),
            ["SetItemPrefabs"] = LuaBind.Method((VirtualList l, GameObject[] itemPrefabs) => l.SetItemPrefabs(itemPrefabs)),
            ["Rebuild"] = LuaBind.CallsScripts(LuaBind.Method((VirtualList l, int count) => l.Rebuild(count))),
            ["AddItems"] = LuaBind.Method((VirtualList l, int count) => l.AddItems(count)),
            ["ForceRebuildLayout"] = LuaBind.Method((VirtualList l) => l.ForceRebuildLayout()),
            ["NotifyItemSizeChanging"] = LuaBind.Method((VirtualList l, int index, bool isChanging) => l.NotifyItemSizeChanging(index, isChanging)),
            ["NotifyItemSizeChanged"] = LuaBind.Method((VirtualList l, int index) => l.NotifyItemSizeChanged(index)),
            ["RegOnInitializeItem"] = LuaBind.Method((VirtualList l, LuaFunction f) => l.RegOnInitializeItem(f)),
            ["RegOnRequestItem"] = LuaBind.Method((VirtualList l, LuaFunction f) => l.RegOnRequestItem(f)),
            ["RegOnReleaseItem"] = LuaBind.Method((VirtualList l, LuaFunction f) => l.RegOnReleaseItem(f)),
            ["RegOnDestroyItem"] = LuaBind.Method((VirtualList l, LuaFunction f) => l.RegOnDestroyItem(f)),
            ["RegGetItemPrefabIndex"] = LuaBind.Method((VirtualList l, LuaFunction f) => l.RegGetItemPrefabIndex(f)),
        },
        Properties =
        {
            ["requestInterval"] = LuaBind.Property((VirtualList l) => l.requestInterval, (l, v) => l.requestInterval = float.IsNaN(v) ? 0.015f : v),
            ["allowReverseRequest"] = LuaBind.Property((VirtualList l) => l.allowReverseRequest, (l, v) => l.allowReverseRequest = v),
            ["itemCount"] = LuaBind.Getter((VirtualList l) => l.itemCount),
            ["scrollRect"] = LuaBind.Getter((VirtualList l) => l.scrollRect),
        },
    };
}
