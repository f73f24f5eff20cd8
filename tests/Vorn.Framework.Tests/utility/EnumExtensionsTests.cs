/*
 * Checks how enum values turn into text through the GetDescription, GetName and GetDescriptions
 * extensions. Sample gives each value a different mix of attributes, so the expected strings
 * reveal which source wins. The remaining tests pin the real log level texts, the order and reuse
 * of the description map, and the exceptions for non-enum types and null.
 */
using System.ComponentModel;
using System.Runtime.Serialization;

namespace VornFramework.Tests;

public sealed class EnumExtensionsTests
{
    public enum Sample
    {
        /// <summary>
        /// Carries both attributes, so expecting "member-value" proves that EnumMember is consulted
        /// before Description. The numbers 7, 2, 5, 1 are deliberately unsorted for the order test.
        /// </summary>
        [EnumMember(Value = "member-value")]
        [Description("ignored description")]
        Both = 7,

        [Description("described")]
        DescribedOnly = 2,

        /// <summary>
        /// Without an explicit Value the attribute's Value is null, so the lookup must fall through
        /// to the name.
        /// </summary>
        [EnumMember]
        MemberWithoutValue = 5,

        Plain = 1,
    }

    [Theory]
    [InlineData(Sample.Both, "member-value")]
    [InlineData(Sample.DescribedOnly, "described")]
    [InlineData(Sample.MemberWithoutValue, "MemberWithoutValue")]
    [InlineData(Sample.Plain, "Plain")]
    [InlineData((Sample)99, "99")]
    public void DescriptionPrefersAnExplicitMemberValueThenTheDescriptionThenTheName(Sample value, string expected)
    {
        Assert.Equal(expected, value.GetDescription());
        // The cast makes the static type Enum, so the text must also be found when the concrete
        // type is unknown at compile time.
        Assert.Equal(expected, ((Enum)value).GetDescription());
    }

    [Theory]
    [InlineData(VornLogLevel.DEBUG, "Debug")]
    [InlineData(VornLogLevel.INFO, "Info")]
    [InlineData(VornLogLevel.WARN, "Warning")]
    [InlineData(VornLogLevel.EVENT, "Event")]
    [InlineData(VornLogLevel.ERROR, "Error")]
    public void LogLevelsCarryTheirTagTexts(VornLogLevel level, string description)
    {
        Assert.Equal(description, level.GetDescription());
        Assert.Equal(level.ToString(), level.GetName());
    }

    [Fact]
    public void DescriptionsMapEveryValueInDeclarationOrder()
    {
        IReadOnlyDictionary<Sample, string> descriptions = EnumExtensions.GetDescriptions<Sample>();

        // Sequence equality makes order matter: sorting by number would put Plain (1) first and
        // Both (7) last.
        Assert.Equal(
            [
                new(Sample.Both, "member-value"),
                new(Sample.DescribedOnly, "described"),
                new(Sample.MemberWithoutValue, "MemberWithoutValue"),
                new KeyValuePair<Sample, string>(Sample.Plain, "Plain"),
            ],
            descriptions);
        // The argument only selects the type; the same instance must come back, so callers share
        // one map per enum type.
        Assert.Same(descriptions, EnumExtensions.GetDescriptions(Sample.Plain));
    }

    [Fact]
    public void ATypeArgumentThatIsNotAnEnumerationIsOutOfRange()
    {
        // An int compiles as the type argument, so the check can only happen at run time; it names
        // the type parameter "T" rather than an argument.
        ArgumentOutOfRangeException one = Assert.Throws<ArgumentOutOfRangeException>(() => 5.GetDescription());
        ArgumentOutOfRangeException all = Assert.Throws<ArgumentOutOfRangeException>(() => EnumExtensions.GetDescriptions<Guid>());

        Assert.Equal("T", one.ParamName);
        Assert.StartsWith("Int32 is not an Enum.", one.Message);
        Assert.StartsWith("Guid is not an Enum.", all.Message);
    }

    [Fact]
    public void AbsentValuesAreArgumentErrorsNamingVal()
    {
        Assert.Equal("val", Assert.Throws<ArgumentNullException>(() => ((Enum)null!).GetName()).ParamName);
        Assert.Equal("val", Assert.Throws<ArgumentNullException>(() => ((Enum)null!).GetDescription()).ParamName);
    }
}
