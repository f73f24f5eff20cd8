/*
 * Drives a Slider with presses and drags and checks its value, its notifications and the placing
 * of its fill and handle. Sliders are 100 units long and start at the scene's origin, so a pointer
 * coordinate reads as a percentage of the track. Down and Move act at once, so values are asserted
 * without a further Step.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornEngine.Tests.UI.Events;

public class SliderTests
{
    /// <summary>
    /// The position's share of the track is mapped onto the range, counted from the other end for
    /// the reversed directions. At 90 on -50 to 50 the value is -50 + 0.9 × 100 = 40; at 80 from
    /// top to bottom it is (1 - 0.8) × 100 = 20. Whole numbers round 3.3 to 3, and 180 is held at
    /// the maximum.
    /// </summary>
    [Theory]
    [InlineData(Slider.SliderDirection.LeftToRight, 0f, 1f, false, 25f, 0.25f)]
    [InlineData(Slider.SliderDirection.RightToLeft, 0f, 1f, false, 25f, 0.75f)]
    [InlineData(Slider.SliderDirection.LeftToRight, 0f, 10f, true, 33f, 3f)]
    [InlineData(Slider.SliderDirection.LeftToRight, -50f, 50f, false, 90f, 40f)]
    [InlineData(Slider.SliderDirection.LeftToRight, 0f, 1f, false, 180f, 1f)]
    [InlineData(Slider.SliderDirection.BottomToTop, 0f, 1f, false, 80f, 0.8f)]
    [InlineData(Slider.SliderDirection.TopToBottom, 0f, 100f, true, 80f, 20f)]
    public void APressSetsTheValueWhereItLands(Slider.SliderDirection direction, float min, float max, bool whole, float at, float expected)
    {
        using var scene = new EventScene(200, 200);
        bool vertical = direction is Slider.SliderDirection.BottomToTop or Slider.SliderDirection.TopToBottom;
        Slider slider = scene.AddWithImage<Slider>("slider", vertical ? new Rect(0, 0, 20, 100) : new Rect(0, 0, 100, 20));
        slider.Direction = direction;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var told = new List<float>();
        slider.OnValueChanged.AddListener(told.Add);
        scene.Step();

        // A press past the end is a drag that started on the slider.
        float start = MathF.Min(at, 99);
        if (vertical)
        {
            scene.Down(10, start);
            scene.Move(10, at);
        }
        else
        {
            scene.Down(start, 10);
            scene.Move(at, 10);
        }

        Assert.Equal(expected, slider.Value, 4);
        // The press at 99 and the move to 180 can each report a value, so the last one is
        // compared.
        Assert.Equal(expected, told[^1], 4);
    }

    [Fact]
    public void DraggingTheHandleKeepsTheGrabPointAndMovesFillAndHandle()
    {
        using var scene = new EventScene();
        Slider slider = scene.AddWithImage<Slider>("slider", new Rect(0, 0, 100, 20));
        RectTransform fillArea = scene.Add<RectTransform>("fill area", new Rect(0, 0, 100, 20), slider.Transform);
        RectTransform fill = scene.Add<Image>("fill", new Rect(0, 0, 0, 20), fillArea).RectTransform;
        // With no size of its own, the fill spans exactly the gap between its anchors, which the
        // slider moves.
        fill.SizeDelta = Vector2.Zero;
        RectTransform handleArea = scene.Add<RectTransform>("handle area", new Rect(0, 0, 100, 20), slider.Transform);
        RectTransform handle = scene.Add<Image>("handle", new Rect(0, 0, 10, 20), handleArea).RectTransform;
        handle.Pivot = new Vector2(0.5f, 0.5f);
        handle.SizeDelta = new Vector2(10, 0);
        handle.AnchoredPosition = Vector2.Zero;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Value = 0.5f;
        scene.Step();
        // The handle's left and right anchors both sit at the value's share of the track, and its
        // centred pivot puts its middle there.
        Assert.Equal(new Vector2(0.5f, 0.5f), new Vector2(handle.AnchorMin.X, handle.AnchorMax.X));

        // Grabbed 3 units right of the handle's centre: the press alone does not move it.
        scene.Down(53, 10);
        Assert.Equal(0.5f, slider.Value, 4);
        // The grab offset of 3 is kept, so the pointer at 73 puts the handle's centre at 70 and
        // the value at 0.7.
        scene.Move(73, 10);

        Assert.Equal(0.7f, slider.Value, 4);
        Assert.Equal(0.7f, fill.AnchorMax.X, 4);
        Assert.Equal(0f, fill.AnchorMin.X);
        Assert.Equal(0.7f, handle.AnchorMin.X, 4);
        Assert.Equal(70f, handle.Position.X, 3);
    }

    [Fact]
    public void ANotInteractableSliderIgnoresThePointerButTakesValuesFromCode()
    {
        using var scene = new EventScene();
        Slider slider = scene.AddWithImage<Slider>("slider", new Rect(0, 0, 100, 20));
        slider.Interactable = false;
        scene.Step();

        scene.Drag(new Vector2(10, 10), new Vector2(90, 10));
        Assert.Equal(0f, slider.Value);
        slider.Value = 2f;
        // The 2 was already cut to the maximum of 1. NaN has no place in the range and is ignored,
        // so the value stays 1.
        slider.Value = float.NaN;

        Assert.Equal(1f, slider.Value);
    }
}
