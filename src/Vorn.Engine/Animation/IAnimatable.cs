namespace VornEngine.Animation;

/// <summary>
/// A component whose own properties clips can animate (a graphic's colour, a group's alpha): the
/// animator hands it each value and it takes the ones it has.
/// </summary>
public interface IAnimatable
{
    /// <summary>Sets the property to <paramref name="value"/>; false when the component has no such property.</summary>
    bool SetAnimated(AnimatedProperty property, float value);
}
