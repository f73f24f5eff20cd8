using System.Globalization;
using System.Text;
using Vorn.Demo.Protocol;

namespace VornDemoServer.Game;

/// <summary>
/// The game's one chat room: what a line may hold, who the other players are that keep the room
/// talking, and each writer's level. A level is worked out from the writer's name, so a player has
/// the same level on every connection and after a restart of the server.
/// </summary>
internal static class ChatRoom
{
    /// <summary>The most characters (Unicode scalar values, after trimming) a line holds.</summary>
    public const int MaxLength = 200;

    private const int MaxLevel = 40;

    // The other players, with the levels the game's own made-up history gives them.
    private static readonly (string Name, int Level)[] s_regulars =
    [
        ("Ann", 12),
        ("Bo", 7),
        ("Cyra", 31),
        ("Dag", 3),
        ("Eli", 18),
    ];

    private static readonly string[] s_chatter =
    [
        "anyone up for a raid tonight?",
        "just opened the gold chest :)",
        "good luck everyone <3",
        "who wants to trade gems?",
        "the new season looks great",
        "gg, that was close :) <3",
    ];

    /// <summary>Why <paramref name="text"/> cannot be said, or null; <paramref name="line"/> is the text as it is said.</summary>
    public static string? Problem(string text, out string line)
    {
        line = text.Trim();
        if (line.Length == 0)
        {
            return DemoServerMessages.ChatEmpty;
        }
        int length = 0;
        foreach (Rune rune in line.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return DemoServerMessages.ChatControlCharacters;
            }
            length++;
        }
        return length > MaxLength ? DemoServerMessages.ChatTooLong(length, MaxLength) : null;
    }

    /// <summary>A line that <paramref name="writer"/> says.</summary>
    public static ChatLine Said(string writer, string text) =>
        new() { Ok = true, Writer = writer, Text = text, WriterLevel = LevelOf(writer), ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };

    /// <summary>The <paramref name="n"/>th line of the room's other players.</summary>
    public static ChatLine Chatter(int n)
    {
        int at = n & int.MaxValue;
        return Said(s_regulars[at % s_regulars.Length].Name, s_chatter[at % s_chatter.Length]);
    }

    public static ChatLine Refused(string reason) => new() { Ok = false, Message = reason, ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };

    /// <summary>A regular's own level, else a stable one from 1 to the top level: a hash of the name that does not change between runs.</summary>
    public static int LevelOf(string writer)
    {
        foreach ((string name, int level) in s_regulars)
        {
            if (name == writer)
            {
                return level;
            }
        }
        uint hash = 2166136261;
        foreach (char c in writer)
        {
            hash = (hash ^ c) * 16777619;
        }
        return (int)(hash % MaxLevel) + 1;
    }
}
