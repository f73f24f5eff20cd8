/*
 * Builds the texts carried by ProtoException, one method per kind of failure, and throws nothing
 * itself. Most texts start with the field or type concerned, followed by a colon and the problem.
 * A ProtoField argument is rendered by its own ToString, while Describe supplies the name of its
 * declared type.
 */
using System.Globalization;

namespace VornEngine.Protobuf;

/// <summary>Every message text of the registry and the codec, so that tests and callers find them in one place.</summary>
internal static class ProtoErrors
{
    /// <summary>
    /// The invariant culture keeps numbers the same on every machine: 1.5 does not turn into "1,5"
    /// under a German locale.
    /// </summary>
    private static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public static string UnknownType(string name) => F("unknown message type '{0}'", name);

    public static string UnknownField(string type, string field) => F("{0}: unknown field '{1}'", type, field);

    /// <summary>
    /// Names the runtime type of the offending value and not its content, so a string given to an
    /// int32 field ends in "got String".
    /// </summary>
    public static string WrongKind(ProtoField field, string expected, object? value) =>
        F("{0}: expected {1} for a {2} field, got {3}", field, expected, Describe(field), value?.GetType().Name ?? "null");

    /// <summary>
    /// Takes an object so that long, ulong and double values can all be shown as they were.
    /// </summary>
    public static string OutOfRange(ProtoField field, object value) =>
        F("{0}: value {1} is out of range for a {2} field", field, value, Describe(field));

    public static string UnknownEnumName(ProtoField field, string name) =>
        F("{0}: '{1}' is not a value of enum {2}", field, name, field.TypeName);

    public static string MapKeyMissing(ProtoField field) => F("{0}: a map key is null", field);

    public static string GroupNotSupported(ProtoField field) => F("{0}: group fields are not supported", field);

    public static string TooDeep(string type, int limit) => F("{0}: messages are nested deeper than {1} levels", type, limit);

    public static string Truncated(string type, string what) => F("{0}: input ends inside {1}", type, what);

    public static string VarintTooLong(string type) => F("{0}: a varint is longer than 10 bytes", type);

    /// <summary>
    /// The length is a ulong so that a huge claimed length can be shown in full and not as a
    /// wrapped int.
    /// </summary>
    public static string LengthBeyondInput(string type, ulong length, int left) =>
        F("{0}: length {1} exceeds the {2} bytes left", type, length, left);

    public static string BadWireType(string type, int number, int wireType) =>
        F("{0}: field number {1} has invalid wire type {2}", type, number, wireType);

    public static string WrongWireType(ProtoField field, int wireType) =>
        F("{0}: wire type {1} does not fit a {2} field", field, wireType, Describe(field));

    public static string BadFieldNumber(string type, ulong number) => F("{0}: invalid field number {1}", type, number);

    public static string UnmatchedGroupEnd(string type, int number) => F("{0}: group end for field number {1} without a start", type, number);

    public static string InvalidUtf8(ProtoField field) => F("{0}: string is not valid UTF-8", field);

    /// <summary>
    /// The detail is usually another message from this class, which gives two prefixes in a row.
    /// </summary>
    public static string MalformedDescriptorSet(string detail) => F("malformed descriptor set: {0}", detail);

    /// <summary>
    /// Also reported when a map's entry type lacks field 1 or 2.
    /// </summary>
    public static string UnresolvedTypeName(ProtoField field) => F("{0}: type '{1}' is not defined", field, field.TypeName);

    public static string DuplicateType(string name) => F("type '{0}' is defined twice", name);

    public static string DuplicateField(string type, string field) => F("{0}: field '{1}' is defined twice", type, field);

    public static string DuplicateFieldNumber(string type, int number) => F("{0}: field number {1} is used twice", type, number);

    /// <summary>
    /// Takes plain strings and the raw long, because an unknown type number has no ProtoFieldType
    /// to describe.
    /// </summary>
    public static string BadFieldType(string type, string field, long fieldType) =>
        F("{0}: field '{1}' has unknown type {2}", type, field, fieldType);

    private static string Describe(ProtoField field) => field.Type.ToString().ToLowerInvariant();
}
