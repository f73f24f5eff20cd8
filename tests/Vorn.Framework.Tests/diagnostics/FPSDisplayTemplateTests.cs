using VornEngine;
using VornEngine.UI;

namespace VornFramework.Tests;

public class FPSDisplayTemplateTests
{
    [Fact]
    public void TheLabelMovesOutOfTheNotchOnceTheSafeAreaIsKnown()
    {
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            DataPath = o.DataPath,
            Device = DeviceProfile.Find("iphone-x")!,
        });
        // Shown before the safe area is computed, as the launcher does, the label starts in the notch.
        GameObject display = EngineObject.Clone(BuiltinResources.LoadTemplate(VornLaunchManager.FpsTemplateName)!);
        Text label = display.GetComponent<FPSDisplayer>()!.text!;
        h.Step();
        float Top() => ((RectTransform)label.Transform).GetWorldCorners()[1].Y;
        Assert.True(Top() > DeviceProfile.Find("iphone-x")!.SafeArea.YMax);

        NativeUtility.Install(new DesktopNativeUtility());
        SafeAreaAdaptiver.Initialize();
        h.Step();
        Assert.True(Top() <= SafeAreaAdaptiver.SafeArea.YMax, $"label top {Top()} above the safe area {SafeAreaAdaptiver.SafeArea}");
        Assert.False(label.RaycastTarget);
    }
}
