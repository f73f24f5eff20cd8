namespace VornFramework;

/// <summary>
/// Receives the native platform layer's answers, which arrive by method name on the object that
/// carries the framework components: the buttons of the alert box.
/// </summary>
public sealed class NativeReceiver : FrameworkComponent
{
    public void OnAlertViewClickedConfirmButton(string param) => NativeUtility.OnAlertViewClickedConfirmButton(param);

    public void OnAlertViewClickedCancelButton(string param) => NativeUtility.OnAlertViewClickedCancelButton(param);
}
