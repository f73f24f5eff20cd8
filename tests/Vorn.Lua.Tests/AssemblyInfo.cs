// Lua states are driven from one thread at a time and the interop keeps process-wide state (the
// loaded LuaJIT library, the table of registered callbacks), so the tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
