using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Game;
using VornEngine;

namespace VornFramework;

/// <summary>
/// The framework's process-wide state in one place: each static service puts its own fields back
/// to a fresh process's values in its ResetState, and <see cref="ResetState"/> calls them all.
/// </summary>
internal static class FrameworkState
{
    // A module initializer runs before any other code of this assembly, so a process either never
    // ran framework code (and holds only fresh framework state) or has this reset registered with
    // the engine, which runs it at every start and between tests. A static constructor of the
    // launcher would miss a process that only ever touched the logger or a singleton.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "It only hands the engine a delegate; nothing runs until the engine resets.")]
    internal static void Register() => Engine.AddProcessStateReset(ResetState, ResetRegistrations);

    internal static void ResetState()
    {
        AssetBundleSettings.ResetState();
        CoroutineProxy.ResetState();
        VornAsyncUtils.ResetState();
        ThreadLoom.ResetState();
        FPSDisplayer.ResetState();
        VornThreadMonitor.ResetState();
        FrameworkComponent.ResetInstances();
        GameManager.ResetState();
        GameSettings.ResetState();
        LuaConst.ResetState();
        VornLaunchManager.ResetState();
        VornSingleton.ResetState();
        LocalizationSettings.ResetState();
        VornLogger.ResetState();
        LuaFunctionHelper.ResetState();
        Utility.ResetState();
        VornAesCryptogram.ResetState();
        VornHttpClientTransport.ResetState();
        NetClock.ResetState();
        FileDownloader.ResetState();
        DeviceInfo.ResetState();
        LocalNotificationComponent.ResetState();
        ReviewUtility.ResetState();
        NativeUtility.ResetState();
        AdaptiverSettings.ResetState();
        SafeAreaAdaptiver.ResetState();
        VornRapidBlurEffect.ResetState();
        GameObjectPool.ResetState();
        DesktopServices.ResetState();
        EditorInputField.ResetState();
        AudioPlayer.ResetState();
        TextEffect.ResetState();
        ButtonGroup.ResetState();
    }

    internal static void ResetRegistrations() => VornLogger.ResetRegistrations();
}
