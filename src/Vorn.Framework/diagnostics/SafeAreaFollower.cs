using VornEngine;

namespace VornFramework;

/// <summary>
/// Keeps a built-in screen's safe panel on the current safe area. The launcher shows the log
/// viewer and the frame-rate display before it computes the safe area, so the panel's own
/// adaptiver saw none when it was made; this one applies the area once it is known or changes.
/// </summary>
public sealed class SafeAreaFollower : Component
{
    private Rect _applied;

    protected override void OnAfterFrame()
    {
        Rect area = SafeAreaAdaptiver.SafeArea;
        if (area == _applied)
        {
            return;
        }
        _applied = area;
        GetComponent<SafeAreaAdaptiver>()?.ApplySafeArea(area);
    }
}
