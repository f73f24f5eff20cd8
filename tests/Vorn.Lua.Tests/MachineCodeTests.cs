namespace VornEngine.Lua.Tests;

/// <summary>
/// Runs on its own, after the tests that run side by side: it checks where in the process's address
/// space LuaJIT finds room for machine code, which the mappings of a hundred states being made and
/// closed at the same moment around it would make a matter of timing.
/// </summary>
[CollectionDefinition(nameof(MachineCodeCollection), DisableParallelization = true)]
public sealed class MachineCodeCollection;

[Collection(nameof(MachineCodeCollection))]
public sealed class MachineCodeTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Close();

    [Fact]
    public void HotLoopsAreCompiledIntoMachineCodeThatStays()
    {
        // LuaJIT places machine code within reach of its own library; when the process's other
        // mappings crowd it out, every trace is flushed and scripts run interpreted.
        _lua.DoString("""
            -- What the compiler ran into, for the message: the first few aborts and flushes.
            local events = {}
            local function note(what, trace, func, pc, code, info)
              if #events >= 4 then
                return
              elseif what == "abort" then
                local reason = require("jit.vmdef").traceerr[code] or tostring(code)
                events[#events + 1] = "trace " .. trace .. " aborted: " .. string.format(reason, tostring(info))
              elseif what == "flush" then
                events[#events + 1] = "every trace flushed"
              end
            end
            jit.attach(note, "trace")
            local sum = 0
            for i = 1, 200000 do sum = sum + i % 7 end
            jit.attach(note)
            local info = require("jit.util").traceinfo(1)
            compiled = info ~= nil
            happened = table.concat(events, "; ")
            """);

        Assert.True(_lua.GetBoolean("compiled"), "no trace was compiled: " + _lua.GetString("happened"));
        Assert.True(FreeBelowLuaJit() >= 512UL << 20, $"only {FreeBelowLuaJit() >> 20} MiB free below LuaJIT for machine code");
    }

    /// <summary>The free address space in the gigabyte below LuaJIT's first mapping.</summary>
    private static ulong FreeBelowLuaJit()
    {
        var ranges = File.ReadLines("/proc/self/maps")
            .Select(line => (Range: line.Split(' ')[0].Split('-'), Line: line))
            .Select(m => (Start: Convert.ToUInt64(m.Range[0], 16), End: Convert.ToUInt64(m.Range[1], 16), m.Line))
            .OrderBy(m => m.Start)
            .ToList();
        ulong library = ranges.First(m => m.Line.Contains("libluajit")).Start;
        ulong floor = library - (1UL << 30);
        ulong used = 0;
        foreach (var m in ranges.Where(m => m.End > floor && m.Start < library))
        {
            used += Math.Min(m.End, library) - Math.Max(m.Start, floor);
        }
        return (1UL << 30) - used;
    }
}
