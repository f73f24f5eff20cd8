/*
 * Clones the built-in frame-rate template on several simulated devices, steps one frame, and
 * compares the label's world corners with the safe area of the device's profile.
 */
using System.Numerics;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.UI;

namespace VornFramework.Tests;

public class FPSDisplayTemplateTests
{
    [Theory]
    [InlineData("iphone-x")]
    [InlineData("android-phone")]
    [InlineData("desktop")]
    public void TheLabelSitsInTheTopLeftCornerOfTheDevicesSafeArea(string device)
    {
        DeviceProfile profile = DeviceProfile.Find(device)!;
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = o.GameFolder,
            Device = profile,
        });
        GameObject display = EngineObject.Clone(BuiltinResources.LoadTemplate(VornLaunchManager.FpsTemplateName)!);
        Text label = display.FindComponent<FPSDisplayer>()!.text!;
        h.Step();

        Vector3[] corners = ((RectTransform)label.Transform).GetWorldCorners();
        // Corner 1 is the top left and y grows upward, so the label's top may lie up to 120 below
        // the safe area's top edge, and its left side up to 60 right of the left edge, but not
        // outside either.
        Assert.InRange(corners[1].Y, profile.SafeArea.YMax - 120, profile.SafeArea.YMax);
        Assert.InRange(corners[1].X, profile.SafeArea.X, profile.SafeArea.X + 60);
        Assert.False(label.RaycastTarget);
    }
}
