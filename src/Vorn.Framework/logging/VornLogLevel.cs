using System.ComponentModel;

namespace VornFramework;

/// <summary>
/// Log levels, ordered by value: <see cref="EVENT"/> ranks above <see cref="WARN"/>, so a level of
/// WARN lets events through and a level of EVENT suppresses warnings. The description is the text
/// of the level tag.
/// </summary>
public enum VornLogLevel
{
    [Description("Debug")]
    DEBUG = 1,

    [Description("Info")]
    INFO = 2,

    [Description("Warning")]
    WARN = 4,

    [Description("Event")]
    EVENT = 5,

    [Description("Error")]
    ERROR = 6,
}
