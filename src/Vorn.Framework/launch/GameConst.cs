using System.Numerics;

namespace VornFramework;

/// <summary>Layout reference sizes and development paths of the game.</summary>
public static class GameConst
{
    /// <summary>The canvas design size.</summary>
    public static readonly Vector2 ReferenceResolution = new(940, 1670);

    /// <summary>The size a full-screen element must cover.</summary>
    public static readonly Vector2 FullScreenTargetSize = new(1252, 2040);

    public const string LuaPbPath = "Assets/Scripts/Lua/GamePB";
    public const string LuaEditorPath = "Assets/Scripts/Lua/EditorDebug.lua";
    public const string PbPath = "Proto";
    public const string TemplatePath = "Tools/Template";
}
