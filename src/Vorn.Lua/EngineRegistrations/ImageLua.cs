/*
 * Binds the image control's own properties for scripts: its sprite, how it is drawn and how far it
 * is filled. Colour, material and the other shared members are registered once in GraphicLua,
 * because images are graphics, and are not repeated here.
 */
using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="Image"/>. The kind of drawing and the fill method are numbers of
/// <c>VornEngine.ImageType</c> and <c>VornEngine.FillMethod</c>.
/// </summary>
internal static class ImageLua
{
    /// <summary>
    /// The script name type stands for the C# property ImageType. preferredWidth and
    /// preferredHeight have no setter here; a script that wants other sizes in a layout sets them
    /// on a LayoutElement.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "Image", typeof(Image))
    {
        Properties =
        {
            ["sprite"] = LuaBind.Property((Image i) => i.Sprite, (i, value) => i.Sprite = value),
            ["type"] = LuaBind.Property((Image i) => i.ImageType, (i, value) => i.ImageType = value),
            ["preserveAspect"] = LuaBind.Property((Image i) => i.PreserveAspect, (i, value) => i.PreserveAspect = value),
            ["fillCenter"] = LuaBind.Property((Image i) => i.FillCenter, (i, value) => i.FillCenter = value),
            ["fillMethod"] = LuaBind.Property((Image i) => i.FillMethod, (i, value) => i.FillMethod = value),
            ["fillOrigin"] = LuaBind.Property((Image i) => i.FillOrigin, (i, value) => i.FillOrigin = value),
            ["fillAmount"] = LuaBind.Property((Image i) => i.FillAmount, (i, value) => i.FillAmount = value),
            ["fillClockwise"] = LuaBind.Property((Image i) => i.FillClockwise, (i, value) => i.FillClockwise = value),
            ["preferredWidth"] = LuaBind.Getter((Image i) => i.PreferredWidth),
            ["preferredHeight"] = LuaBind.Getter((Image i) => i.PreferredHeight),
        },
    };
}
