namespace VornEngine.UI;

/// <summary>A component that clips everything below its object to its rectangle.</summary>
public interface IClipper
{
}
