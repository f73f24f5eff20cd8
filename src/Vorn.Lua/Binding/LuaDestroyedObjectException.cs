namespace VornEngine.Lua;

/// <summary>A script used an object whose engine object was destroyed.</summary>
public sealed class LuaDestroyedObjectException(string qualifiedName)
    : InvalidOperationException(LuaMessages.DestroyedObject(qualifiedName));
