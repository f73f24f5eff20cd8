namespace VornFramework;

/// <summary>Makes new objects of <typeparamref name="T"/>; pools and registries create through it.</summary>
public interface IVornFactory<out T>
{
    /// <summary>A new object, or null when the factory has nothing to make.</summary>
    T? Create();
}
