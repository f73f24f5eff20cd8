/*
 * Drives the notification permission dialog of DesktopNotificationCenter on a screen rig. A
 * LocalNotificationComponent hosts the routine, OpenPanel finds the one live panel in the active
 * scene, and a tap on one of its buttons lets the routine report the answer. The tests then read
 * the kept choice back from the center and from NotificationPermission.
 */
using Microsoft.Extensions.Time.Testing;
using VornEngine.SceneGraph;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public sealed class DesktopPermissionPanelTests
{
    [Fact]
    public void ThePermissionIsAskedOnceAndKept()
    {
        var results = new List<string>();
        using var rig = new ScreenRig();
        using DesktopNotificationCenter center = new(NotificationSchedule.Open(rig.Harness.PersistentPath), new FakeNotificationService(), rig.Harness.Engine.Post, new FakeTimeProvider());
        var host = new GameObject("host").AddComponent<LocalNotificationComponent>();
        Assert.False(center.IsAuthorizationAlertShowed());

        // The answer is recorded as ok|error|token, so a grant with neither error nor token reads
        // "True||".
        host.StartRoutine(center.RequestAuthorizationDialog((ok, error, token) => results.Add($"{ok}|{error}|{token}")));
        rig.Step(2);
        rig.Tap(ScreenRig.Centre(OpenPanel().AllowButton!));
        rig.Harness.StepUntil(() => results.Count == 1, sleepMs: 2);

        Assert.Equal(["True||"], results);
        Assert.True(center.IsAuthorizationAlertShowed());
        Assert.True(NotificationPermission.IsAllowed);
        // Nobody taps this time: the second answer has to come from the kept choice, or StepUntil
        // waits in vain.
        host.StartRoutine(center.RequestAuthorizationDialog((ok, error, token) => results.Add($"{ok}|{error}|{token}")));
        rig.Harness.StepUntil(() => results.Count == 2, sleepMs: 2);
        Assert.Empty(Scenes.Active.RootObjects.Where(EngineObject.IsAlive).Select(o => o.FindComponent<DesktopPermissionPanel>()).OfType<DesktopPermissionPanel>());
    }

    [Fact]
    public void DenyIsKeptAsWell()
    {
        var results = new List<string>();
        using var rig = new ScreenRig();
        using DesktopNotificationCenter center = new(NotificationSchedule.Open(rig.Harness.PersistentPath), new FakeNotificationService(), rig.Harness.Engine.Post);
        var host = new GameObject("host").AddComponent<LocalNotificationComponent>();
        host.StartRoutine(center.RequestAuthorizationDialog((ok, error, token) => results.Add($"{ok}|{error}")));
        rig.Step(2);
        rig.Tap(ScreenRig.Centre(OpenPanel().DenyButton!));
        rig.Step();
        Assert.Equal(["False|" + DesktopNotificationCenter.DeniedMessage], results);
        // A denial counts as asked, so WasAsked and IsAllowed differ here and one can't stand for
        // the other.
        Assert.True(NotificationPermission.WasAsked);
        Assert.False(NotificationPermission.IsAllowed);
    }

    /// <summary>
    /// OfType drops the roots where FindComponent gave null, and IsAlive leaves out objects that
    /// are already destroyed. Single fails on no panel as well as on two, so the routine needs its
    /// frames before this is called.
    /// </summary>
    private static DesktopPermissionPanel OpenPanel() => Assert.Single(Scenes.Active.RootObjects.Where(EngineObject.IsAlive)
        .Select(o => o.FindComponent<DesktopPermissionPanel>()).OfType<DesktopPermissionPanel>());
}
