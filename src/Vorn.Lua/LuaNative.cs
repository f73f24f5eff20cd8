using System.Runtime.InteropServices;

namespace VornEngine.Lua;

/// <summary>
/// The raw entry points of LuaJIT's C API, in the order of lua.h followed by lauxlib.h and lualib.h.
/// Only calls that raise no Lua error except running out of memory belong here: <c>lua_error</c>,
/// <c>lua_call</c>, the <c>luaL_check*</c> family and the accessors that may run a metamethod
/// (<c>lua_gettable</c>, <c>lua_settable</c>, <c>lua_setfield</c>) unwind the C stack and are deliberately
/// absent, because that unwinding must never cross a managed frame. <c>lua_getfield</c> stays for
/// tables without a metatable, such as the registry.
/// </summary>
/// <remarks>
/// The library name below is resolved by <see cref="LuaLibrary"/> to the handle it opened with global
/// symbol visibility, so these calls and the native Lua modules share one copy of LuaJIT.
/// <para>
/// Entry points marked <c>SuppressGCTransition</c> neither allocate in Lua's heap nor run a metamethod,
/// so they can never start a collection that calls a <c>__gc</c> finalizer back into C#; that is the
/// condition for skipping the transition, and every entry point added to the set must keep it.
/// </para>
/// </remarks>
internal static unsafe partial class LuaNative
{
    internal const string Library = "luajit";

    internal const int RegistryIndex = -10000;
    internal const int EnvironIndex = -10001;
    internal const int GlobalsIndex = -10002;
    internal const int MultipleResults = -1;

    internal const int GcCollect = 2;
    internal const int GcCount = 3;
    internal const int GcCountBytes = 4;
    internal const int GcStep = 5;

    internal static int UpvalueIndex(int i) => GlobalsIndex - i;

    // State manipulation.
    [LibraryImport(Library)]
    internal static partial void lua_close(IntPtr L);

    [LibraryImport(Library)]
    internal static partial IntPtr lua_newthread(IntPtr L);

    // Basic stack manipulation.
    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial int lua_gettop(IntPtr L);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial void lua_settop(IntPtr L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial void lua_pushvalue(IntPtr L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial void lua_remove(IntPtr L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial void lua_insert(IntPtr L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial void lua_replace(IntPtr L, int idx);

    [LibraryImport(Library)]
    internal static partial int lua_checkstack(IntPtr L, int sz);

    // Access functions (stack to C).
    [LibraryImport(Library)]
    internal static partial int lua_isnumber(IntPtr L, int idx);

    [LibraryImport(Library)]
    internal static partial int lua_isstring(IntPtr L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial int lua_type(IntPtr L, int idx);

    [LibraryImport(Library)]
    internal static partial byte* lua_typename(IntPtr L, int tp);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial int lua_rawequal(IntPtr L, int idx1, int idx2);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial double lua_tonumber(IntPtr L, int idx);

    [LibraryImport(Library)]
    internal static partial nint lua_tointeger(IntPtr L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial int lua_toboolean(IntPtr L, int idx);

    [LibraryImport(Library)]
    internal static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    [LibraryImport(Library)]
    internal static partial nuint lua_objlen(IntPtr L, int idx);

    /// <summary><c>lua_objlen</c> for a value known to be a full userdata, where it only reads the block size.</summary>
    [LibraryImport(Library, EntryPoint = "lua_objlen")]
    [SuppressGCTransition]
    internal static partial nuint lua_userdatasize(IntPtr L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial IntPtr lua_touserdata(IntPtr L, int idx);

    [LibraryImport(Library)]
    internal static partial IntPtr lua_topointer(IntPtr L, int idx);

    // Push functions (C to stack).
    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Library)]
    internal static partial void lua_pushinteger(IntPtr L, nint n);

    [LibraryImport(Library)]
    internal static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);

    [LibraryImport(Library)]
    internal static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);

    // Get functions (Lua to stack).
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial void lua_getfield(IntPtr L, int idx, string k);

    [LibraryImport(Library)]
    internal static partial void lua_rawget(IntPtr L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    internal static partial void lua_rawgeti(IntPtr L, int idx, int n);

    [LibraryImport(Library)]
    internal static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(Library)]
    internal static partial IntPtr lua_newuserdata(IntPtr L, nuint sz);

    [LibraryImport(Library)]
    internal static partial int lua_getmetatable(IntPtr L, int objindex);

    // Set functions (stack to Lua).
    [LibraryImport(Library)]
    internal static partial void lua_rawset(IntPtr L, int idx);

    [LibraryImport(Library)]
    internal static partial void lua_rawseti(IntPtr L, int idx, int n);

    [LibraryImport(Library)]
    internal static partial int lua_setmetatable(IntPtr L, int objindex);

    // Calls: only the protected forms.
    [LibraryImport(Library)]
    internal static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);

    // Garbage collection.
    [LibraryImport(Library)]
    internal static partial int lua_gc(IntPtr L, int what, int data);

    // Miscellaneous.
    [LibraryImport(Library)]
    internal static partial int lua_next(IntPtr L, int idx);

    // Auxiliary library.
    [LibraryImport(Library)]
    internal static partial IntPtr luaL_newstate();

    [LibraryImport(Library)]
    internal static partial void luaL_openlibs(IntPtr L);

    [LibraryImport(Library)]
    internal static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);

    [LibraryImport(Library)]
    internal static partial int luaL_ref(IntPtr L, int t);

    [LibraryImport(Library)]
    internal static partial void luaL_unref(IntPtr L, int t, int @ref);
}
