/*
 * Tests the `pb` module, which lets scripts encode and decode protobuf messages as Lua tables,
 * against the C# ProtoCodec working from the same descriptor set. The constructor opens the
 * module, passes the descriptor bytes in as a global and loads them, then defines the `same` and
 * `player` globals that the round trip uses. Bytes travel between the sides through the `capture`
 * function or the `wire` global. Bad data comes back to the script as nil and a message, while a
 * wrong argument type raises a Lua error.
 */
using VornEngine.Protobuf;

namespace VornEngine.Lua.Tests;

public sealed class LuaPbModuleTests : IDisposable
{
    /// <summary>
    /// Read once for the class and loaded both into the Lua module and into the C# registries, so
    /// the two sides agree on the schema.
    /// </summary>
    private static readonly byte[] s_descriptorSet = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Proto", "game.pb"));

    // A Lua deep comparison that names the first difference, so that a failing round trip says where it broke.
    private const string Compare = """
        function same(a, b, path)
          path = path or "value"
          if type(a) ~= type(b) then return path .. ": " .. type(a) .. " vs " .. type(b) end
          if type(a) ~= "table" then
            if a == b then return nil end
            return path .. ": " .. tostring(a) .. " vs " .. tostring(b)
          end
          for k, v in pairs(a) do
            local d = same(v, b[k], path .. "." .. tostring(k)); if d then return d end
          end
          for k in pairs(b) do
            if a[k] == nil then return path .. "." .. tostring(k) .. ": missing on the left" end
          end
          return nil
        end
        """;

    /// <summary>
    /// Chosen to hit edge cases that still survive a double: gold and big need more than 32 bits
    /// but stay below 2^53, and 2.5 and 0.25 are exact in binary. The blob and chunks hold zero
    /// bytes and an empty string, the second bag item has no name, and slots uses a negative key.
    /// </summary>
    private const string Player = """
        player = {
          level = 42, gold = -1234567890123, big = 2 ^ 40 + 7, delta = -17,
          speed = 2.5, ratio = 0.25, online = true, name = "Jöran ✓",
          blob = "\0\1\0\255\0", mood = "MOOD_ANGRY",
          weapon = { id = 7, name = "axe" },
          bag = { { id = 1, name = "apple" }, { id = 2 } },
          scores = { 3, -1, 0, 99 },
          chunks = { "\0", "a\0b", "" },
          stats = { hp = 10, mp = -3 },
          slots = { [1] = { id = 5, name = "bow" }, [-4] = { id = 6 } },
        }
        """;

    private readonly LuaState _lua = new();
    /// <summary>
    /// Set by the Lua function `capture`, and null until a script has called it.
    /// </summary>
    private byte[]? _captured;

    public LuaPbModuleTests()
    {
        // Order matters: the script at the end requires `pb` and reads the `descriptor` global, so
        // both must exist before it runs.
        LuaPbModule.Open(_lua);
        _lua.SetGlobal("descriptor", s_descriptorSet);
        // Hands bytes from a script to the test. Returning 0 tells Lua that the function has no
        // results.
        _lua.RegisterFunction("capture", stack =>
        {
            _captured = stack.ToBytes(1);
            return 0;
        });
        // The assert turns a refused descriptor into an exception here, instead of unknown-type
        // messages in later tests. Line breaks join the pieces because the raw literals do not end
        // with one.
        _lua.DoString("pb = require 'pb'; assert(pb.load(descriptor))" + "\n" + Compare + "\n" + Player);
    }

    public void Dispose() => _lua.Close();

    [Fact]
    public void AMessageEncodedByAScriptIsWhatTheCodecReadsAndDecodesBackToTheSameTable()
    {
        // `same` walks the left table and then looks for extra keys on the right, so a default
        // value filled in by decoding, such as a name for the second bag item, would be reported.
        // It returns nil on a match, and "none" replaces that to give GetString a string.
        _lua.DoString("""
            local bytes = assert(pb.encode("game.Player", player))
            capture(bytes)
            local back = assert(pb.decode("game.Player", bytes))
            difference = same(player, back) or "none"
            """);

        Assert.Equal("none", _lua.GetString("difference"));
        ProtoRegistry registry = new();
        registry.Load(s_descriptorSet);
        // Decoding the captured bytes with the C# codec catches mistakes that a script-only round
        // trip would hide, where encoder and decoder are wrong in the same way.
        ProtoMessage decoded = ProtoCodec.Decode(registry, "game.Player", _captured);
        // Values are boxed, so the expected type counts as well as the number: 42L matches where
        // the int 42 would not, big is unsigned and ratio is a float.
        Assert.Equal(42L, decoded["level"]);
        Assert.Equal(-1234567890123L, decoded["gold"]);
        Assert.Equal((1UL << 40) + 7, decoded["big"]);
        Assert.Equal(-17L, decoded["delta"]);
        Assert.Equal(2.5, decoded["speed"]);
        Assert.Equal(0.25f, decoded["ratio"]);
        Assert.Equal(true, decoded["online"]);
        Assert.Equal("Jöran ✓", decoded["name"]);
        Assert.Equal(new byte[] { 0, 1, 0, 255, 0 }, decoded["blob"]);
        Assert.Equal("MOOD_ANGRY", decoded["mood"]);
        Assert.Equal("axe", ((ProtoMessage)decoded["weapon"])["name"]);
        // The second item was encoded without a name. TryGetValue tells that absent field from an
        // empty string.
        Assert.Equal(["apple", null], ((List<object>)decoded["bag"]).Select(i => ((ProtoMessage)i).TryGetValue("name", out object? n) ? n : null));
        Assert.Equal([3L, -1L, 0L, 99L], (List<object>)decoded["scores"]);
        Assert.Equal([new byte[] { 0 }, "a\0b"u8.ToArray(), []], ((List<object>)decoded["chunks"]).Cast<byte[]>());
        Dictionary<object, object> stats = (Dictionary<object, object>)decoded["stats"];
        Assert.Equal(10L, stats["hp"]);
        Assert.Equal(-3L, stats["mp"]);
        // Integer map keys are boxed longs, so the lookups need 1L and -4L; an int key would not
        // be found.
        Dictionary<object, object> slots = (Dictionary<object, object>)decoded["slots"];
        Assert.Equal("bow", ((ProtoMessage)slots[1L])["name"]);
        Assert.Equal(6L, ((ProtoMessage)slots[-4L])["id"]);
    }

    /// <summary>
    /// The opposite direction: C# encodes and Lua reads. Lists become tables counted from 1, so 1 +
    /// 2 * 10 gives 21, maps are read by key, and fields that were not set are nil. In the last row
    /// ulong.MaxValue, 2^64 - 1, arrives rounded to 2^64.
    /// </summary>
    [Theory]
    [InlineData("return t.level", 9.0)]
    [InlineData("return t.mood", "MOOD_HAPPY")]
    [InlineData("return t.weapon.name", "sword")]
    [InlineData("return #t.bag .. t.bag[1].name .. t.bag[2].id", "2ab3")]
    [InlineData("return t.scores[1] + t.scores[2] * 10", 21.0)]
    [InlineData("return t.stats.hp + t.stats.mp", 15.0)]
    [InlineData("return t.slots[2].name", "shield")]
    [InlineData("return #t.blob == 4 and t.blob == '\\0z\\0\\0'", true)]
    [InlineData("return t.online == nil and t.name == nil", true)]
    // Lua numbers are doubles: 2^53 + 1 is the first 64-bit integer that arrives rounded.
    [InlineData("return t.gold == 2 ^ 53 and t.big == 2 ^ 64", true)]
    public void AMessageDecodedByAScriptHasTheShapesOfALuaTable(string body, object expected)
    {
        ProtoRegistry registry = new();
        registry.Load(s_descriptorSet);
        // Plain ints are given for 64-bit fields and for the map key 2, so the row for slots also
        // covers their conversion by the encoder.
        byte[] bytes = ProtoCodec.Encode(registry, "game.Player", new ProtoMessage
        {
            { "level", 9 },
            { "gold", (1L << 53) + 1 },
            { "big", ulong.MaxValue },
            { "mood", "MOOD_HAPPY" },
            { "weapon", new ProtoMessage { { "name", "sword" } } },
            { "bag", new List<object> { new ProtoMessage { { "name", "ab" } }, new ProtoMessage { { "id", 3 } } } },
            { "scores", new List<object> { 1, 2 } },
            { "stats", new Dictionary<object, object> { ["hp"] = 20, ["mp"] = -5 } },
            { "slots", new Dictionary<object, object> { [2] = new ProtoMessage { { "name", "shield" } } } },
            { "blob", new byte[] { 0, (byte)'z', 0, 0 } },
        });
        // A byte array becomes a Lua string, which may contain zero bytes; the wire format depends
        // on that.
        _lua.SetGlobal("wire", bytes);

        _lua.DoString($"function probe() t = assert(pb.decode('game.Player', wire)); {body} end");

        Assert.Equal(expected, _lua.CallFunction("probe")[0]);
    }

    /// <summary>
    /// The number 1 and the name MOOD_HAPPY denote the same enum value, yet decoding always yields
    /// the name, so a script should not compare the decoded field with a number.
    /// </summary>
    [Fact]
    public void AnEnumMayBeGivenByNumberAndComesBackByName()
    {
        _lua.DoString("""
            local back = pb.decode("game.Player", pb.encode("game.Player", { mood = 1 }))
            mood = back.mood
            """);

        Assert.Equal("MOOD_HAPPY", _lua.GetString("mood"));
    }

    /// <summary>
    /// Messages start with the message type and, where one is at fault, the field, and for nested
    /// tables the inner type is named, as in game.Item. The table that contains itself would
    /// recurse without end; the limit of 100 levels turns it into an ordinary refusal.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "unknown message type 'game.Nope'")]
    [InlineData("pb.decode('game.Nope', '')", "unknown message type 'game.Nope'")]
    [InlineData("pb.encode('game.Player', { nope = 1 })", "game.Player: unknown field 'nope'")]
    [InlineData("pb.encode('game.Player', { weapon = { id = 1, edge = 2 } })", "game.Item: unknown field 'edge'")]
    [InlineData("pb.encode('game.Player', { [1] = 5 })", "game.Player: a message table is keyed by field names, not by a number")]
    [InlineData("pb.encode('game.Player', { weapon = 3 })", "game.Player.weapon: expects a table, not a number")]
    [InlineData("pb.encode('game.Player', { level = {} })", "game.Player.level")]
    [InlineData("pb.encode('game.Player', { level = 1.5 })", "game.Player.level")]
    [InlineData("pb.encode('game.Player', { mood = 'MOOD_SLEEPY' })", "MOOD_SLEEPY")]
    [InlineData("pb.encode('game.Player', { scores = { print } })", "game.Player.scores: expects a number, boolean or string, not a function")]
    [InlineData("(function() local w = { id = 1 }; w.inner = w; return pb.encode('game.Player', { weapon = w }) end)()", "game.Item: messages are nested deeper than 100 levels")]
    [InlineData("pb.decode('game.Player', '\\255\\255\\255')", "game.Player")]
    [InlineData("pb.decode('game.Player', '\\74\\5ab')", "game.Player: ")]
    [InlineData("pb.load('\\10\\5ab')", "malformed descriptor set")]
    public void ARefusedInputGivesNilAndAMessageTheScriptCanPrint(string call, string message)
    {
        // The call is not wrapped in pcall, so a Lua error raised in place of the nil result would
        // escape DoString and fail the test.
        _lua.DoString($"value, err = {call}; ok = value == nil; err = tostring(err)");

        Assert.True(_lua.GetBoolean("ok"));
        Assert.Contains(message, _lua.GetString("err"));
        // Refusing has to clean up after itself: values left on the stack would pile up over many
        // failed calls.
        Assert.Equal(0, _lua.Stack.Top);
        // The same state must still know game.Player afterwards, which also shows that a malformed
        // pb.load does not discard the descriptors loaded before.
        _lua.DoString("assert(pb.decode('game.Player', pb.encode('game.Player', { level = 1 })).level == 1)");
    }

    /// <summary>
    /// The trap raises on any ordinary read of an absent key. Encoding has to look for the missing
    /// weapon name and for the end of scores, so it passes only with raw access. The result is 4 +
    /// 8 = 12.
    /// </summary>
    [Fact]
    public void TheTablesOfAScriptAreReadWithoutRunningTheirMetamethods()
    {
        _lua.DoString("""
            local trap = { __index = function() error("a metamethod ran") end, __newindex = function() error("a metamethod ran") end }
            local weapon = setmetatable({ id = 4 }, trap)
            local bytes = assert(pb.encode("game.Player", { weapon = weapon, scores = setmetatable({ 8 }, trap) }))
            local back = assert(pb.decode("game.Player", bytes))
            result = back.weapon.id + back.scores[1]
            """);

        Assert.Equal(12.0, _lua.GetNumber("result"));
    }

    [Fact]
    public void EachStateHasItsOwnRegistry()
    {
        using LuaState other = new();
        // The module is opened here without loading a descriptor. game.Player is known to the
        // state of the constructor, so a shared registry would let the encode succeed.
        LuaPbModule.Open(other);

        other.DoString("value, err = require('pb').encode('game.Player', {})");

        Assert.Null(other.GetGlobal("value"));
        Assert.Equal("unknown message type 'game.Player'", other.GetString("err"));
    }

    /// <summary>
    /// Unlike refused data, which gives nil and a message, a table in place of the bytes is a
    /// mistake in the script itself and raises.
    /// </summary>
    [Fact]
    public void AWrongArgumentTypeIsALuaErrorLikeAnyOtherMisuse()
    {
        LuaException error = Assert.Throws<LuaException>(() => _lua.DoString("pb.decode('game.Player', {})", "=s"));

        Assert.Contains("bad argument #2", error.LuaMessage);
    }
}
