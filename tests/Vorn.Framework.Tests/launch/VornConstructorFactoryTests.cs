using System.Text;

namespace VornFramework.Tests;

public sealed class VornConstructorFactoryTests
{
    [Fact]
    public void Without_arguments_the_parameterless_constructor_is_called()
    {
        var factory = new VornConstructorFactory<Shape>();

        Assert.Equal("()", factory.Create()!.MadeBy);
        Assert.NotSame(factory.Create(), factory.Create());
    }

    [Fact]
    public void A_string_builder_factory_with_8192_reserves_8192_characters()
    {
        StringBuilder builder = new VornConstructorFactory<StringBuilder>().WithArgs(8192).Create()!;

        Assert.Equal(8192, builder.Capacity);
    }

    [Fact]
    public void A_derived_type_is_constructed_and_returned_as_the_base()
    {
        Shape shape = new VornConstructorFactory<Shape>(typeof(Circle)).WithArgs(2.5).Create()!;

        Assert.Equal("Circle(double 2.5)", Assert.IsType<Circle>(shape).MadeBy);
    }

    [Fact]
    public void The_constructor_is_chosen_by_the_static_types_of_the_arguments()
    {
        var factory = new VornConstructorFactory<Shape>();

        Assert.Same(factory, factory.WithArgs("x"));
        Assert.Equal("(string x)", factory.Create()!.MadeBy);
        Assert.Equal("(object x)", factory.WithArgs<object>("x").Create()!.MadeBy);
        Assert.Equal("(int 1, string two)", factory.WithArgs(1, "two").Create()!.MadeBy);
    }

    [Fact]
    public void Seven_arguments_and_the_eight_argument_form_with_its_unused_type_argument()
    {
        var factory = new VornConstructorFactory<Shape>();

        Assert.Equal("(1234567)", factory.WithArgs(1, 2, 3, 4, 5, 6, 7).Create()!.MadeBy);
        Assert.Equal("(12345678)", factory.WithArgs<Guid, int, int, int, int, int, int, int, int>(1, 2, 3, 4, 5, 6, 7, 8).Create()!.MadeBy);
    }

    [Fact]
    public void A_type_without_a_matching_constructor_is_an_error_to_the_caller()
    {
        var factory = new VornConstructorFactory<Shape>().WithArgs(DateTime.MinValue);

        MissingMethodException error = Assert.Throws<MissingMethodException>(() => factory.Create());

        Assert.Contains("DateTime", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_type_nothing_is_created_and_an_unrelated_type_is_refused()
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

        protected Shape(string madeBy, bool _) => MadeBy = madeBy;

        public string MadeBy { get; }
    }

    public sealed class Circle(double radius) : Shape(FormattableString.Invariant($"Circle(double {radius})"), true);
}
