using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace VornEngine.Lua;

/// <summary>
/// The one native entry point through which Lua calls every C# function. Each registered function is a
/// C closure of <see cref="Invoke"/> whose first upvalue is the slot of its delegate in a process-wide
/// table; the slot table is shared by all states so that the entry point needs nothing but the
/// <c>lua_State</c> it is called with.
/// </summary>
internal static unsafe class LuaTrampoline
{
    private static readonly object s_gate = new();
    private static readonly Stack<int> s_freeSlots = new();
    private static volatile LuaCallback?[] s_slots = new LuaCallback?[64];
    private static int s_used;

    /// <summary>
    /// A process-unique address pushed as light userdata before an error message. Scripts cannot forge
    /// it, so a C# function returning ordinary values is never mistaken for a failure.
    /// </summary>
    internal static readonly IntPtr ErrorMarker = (IntPtr)NativeMemory.Alloc(1);

    internal static IntPtr EntryPoint => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Invoke;

    internal static int Add(LuaCallback callback)
    {
        lock (s_gate)
        {
            int slot;
            if (s_freeSlots.Count > 0)
            {
                slot = s_freeSlots.Pop();
            }
            else
            {
                if (s_used == s_slots.Length)
                {
                    // Readers index the array without the lock, so a grown copy replaces it whole.
                    LuaCallback?[] grown = new LuaCallback?[s_slots.Length * 2];
                    Array.Copy(s_slots, grown, s_slots.Length);
                    s_slots = grown;
                }
                slot = s_used++;
            }
            s_slots[slot] = callback;
            return slot;
        }
    }

    internal static void Remove(int slot)
    {
        lock (s_gate)
        {
            s_slots[slot] = null;
            s_freeSlots.Push(slot);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Invoke(IntPtr l)
    {
        try
        {
            int slot = (int)LuaNative.lua_tonumber(l, LuaNative.UpvalueIndex(1));
            LuaCallback callback = s_slots[slot]
                ?? throw new ObjectDisposedException(nameof(LuaState), "the C# function was released with its Lua state");
            int results = callback(new LuaStack(l));
            int top = LuaNative.lua_gettop(l);
            if (results < 0 || results > top)
            {
                throw new InvalidOperationException(LuaMessages.BadResultCount(results, top));
            }
            return results;
        }
        catch (Exception e)
        {
            return ReturnError(l, e);
        }
    }

    /// <summary>
    /// Replaces whatever the failed callback left on the stack by the marker and the message. A failure
    /// here cannot be reported any further, so it degrades to a bare marker rather than escape.
    /// </summary>
    private static int ReturnError(IntPtr l, Exception error)
    {
        try
        {
            LuaNative.lua_settop(l, 0);
            LuaNative.lua_pushlightuserdata(l, ErrorMarker);
            byte[] message = Encoding.UTF8.GetBytes(error.Message);
            fixed (byte* bytes = message)
            {
                LuaNative.lua_pushlstring(l, bytes, (nuint)message.Length);
            }
            return 2;
        }
        catch (Exception)
        {
            return 1;
        }
    }
}
