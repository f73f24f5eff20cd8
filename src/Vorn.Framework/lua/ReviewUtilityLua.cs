using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="ReviewUtility"/>: a plain table of functions.</summary>
internal static class ReviewUtilityLua
{
    internal static readonly LuaClass Class = new("VornFramework", "ReviewUtility", typeof(ReviewUtility))
    {
        StaticOnly = true,
        Functions =
        {
            ["ShowReview"] = LuaBind.Function(ReviewUtility.ShowReview),
        },
    };
}
