/*
 * Checks how VornConstructorFactory picks a constructor and calls it. WithArgs stores arguments
 * together with their static types and returns the same factory, and Create then looks for the
 * constructor with those parameter types. Each constructor of the nested Shape writes its own
 * signature into MadeBy, so a test can read back which one ran.
 */
using System.Text;

namespace VornFramework.Tests;

public sealed class VornConstructorFactoryTests
{
    [Fact]
    public void WithoutArgumentsTheParameterlessConstructorIsCalled()
    {
        var factory = new VornConstructorFactory<Shape>();

        Assert.Equal("()", factory.Create()!.MadeBy);
        Assert.NotSame(factory.Create(), factory.Create());
    }

    [Fact]
    public void AStringBuilderFactoryWith8192Reserves8192Characters()
    {
        StringBuilder builder = new VornConstructorFactory<StringBuilder>().WithArgs(8192).Create()!;

        Assert.Equal(8192, builder.Capacity);
    }

    [Fact]
    public void ADerivedTypeIsConstructedAndReturnedAsTheBase()
    {
        // Shape is the type the caller sees and Circle the one built; the double argument has to
        // match Circle's constructor, not one of Shape's.
        Shape shape = new VornConstructorFactory<Shape>(typeof(Circle)).WithArgs(2.5).Create()!;

        Assert.Equal("Circle(double 2.5)", Assert.IsType<Circle>(shape).MadeBy);
    }

    [Fact]
    public void TheConstructorIsChosenByTheStaticTypesOfTheArguments()
    {
        var factory = new VornConstructorFactory<Shape>();

        Assert.Same(factory, factory.WithArgs("x"));
        Assert.Equal("(string x)", factory.Create()!.MadeBy);
        // The value is still a string, but the explicit type argument makes its static type
        // object. A lookup by runtime type would give "(string x)" again.
        Assert.Equal("(object x)", factory.WithArgs<object>("x").Create()!.MadeBy);
        Assert.Equal("(int 1, string two)", factory.WithArgs(1, "two").Create()!.MadeBy);
    }

    [Fact]
    public void SevenArgumentsAndTheEightArgumentFormWithItsUnusedTypeArgument()
    {
        var factory = new VornConstructorFactory<Shape>();

        Assert.Equal("(1234567)", factory.WithArgs(1, 2, 3, 4, 5, 6, 7).Create()!.MadeBy);
        // Guid is the type argument that no parameter uses, so it cannot be inferred and all nine
        // have to be written out.
        Assert.Equal("(12345678)", factory.WithArgs<Guid, int, int, int, int, int, int, int, int>(1, 2, 3, 4, 5, 6, 7, 8).Create()!.MadeBy);
    }

    [Fact]
    public void ATypeWithoutAMatchingConstructorIsAnErrorToTheCaller()
    {
        // WithArgs accepts the unmatched DateTime without complaint; the lookup, and so the error,
        // comes with Create.
        var factory = new VornConstructorFactory<Shape>().WithArgs(DateTime.MinValue);

        MissingMethodException error = Assert.Throws<MissingMethodException>(() => factory.Create());

        Assert.Contains("DateTime", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutATypeNothingIsCreatedAndAnUnrelatedTypeIsRefused()
    {
        Assert.Null(new VornConstructorFactory<Shape>(null).Create());
        Assert.Throws<ArgumentException>(() => new VornConstructorFactory<Shape>(typeof(string)));
    }

    public class Shape
    {
        public Shape() => MadeBy = "()";

        public Shape(string x) => MadeBy = $"(string {x})";

        public Shape(object x) => MadeBy = $"(object {x})";

        public Shape(int a, string b) => MadeBy = $"(int {a}, string {b})";

        public Shape(int a, int b, int c, int d, int e, int f, int g) => MadeBy = $"({a}{b}{c}{d}{e}{f}{g})";

        public Shape(int a, int b, int c, int d, int e, int f, int g, int h) => MadeBy = $"({a}{b}{c}{d}{e}{f}{g}{h})";

        /// <summary>
        /// The bool keeps this signature apart from the public Shape(string), which would wrap the
        /// text as "(string ...)".
        /// </summary>
        protected Shape(string madeBy, bool _) => MadeBy = madeBy;

        public string MadeBy { get; }
    }

    /// <summary>
    /// Invariant formatting keeps 2.5 from turning into "2,5" under a culture with a decimal comma.
    /// </summary>
    public sealed class Circle(double radius) : Shape(FormattableString.Invariant($"Circle(double {radius})"), true);
}
