namespace VornFramework;

/// <summary>A platform's store page and review prompt behind <see cref="ReviewUtility"/> and <see cref="NativeUtility.ToStore"/>.</summary>
public interface IStoreFront
{
    void ShowReview();

    void ToStore(string appId);
}
