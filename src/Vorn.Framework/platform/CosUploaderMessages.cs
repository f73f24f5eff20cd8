/*
 * Fixed log texts, some with numbered placeholders that Format fills, so values must be passed in
 * placeholder order.
 */
namespace VornFramework;

/// <summary>What <see cref="CosUploader"/> writes to the engine log.</summary>
internal static class CosUploaderMessages
{
    public const string NoConfigOrCredential = "Config or Credential is null.";

    public const string Success = "Upload success.";

    public const string FailedStatusFormat = "Upload failed.  httpCode:[{0}]";

    public const string FailedExceptionFormat = "Upload failed. Exception:[{0}]";

    public const string BadNameFormat =
        "the bucket \"{0}\" and the key \"{1}\" must be plain names: letters, digits, '-', '_' and '.', no leading dot, no \"..\", no separators";

    public const string NoPicture = "there is no picture to upload (it is nil or destroyed)";

    /// <summary>
    /// The invariant culture keeps numbers the same on every device: FailedStatusFormat with 404
    /// gives "Upload failed.  httpCode:[404]". Passing fewer values than the text has placeholders
    /// throws FormatException.
    /// </summary>
    public static string Format(string format, params object[] values) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, values);
}
