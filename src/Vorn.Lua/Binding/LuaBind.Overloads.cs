// Typed overloads for every arity up to 8 arguments. The classes are regular by design: each one
// converts its arguments with LuaValue<T>, calls the delegate and pushes the result, so adding a
// member to the script face is a lambda, and a call never goes through reflection.
namespace VornEngine.Lua;

/// <summary>
/// Wraps a per-object member that takes no arguments and returns nothing. The object travels as
/// stack value 1, so a script's list:Clear() arrives with one value; the Clear entry of
/// BuiltinClasses.List has this shape. The class constraint admits interfaces such as IList as well
/// as classes, while a struct receiver does not compile.
/// </summary>
internal sealed class LuaInstanceAction<TSelf>(Action<TSelf> function) : LuaOverload where TSelf : class
{
    /// <summary>
    /// Counts the object too, so it is one more than the arguments a script writes after a colon
    /// call. It has to stay equal to the Top that Fits compares with.
    /// </summary>
    public override int ArgumentCount => 1;

    /// <summary>
    /// True because index 1 is read with CheckSelf and not as an ordinary LuaValue argument; the
    /// typed arguments of a per-object overload therefore begin at index 2.
    /// </summary>
    public override bool HasSelf => true;

    /// <summary>
    /// Top is compared first and &amp;&amp; stops at the first false, so a type test only looks at
    /// an index that exists. The count must match exactly: list.Clear() with a dot passes zero
    /// values and list:Clear(5) passes two, and neither fits.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 1
        && binder.IsObject<TSelf>(stack, 1);

    /// <summary>
    /// Neither calls Fits nor reads Top, so picking the right overload is up to the caller. A
    /// surplus value on the stack would simply go unread here.
    /// </summary>
    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        function(
            binder.CheckSelf<TSelf>(stack));
        // The number of values pushed, as Lua's native functions report it: Lua takes that many
        // from the top of the stack as results. Returning 1 without a push would hand the script
        // whatever lies on top, possibly one of its own arguments.
        return 0;
    }
}

/// <summary>
/// One argument after the object, as in the Add entry of BuiltinClasses.List. IList.Add returns an
/// int, but that lambda has a braced body that drops it, which is why it lands here and not in
/// LuaInstanceFunc.
/// </summary>
internal sealed class LuaInstanceAction<TSelf, T1>(Action<TSelf, T1> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 2;

    public override bool HasSelf => true;

    /// <summary>
    /// In Lua an explicit nil still counts as an argument: list:Add(nil) has Top 2 and goes on to
    /// the type tests, while list:Add() has Top 1 and is turned down at once. Whether nil suits T1
    /// is left to LuaValue&lt;T1&gt;.Fits.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 2
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        // C# evaluates the arguments from left to right before the call, so the object is
        // converted first, then the argument, and only then does the delegate run. A conversion
        // that throws leaves the member uncalled, with no half-done effect.
        function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2));
        return 0;
    }
}

/// <summary>
/// Two arguments after the object, as in the Set entry of BuiltinClasses.List, whose TSelf is
/// IList, T1 int and T2 object.
/// </summary>
internal sealed class LuaInstanceAction<TSelf, T1, T2>(Action<TSelf, T1, T2> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 3;

    public override bool HasSelf => true;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 3
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        // For list:Set(0, v) the list is value 1, the 0 is read from stack index 2 and v from
        // stack index 3, and the delegate runs list[0] = v. Stack positions start at 1, but the
        // list index passes through as the script wrote it.
        function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3));
        return 0;
    }
}

/// <summary>
/// Three arguments after the object. Argument n sits at stack index n + 1, so T1 to T3 are read
/// from 2 to 4; a new arity has to keep that offset in both Fits and Invoke.
/// </summary>
internal sealed class LuaInstanceAction<TSelf, T1, T2, T3>(Action<TSelf, T1, T2, T3> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 4;

    public override bool HasSelf => true;

    /// <summary>
    /// Overloads with the same count are told apart by the type tests alone. Given one that takes
    /// (string, int, int) and one that takes (int, int, int), the answer can differ only at index
    /// 2, where T1 is tested.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 4
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3)
        && LuaValue<T3>.Fits(binder, stack, 4);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        // The type and index pairs must mirror those in Fits. If indexes 3 and 4 were swapped here
        // alone, a call that passed the test would have its values converted to types they were
        // never tested against.
        function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3),
            LuaValue<T3>.Check(binder, stack, 4));
        return 0;
    }
}

/// <summary>
/// Four arguments after the object, read from indexes 2 to 5. C# has no variadic type parameters,
/// hence a separate class for this arity.
/// </summary>
internal sealed class LuaInstanceAction<TSelf, T1, T2, T3, T4>(Action<TSelf, T1, T2, T3, T4> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 5;

    public override bool HasSelf => true;

    /// <summary>
    /// There are no default values at this level: a member with an optional last parameter needs a
    /// second, shorter overload, because a call with Top 4 does not fit this one.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 5
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3)
        && LuaValue<T3>.Fits(binder, stack, 4)
        && LuaValue<T4>.Fits(binder, stack, 5);

    /// <summary>
    /// The delegate is the one captured by the primary constructor, so one instance serves repeated
    /// calls; the class itself keeps no state between them.
    /// </summary>
    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3),
            LuaValue<T3>.Check(binder, stack, 4),
            LuaValue<T4>.Check(binder, stack, 5));
        return 0;
    }
}

/// <summary>
/// Five arguments after the object, so a fitting call has six values on the stack and the last
/// argument is at index 6.
/// </summary>
internal sealed class LuaInstanceAction<TSelf, T1, T2, T3, T4, T5>(Action<TSelf, T1, T2, T3, T4, T5> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 6;

    public override bool HasSelf => true;

    /// <summary>
    /// A Lua call written as the last argument passes on all of its results. If it returns two
    /// values where one was meant, Top becomes 7 and the call does not fit, although the script
    /// shows five arguments.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 6
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3)
        && LuaValue<T3>.Fits(binder, stack, 4)
        && LuaValue<T4>.Fits(binder, stack, 5)
        && LuaValue<T5>.Fits(binder, stack, 6);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3),
            LuaValue<T3>.Check(binder, stack, 4),
            LuaValue<T4>.Check(binder, stack, 5),
            LuaValue<T5>.Check(binder, stack, 6));
        // Still 0 whatever the argument count: the value tells how many results were pushed, not
        // how many arguments were used.
        return 0;
    }
}

/// <summary>
/// Six arguments after the object, at indexes 2 to 7.
/// </summary>
internal sealed class LuaInstanceAction<TSelf, T1, T2, T3, T4, T5, T6>(Action<TSelf, T1, T2, T3, T4, T5, T6> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 7;

    public override bool HasSelf => true;

    /// <summary>
    /// The tests run in stack order, so a mismatch at index 2 ends the test without touching 3 to
    /// 7. Only a complete match costs all eight comparisons: the count, the object and six
    /// arguments.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 7
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3)
        && LuaValue<T3>.Fits(binder, stack, 4)
        && LuaValue<T4>.Fits(binder, stack, 5)
        && LuaValue<T5>.Fits(binder, stack, 6)
        && LuaValue<T6>.Fits(binder, stack, 7);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        // With several arguments of unsuitable type, the leftmost one is met first, since
        // conversion goes in stack order; if it throws, the later ones are not looked at.
        function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3),
            LuaValue<T3>.Check(binder, stack, 4),
            LuaValue<T4>.Check(binder, stack, 5),
            LuaValue<T5>.Check(binder, stack, 6),
            LuaValue<T6>.Check(binder, stack, 7));
        return 0;
    }
}

/// <summary>
/// Seven arguments after the object, at indexes 2 to 8.
/// </summary>
internal sealed class LuaInstanceAction<TSelf, T1, T2, T3, T4, T5, T6, T7>(Action<TSelf, T1, T2, T3, T4, T5, T6, T7> function) : LuaOverload where TSelf : class
{
    /// <summary>
    /// Equals the number of type parameters, because TSelf counts as one and an action has no
    /// result type. In the LuaInstanceFunc classes the count is one less than the type parameters,
    /// as TResult takes no stack value on entry.
    /// </summary>
    public override int ArgumentCount => 8;

    public override bool HasSelf => true;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 8
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3)
        && LuaValue<T3>.Fits(binder, stack, 4)
        && LuaValue<T4>.Fits(binder, stack, 5)
        && LuaValue<T5>.Fits(binder, stack, 6)
        && LuaValue<T6>.Fits(binder, stack, 7)
        && LuaValue<T7>.Fits(binder, stack, 8);

    /// <summary>
    /// A failure inside the member itself is not caught here; it leaves through this method just as
    /// a failed conversion does.
    /// </summary>
    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3),
            LuaValue<T3>.Check(binder, stack, 4),
            LuaValue<T4>.Check(binder, stack, 5),
            LuaValue<T5>.Check(binder, stack, 6),
            LuaValue<T6>.Check(binder, stack, 7),
            LuaValue<T7>.Check(binder, stack, 8));
        return 0;
    }
}

/// <summary>
/// The widest action: eight arguments and the object make nine stack values. The limit of eight
/// excludes the object, so a static action stops at eight values where this one reaches nine.
/// </summary>
internal sealed class LuaInstanceAction<TSelf, T1, T2, T3, T4, T5, T6, T7, T8>(Action<TSelf, T1, T2, T3, T4, T5, T6, T7, T8> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 9;

    public override bool HasSelf => true;

    /// <summary>
    /// T8 is tested at index 9, the last value there is when Top is 9. To go wider, the count, this
    /// test, the conversion in Invoke and a factory in LuaBind all have to grow together.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 9
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3)
        && LuaValue<T3>.Fits(binder, stack, 4)
        && LuaValue<T4>.Fits(binder, stack, 5)
        && LuaValue<T5>.Fits(binder, stack, 6)
        && LuaValue<T6>.Fits(binder, stack, 7)
        && LuaValue<T7>.Fits(binder, stack, 8)
        && LuaValue<T8>.Fits(binder, stack, 9);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3),
            LuaValue<T3>.Check(binder, stack, 4),
            LuaValue<T4>.Check(binder, stack, 5),
            LuaValue<T5>.Check(binder, stack, 6),
            LuaValue<T6>.Check(binder, stack, 7),
            LuaValue<T7>.Check(binder, stack, 8),
            LuaValue<T8>.Check(binder, stack, 9));
        return 0;
    }
}

/// <summary>
/// Wraps a per-object member that takes no arguments and returns a value, like the ToString and
/// GetType entries of BuiltinClasses.Object. There TSelf is object and TResult is string or Type.
/// </summary>
internal sealed class LuaInstanceFunc<TSelf, TResult>(Func<TSelf, TResult> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 1;

    public override bool HasSelf => true;

    /// <summary>
    /// TResult plays no part in the test. Two overloads that differ only in what they return give
    /// the same answer for the same stack, so this test cannot choose between them.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 1
        && binder.IsObject<TSelf>(stack, 1);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        // The result is held in a local so that the member has finished before anything is pushed;
        // if it throws, this method has put nothing on the stack.
        TResult result = function(
            binder.CheckSelf<TSelf>(stack));
        // The conversion is chosen by the declared TResult, not by the run-time type of the value.
        // A lambda declared to return object goes through LuaValue<object> even when it yields a
        // string.
        LuaValue<TResult>.Push(binder, stack, result);
        // Matches the single Push above; the two must change together. With 0 the pushed value
        // would be lost to the script.
        return 1;
    }
}

/// <summary>
/// One argument and a result, as in the Get, Contains and Equals entries of BuiltinClasses. For
/// Get, TSelf is IList, T1 int and TResult object.
/// </summary>
internal sealed class LuaInstanceFunc<TSelf, T1, TResult>(Func<TSelf, T1, TResult> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 2;

    public override bool HasSelf => true;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 2
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        // For list:Get(0) the list comes from stack index 1 and the 0 from index 2, and list[0]
        // becomes the result. An index outside the list throws inside the delegate, before the
        // push.
        TResult result = function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// Two arguments and a result. Three stack values go in and one comes out, so ArgumentCount is 3
/// although there are four type parameters.
/// </summary>
internal sealed class LuaInstanceFunc<TSelf, T1, T2, TResult>(Func<TSelf, T1, T2, TResult> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 3;

    public override bool HasSelf => true;

    /// <summary>
    /// The count and the object test are the same as in LuaInstanceAction&lt;TSelf, T1, T2&gt;. An
    /// action and a function with equal argument types accept exactly the same stacks.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 3
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3));
        // Pushed on top of the arguments, which this method does not remove itself. Lua takes
        // results from the top, so the leftovers below do not mix with the result.
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// Three arguments and a result; the arguments are at indexes 2 to 4.
/// </summary>
internal sealed class LuaInstanceFunc<TSelf, T1, T2, T3, TResult>(Func<TSelf, T1, T2, T3, TResult> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 4;

    public override bool HasSelf => true;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 4
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3)
        && LuaValue<T3>.Fits(binder, stack, 4);

    /// <summary>
    /// The steps have a fixed order: convert the object and arguments, run the member, push, report
    /// the count. Pushing earlier would raise the top of the stack while arguments are still being
    /// read.
    /// </summary>
    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3),
            LuaValue<T3>.Check(binder, stack, 4));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// Four arguments and a result; the arguments are at indexes 2 to 5.
/// </summary>
internal sealed class LuaInstanceFunc<TSelf, T1, T2, T3, T4, TResult>(Func<TSelf, T1, T2, T3, T4, TResult> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 5;

    public override bool HasSelf => true;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 5
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3)
        && LuaValue<T3>.Fits(binder, stack, 4)
        && LuaValue<T4>.Fits(binder, stack, 5);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3),
            LuaValue<T3>.Check(binder, stack, 4),
            LuaValue<T4>.Check(binder, stack, 5));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// Five arguments and a result; the arguments are at indexes 2 to 6.
/// </summary>
internal sealed class LuaInstanceFunc<TSelf, T1, T2, T3, T4, T5, TResult>(Func<TSelf, T1, T2, T3, T4, T5, TResult> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 6;

    public override bool HasSelf => true;

    /// <summary>
    /// The object test comes before the argument tests, so a call on an object of an unrelated
    /// class is turned down after two comparisons.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 6
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3)
        && LuaValue<T3>.Fits(binder, stack, 4)
        && LuaValue<T4>.Fits(binder, stack, 5)
        && LuaValue<T5>.Fits(binder, stack, 6);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3),
            LuaValue<T3>.Check(binder, stack, 4),
            LuaValue<T4>.Check(binder, stack, 5),
            LuaValue<T5>.Check(binder, stack, 6));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// Six arguments and a result; the arguments are at indexes 2 to 7.
/// </summary>
internal sealed class LuaInstanceFunc<TSelf, T1, T2, T3, T4, T5, T6, TResult>(Func<TSelf, T1, T2, T3, T4, T5, T6, TResult> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 7;

    public override bool HasSelf => true;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 7
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3)
        && LuaValue<T3>.Fits(binder, stack, 4)
        && LuaValue<T4>.Fits(binder, stack, 5)
        && LuaValue<T5>.Fits(binder, stack, 6)
        && LuaValue<T6>.Fits(binder, stack, 7);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3),
            LuaValue<T3>.Check(binder, stack, 4),
            LuaValue<T4>.Check(binder, stack, 5),
            LuaValue<T5>.Check(binder, stack, 6),
            LuaValue<T6>.Check(binder, stack, 7));
        // One result is the limit of this shape. A member that has several values to give must
        // return them in one object, as Utility.GetWorldCorners does with a table of four corners.
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// Seven arguments and a result; the arguments are at indexes 2 to 8.
/// </summary>
internal sealed class LuaInstanceFunc<TSelf, T1, T2, T3, T4, T5, T6, T7, TResult>(Func<TSelf, T1, T2, T3, T4, T5, T6, T7, TResult> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 8;

    public override bool HasSelf => true;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 8
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3)
        && LuaValue<T3>.Fits(binder, stack, 4)
        && LuaValue<T4>.Fits(binder, stack, 5)
        && LuaValue<T5>.Fits(binder, stack, 6)
        && LuaValue<T6>.Fits(binder, stack, 7)
        && LuaValue<T7>.Fits(binder, stack, 8);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3),
            LuaValue<T3>.Check(binder, stack, 4),
            LuaValue<T4>.Check(binder, stack, 5),
            LuaValue<T5>.Check(binder, stack, 6),
            LuaValue<T6>.Check(binder, stack, 7),
            LuaValue<T7>.Check(binder, stack, 8));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// The widest shape of all: the object, eight arguments and a result make ten type parameters. Nine
/// of them are stack values on entry, and TResult appears only in the push.
/// </summary>
internal sealed class LuaInstanceFunc<TSelf, T1, T2, T3, T4, T5, T6, T7, T8, TResult>(Func<TSelf, T1, T2, T3, T4, T5, T6, T7, T8, TResult> function) : LuaOverload where TSelf : class
{
    public override int ArgumentCount => 9;

    public override bool HasSelf => true;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 9
        && binder.IsObject<TSelf>(stack, 1)
        && LuaValue<T1>.Fits(binder, stack, 2)
        && LuaValue<T2>.Fits(binder, stack, 3)
        && LuaValue<T3>.Fits(binder, stack, 4)
        && LuaValue<T4>.Fits(binder, stack, 5)
        && LuaValue<T5>.Fits(binder, stack, 6)
        && LuaValue<T6>.Fits(binder, stack, 7)
        && LuaValue<T7>.Fits(binder, stack, 8)
        && LuaValue<T8>.Fits(binder, stack, 9);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            binder.CheckSelf<TSelf>(stack),
            LuaValue<T1>.Check(binder, stack, 2),
            LuaValue<T2>.Check(binder, stack, 3),
            LuaValue<T3>.Check(binder, stack, 4),
            LuaValue<T4>.Check(binder, stack, 5),
            LuaValue<T5>.Check(binder, stack, 6),
            LuaValue<T6>.Check(binder, stack, 7),
            LuaValue<T7>.Check(binder, stack, 8),
            LuaValue<T8>.Check(binder, stack, 9));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// Wraps a member that needs no object, takes nothing and returns nothing; Utility.Vibrate has this
/// shape. No value on the stack is read.
/// </summary>
internal sealed class LuaStaticAction(Action function) : LuaOverload
{
    public override int ArgumentCount => 0;

    /// <summary>
    /// False because no index is set aside for an object: typed arguments of a static overload
    /// start at index 1, one lower than in the per-object classes.
    /// </summary>
    public override bool HasSelf => false;

    /// <summary>
    /// A colon call passes the value before the colon as an extra first argument, so calling such a
    /// member with a colon gives Top 1 and does not fit.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 0;

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        function();
        return 0;
    }
}

/// <summary>
/// One argument at index 1. LuaInstanceAction&lt;TSelf&gt; also has an ArgumentCount of 1, but
/// there the single value is the object, checked with IsObject and CheckSelf; HasSelf is what tells
/// the two apart from outside.
/// </summary>
internal sealed class LuaStaticAction<T1>(Action<T1> function) : LuaOverload
{
    public override int ArgumentCount => 1;

    public override bool HasSelf => false;

    /// <summary>
    /// T1 has no class constraint, unlike TSelf, so numbers, booleans and other structs are
    /// possible here, and LuaValue&lt;T1&gt; decides what suits them.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 1
        && LuaValue<T1>.Fits(binder, stack, 1);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        function(
            LuaValue<T1>.Check(binder, stack, 1));
        return 0;
    }
}

/// <summary>
/// Two arguments, at indexes 1 and 2. Utility.SetMeshRenderColor has two forms of this shape,
/// (GameObject, Color) and (GameObject, Color[]), which only the test at index 2 could separate.
/// </summary>
internal sealed class LuaStaticAction<T1, T2>(Action<T1, T2> function) : LuaOverload
{
    public override int ArgumentCount => 2;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 2
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2));
        return 0;
    }
}

/// <summary>
/// Three arguments, as in Utility.SetOverrideSorting: the object at index 1, the flag at 2 and the
/// sorting order at 3. Argument n is at index n, with no offset.
/// </summary>
internal sealed class LuaStaticAction<T1, T2, T3>(Action<T1, T2, T3> function) : LuaOverload
{
    public override int ArgumentCount => 3;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 3
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2)
        && LuaValue<T3>.Fits(binder, stack, 3);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        // A GameObject passed to a static member is an ordinary argument and goes through
        // LuaValue<T1>, not CheckSelf, even when the member works on that object.
        function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2),
            LuaValue<T3>.Check(binder, stack, 3));
        return 0;
    }
}

/// <summary>
/// Four arguments, as in Utility.MeshRendererFade with its object, alphas, fade time and callback.
/// </summary>
internal sealed class LuaStaticAction<T1, T2, T3, T4>(Action<T1, T2, T3, T4> function) : LuaOverload
{
    public override int ArgumentCount => 4;

    public override bool HasSelf => false;

    /// <summary>
    /// Parameters that accept null still need their place on the stack. A fade without a callback
    /// has to be written with a closing nil, giving Top 4; leaving it out gives Top 3 and does not
    /// fit.
    /// </summary>
    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 4
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2)
        && LuaValue<T3>.Fits(binder, stack, 3)
        && LuaValue<T4>.Fits(binder, stack, 4);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2),
            LuaValue<T3>.Check(binder, stack, 3),
            LuaValue<T4>.Check(binder, stack, 4));
        return 0;
    }
}

/// <summary>
/// Five arguments, at indexes 1 to 5; ArgumentCount equals the number of type parameters, since
/// neither an object nor a result is involved.
/// </summary>
internal sealed class LuaStaticAction<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5> function) : LuaOverload
{
    public override int ArgumentCount => 5;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 5
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2)
        && LuaValue<T3>.Fits(binder, stack, 3)
        && LuaValue<T4>.Fits(binder, stack, 4)
        && LuaValue<T5>.Fits(binder, stack, 5);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2),
            LuaValue<T3>.Check(binder, stack, 3),
            LuaValue<T4>.Check(binder, stack, 4),
            LuaValue<T5>.Check(binder, stack, 5));
        return 0;
    }
}

/// <summary>
/// Six arguments, at indexes 1 to 6.
/// </summary>
internal sealed class LuaStaticAction<T1, T2, T3, T4, T5, T6>(Action<T1, T2, T3, T4, T5, T6> function) : LuaOverload
{
    public override int ArgumentCount => 6;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 6
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2)
        && LuaValue<T3>.Fits(binder, stack, 3)
        && LuaValue<T4>.Fits(binder, stack, 4)
        && LuaValue<T5>.Fits(binder, stack, 5)
        && LuaValue<T6>.Fits(binder, stack, 6);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2),
            LuaValue<T3>.Check(binder, stack, 3),
            LuaValue<T4>.Check(binder, stack, 4),
            LuaValue<T5>.Check(binder, stack, 5),
            LuaValue<T6>.Check(binder, stack, 6));
        return 0;
    }
}

/// <summary>
/// Seven arguments, at indexes 1 to 7.
/// </summary>
internal sealed class LuaStaticAction<T1, T2, T3, T4, T5, T6, T7>(Action<T1, T2, T3, T4, T5, T6, T7> function) : LuaOverload
{
    public override int ArgumentCount => 7;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 7
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2)
        && LuaValue<T3>.Fits(binder, stack, 3)
        && LuaValue<T4>.Fits(binder, stack, 4)
        && LuaValue<T5>.Fits(binder, stack, 5)
        && LuaValue<T6>.Fits(binder, stack, 6)
        && LuaValue<T7>.Fits(binder, stack, 7);

    /// <summary>
    /// Converting afresh on each call means the delegate gets typed values and never sees the
    /// stack, so a wrapped member cannot disturb the indexes through its parameters.
    /// </summary>
    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2),
            LuaValue<T3>.Check(binder, stack, 3),
            LuaValue<T4>.Check(binder, stack, 4),
            LuaValue<T5>.Check(binder, stack, 5),
            LuaValue<T6>.Check(binder, stack, 6),
            LuaValue<T7>.Check(binder, stack, 7));
        return 0;
    }
}

/// <summary>
/// The widest static action, with eight stack values. LuaInstanceAction with seven arguments also
/// counts eight, but reads its first argument from index 2.
/// </summary>
internal sealed class LuaStaticAction<T1, T2, T3, T4, T5, T6, T7, T8>(Action<T1, T2, T3, T4, T5, T6, T7, T8> function) : LuaOverload
{
    public override int ArgumentCount => 8;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 8
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2)
        && LuaValue<T3>.Fits(binder, stack, 3)
        && LuaValue<T4>.Fits(binder, stack, 4)
        && LuaValue<T5>.Fits(binder, stack, 5)
        && LuaValue<T6>.Fits(binder, stack, 6)
        && LuaValue<T7>.Fits(binder, stack, 7)
        && LuaValue<T8>.Fits(binder, stack, 8);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2),
            LuaValue<T3>.Check(binder, stack, 3),
            LuaValue<T4>.Check(binder, stack, 4),
            LuaValue<T5>.Check(binder, stack, 5),
            LuaValue<T6>.Check(binder, stack, 6),
            LuaValue<T7>.Check(binder, stack, 7),
            LuaValue<T8>.Check(binder, stack, 8));
        return 0;
    }
}

/// <summary>
/// Wraps a static member without arguments that returns a value, such as Utility.IsAndroid or
/// Utility.GetNowTimestamp.
/// </summary>
internal sealed class LuaStaticFunc<TResult>(Func<TResult> function) : LuaOverload
{
    public override int ArgumentCount => 0;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 0;

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function();
        // The stack was empty if Fits held, so the result becomes value 1 and is the only thing on
        // it.
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// One argument and a result. Utility.GetTextPreferredWidth shows why the argument test matters
/// where counts agree: its two forms differ only in taking a GameObject or a Text first.
/// </summary>
internal sealed class LuaStaticFunc<T1, TResult>(Func<T1, TResult> function) : LuaOverload
{
    public override int ArgumentCount => 1;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 1
        && LuaValue<T1>.Fits(binder, stack, 1);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            LuaValue<T1>.Check(binder, stack, 1));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// Two arguments and a result, as in Utility.MD5File: the path at index 1, the shorten flag at
/// index 2 and a string pushed back.
/// </summary>
internal sealed class LuaStaticFunc<T1, T2, TResult>(Func<T1, T2, TResult> function) : LuaOverload
{
    public override int ArgumentCount => 2;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 2
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// Three arguments and a result. Utility.ByteArrayToHexString has a form of this shape and one with
/// a single argument; Top, 3 or 1, is enough to tell them apart before any type is tested.
/// </summary>
internal sealed class LuaStaticFunc<T1, T2, T3, TResult>(Func<T1, T2, T3, TResult> function) : LuaOverload
{
    public override int ArgumentCount => 3;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 3
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2)
        && LuaValue<T3>.Fits(binder, stack, 3);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2),
            LuaValue<T3>.Check(binder, stack, 3));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// Four arguments and a result. Both forms of Utility.SyncAnimatorState have this shape, one with
/// two Animators and one with two GameObjects, so the test at index 1 is what could separate them.
/// </summary>
internal sealed class LuaStaticFunc<T1, T2, T3, T4, TResult>(Func<T1, T2, T3, T4, TResult> function) : LuaOverload
{
    public override int ArgumentCount => 4;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 4
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2)
        && LuaValue<T3>.Fits(binder, stack, 3)
        && LuaValue<T4>.Fits(binder, stack, 4);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2),
            LuaValue<T3>.Check(binder, stack, 3),
            LuaValue<T4>.Check(binder, stack, 4));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// Five arguments and a result; the arguments are at indexes 1 to 5.
/// </summary>
internal sealed class LuaStaticFunc<T1, T2, T3, T4, T5, TResult>(Func<T1, T2, T3, T4, T5, TResult> function) : LuaOverload
{
    public override int ArgumentCount => 5;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 5
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2)
        && LuaValue<T3>.Fits(binder, stack, 3)
        && LuaValue<T4>.Fits(binder, stack, 4)
        && LuaValue<T5>.Fits(binder, stack, 5);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2),
            LuaValue<T3>.Check(binder, stack, 3),
            LuaValue<T4>.Check(binder, stack, 4),
            LuaValue<T5>.Check(binder, stack, 5));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// Six arguments and a result; the arguments are at indexes 1 to 6.
/// </summary>
internal sealed class LuaStaticFunc<T1, T2, T3, T4, T5, T6, TResult>(Func<T1, T2, T3, T4, T5, T6, TResult> function) : LuaOverload
{
    public override int ArgumentCount => 6;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 6
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2)
        && LuaValue<T3>.Fits(binder, stack, 3)
        && LuaValue<T4>.Fits(binder, stack, 4)
        && LuaValue<T5>.Fits(binder, stack, 5)
        && LuaValue<T6>.Fits(binder, stack, 6);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2),
            LuaValue<T3>.Check(binder, stack, 3),
            LuaValue<T4>.Check(binder, stack, 4),
            LuaValue<T5>.Check(binder, stack, 5),
            LuaValue<T6>.Check(binder, stack, 6));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// Seven arguments and a result; the arguments are at indexes 1 to 7.
/// </summary>
internal sealed class LuaStaticFunc<T1, T2, T3, T4, T5, T6, T7, TResult>(Func<T1, T2, T3, T4, T5, T6, T7, TResult> function) : LuaOverload
{
    public override int ArgumentCount => 7;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 7
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2)
        && LuaValue<T3>.Fits(binder, stack, 3)
        && LuaValue<T4>.Fits(binder, stack, 4)
        && LuaValue<T5>.Fits(binder, stack, 5)
        && LuaValue<T6>.Fits(binder, stack, 6)
        && LuaValue<T7>.Fits(binder, stack, 7);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2),
            LuaValue<T3>.Check(binder, stack, 3),
            LuaValue<T4>.Check(binder, stack, 4),
            LuaValue<T5>.Check(binder, stack, 5),
            LuaValue<T6>.Check(binder, stack, 6),
            LuaValue<T7>.Check(binder, stack, 7));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

/// <summary>
/// The widest static function: eight arguments at indexes 1 to 8, and TResult as the ninth type
/// parameter.
/// </summary>
internal sealed class LuaStaticFunc<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(Func<T1, T2, T3, T4, T5, T6, T7, T8, TResult> function) : LuaOverload
{
    public override int ArgumentCount => 8;

    public override bool HasSelf => false;

    public override bool Fits(LuaBinder binder, LuaStack stack) =>
        stack.Top == 8
        && LuaValue<T1>.Fits(binder, stack, 1)
        && LuaValue<T2>.Fits(binder, stack, 2)
        && LuaValue<T3>.Fits(binder, stack, 3)
        && LuaValue<T4>.Fits(binder, stack, 4)
        && LuaValue<T5>.Fits(binder, stack, 5)
        && LuaValue<T6>.Fits(binder, stack, 6)
        && LuaValue<T7>.Fits(binder, stack, 7)
        && LuaValue<T8>.Fits(binder, stack, 8);

    public override int Invoke(LuaBinder binder, LuaStack stack)
    {
        TResult result = function(
            LuaValue<T1>.Check(binder, stack, 1),
            LuaValue<T2>.Check(binder, stack, 2),
            LuaValue<T3>.Check(binder, stack, 3),
            LuaValue<T4>.Check(binder, stack, 4),
            LuaValue<T5>.Check(binder, stack, 5),
            LuaValue<T6>.Check(binder, stack, 6),
            LuaValue<T7>.Check(binder, stack, 7),
            LuaValue<T8>.Check(binder, stack, 8));
        LuaValue<TResult>.Push(binder, stack, result);
        return 1;
    }
}

public static partial class LuaBind
{
    /// <summary>
    /// Method treats the first parameter of the delegate as the object, while Function treats it as
    /// a plain argument. The same lambda compiles with either, so the choice of name decides
    /// whether index 1 goes through CheckSelf or LuaValue.
    /// </summary>
    public static LuaMethod Method<TSelf>(Action<TSelf> function) where TSelf : class => new(new LuaInstanceAction<TSelf>(function));

    /// <summary>
    /// Has two type parameters, just like the Func form with TSelf and TResult; the delegate type
    /// keeps the signatures distinct. Lambdas need explicit parameter types, as in (IList list,
    /// object value), because the compiler cannot infer TSelf and T1 otherwise.
    /// </summary>
    public static LuaMethod Method<TSelf, T1>(Action<TSelf, T1> function) where TSelf : class => new(new LuaInstanceAction<TSelf, T1>(function));

    /// <summary>
    /// Chosen for a braced body that returns nothing. Written without braces, list[index] = value
    /// is an expression with a value, so the compiler would prefer the Func form and the script
    /// would get the assigned value back.
    /// </summary>
    public static LuaMethod Method<TSelf, T1, T2>(Action<TSelf, T1, T2> function) where TSelf : class => new(new LuaInstanceAction<TSelf, T1, T2>(function));

    public static LuaMethod Method<TSelf, T1, T2, T3>(Action<TSelf, T1, T2, T3> function) where TSelf : class => new(new LuaInstanceAction<TSelf, T1, T2, T3>(function));

    public static LuaMethod Method<TSelf, T1, T2, T3, T4>(Action<TSelf, T1, T2, T3, T4> function) where TSelf : class => new(new LuaInstanceAction<TSelf, T1, T2, T3, T4>(function));

    public static LuaMethod Method<TSelf, T1, T2, T3, T4, T5>(Action<TSelf, T1, T2, T3, T4, T5> function) where TSelf : class => new(new LuaInstanceAction<TSelf, T1, T2, T3, T4, T5>(function));

    public static LuaMethod Method<TSelf, T1, T2, T3, T4, T5, T6>(Action<TSelf, T1, T2, T3, T4, T5, T6> function) where TSelf : class => new(new LuaInstanceAction<TSelf, T1, T2, T3, T4, T5, T6>(function));

    public static LuaMethod Method<TSelf, T1, T2, T3, T4, T5, T6, T7>(Action<TSelf, T1, T2, T3, T4, T5, T6, T7> function) where TSelf : class => new(new LuaInstanceAction<TSelf, T1, T2, T3, T4, T5, T6, T7>(function));

    /// <summary>
    /// The last action form. A delegate with more than nine parameters, the object included,
    /// matches no Method overload and fails at compile time.
    /// </summary>
    public static LuaMethod Method<TSelf, T1, T2, T3, T4, T5, T6, T7, T8>(Action<TSelf, T1, T2, T3, T4, T5, T6, T7, T8> function) where TSelf : class => new(new LuaInstanceAction<TSelf, T1, T2, T3, T4, T5, T6, T7, T8>(function));

    /// <summary>
    /// Chosen when the lambda yields a value. An expression body that calls a void method, such as
    /// list.Clear(), cannot supply TResult and so falls to the Action form.
    /// </summary>
    public static LuaMethod Method<TSelf, TResult>(Func<TSelf, TResult> function) where TSelf : class => new(new LuaInstanceFunc<TSelf, TResult>(function));

    /// <summary>
    /// With an expression body, list.Add(value) would bind here with TResult int and give the
    /// script the new item's index; the braces in BuiltinClasses keep it out.
    /// </summary>
    public static LuaMethod Method<TSelf, T1, TResult>(Func<TSelf, T1, TResult> function) where TSelf : class => new(new LuaInstanceFunc<TSelf, T1, TResult>(function));

    public static LuaMethod Method<TSelf, T1, T2, TResult>(Func<TSelf, T1, T2, TResult> function) where TSelf : class => new(new LuaInstanceFunc<TSelf, T1, T2, TResult>(function));

    public static LuaMethod Method<TSelf, T1, T2, T3, TResult>(Func<TSelf, T1, T2, T3, TResult> function) where TSelf : class => new(new LuaInstanceFunc<TSelf, T1, T2, T3, TResult>(function));

    public static LuaMethod Method<TSelf, T1, T2, T3, T4, TResult>(Func<TSelf, T1, T2, T3, T4, TResult> function) where TSelf : class => new(new LuaInstanceFunc<TSelf, T1, T2, T3, T4, TResult>(function));

    public static LuaMethod Method<TSelf, T1, T2, T3, T4, T5, TResult>(Func<TSelf, T1, T2, T3, T4, T5, TResult> function) where TSelf : class => new(new LuaInstanceFunc<TSelf, T1, T2, T3, T4, T5, TResult>(function));

    public static LuaMethod Method<TSelf, T1, T2, T3, T4, T5, T6, TResult>(Func<TSelf, T1, T2, T3, T4, T5, T6, TResult> function) where TSelf : class => new(new LuaInstanceFunc<TSelf, T1, T2, T3, T4, T5, T6, TResult>(function));

    public static LuaMethod Method<TSelf, T1, T2, T3, T4, T5, T6, T7, TResult>(Func<TSelf, T1, T2, T3, T4, T5, T6, T7, TResult> function) where TSelf : class => new(new LuaInstanceFunc<TSelf, T1, T2, T3, T4, T5, T6, T7, TResult>(function));

    /// <summary>
    /// The only Method form with ten type parameters, so here a full list of explicit type
    /// arguments already settles the overload without help from the delegate type.
    /// </summary>
    public static LuaMethod Method<TSelf, T1, T2, T3, T4, T5, T6, T7, T8, TResult>(Func<TSelf, T1, T2, T3, T4, T5, T6, T7, T8, TResult> function) where TSelf : class => new(new LuaInstanceFunc<TSelf, T1, T2, T3, T4, T5, T6, T7, T8, TResult>(function));

    /// <summary>
    /// Yields a LuaMethod holding this single overload, as the other factories here do. The
    /// delegate is kept by the wrapper and first runs when a script call reaches Invoke.
    /// </summary>
    public static LuaMethod Function(Action function) => new(new LuaStaticAction(function));

    /// <summary>
    /// Shares its count of one type parameter with the Func form that has only TResult; a lambda
    /// with one parameter can match only this one of the two.
    /// </summary>
    public static LuaMethod Function<T1>(Action<T1> function) => new(new LuaStaticAction<T1>(function));

    /// <summary>
    /// A C# method with several forms of this arity, like Utility.SetMeshRenderColor, needs a
    /// lambda with typed parameters or an explicit delegate type to say which form is meant.
    /// </summary>
    public static LuaMethod Function<T1, T2>(Action<T1, T2> function) => new(new LuaStaticAction<T1, T2>(function));

    public static LuaMethod Function<T1, T2, T3>(Action<T1, T2, T3> function) => new(new LuaStaticAction<T1, T2, T3>(function));

    public static LuaMethod Function<T1, T2, T3, T4>(Action<T1, T2, T3, T4> function) => new(new LuaStaticAction<T1, T2, T3, T4>(function));

    public static LuaMethod Function<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5> function) => new(new LuaStaticAction<T1, T2, T3, T4, T5>(function));

    public static LuaMethod Function<T1, T2, T3, T4, T5, T6>(Action<T1, T2, T3, T4, T5, T6> function) => new(new LuaStaticAction<T1, T2, T3, T4, T5, T6>(function));

    public static LuaMethod Function<T1, T2, T3, T4, T5, T6, T7>(Action<T1, T2, T3, T4, T5, T6, T7> function) => new(new LuaStaticAction<T1, T2, T3, T4, T5, T6, T7>(function));

    /// <summary>
    /// Eight is the limit for static members, with or without a result; a ninth parameter matches
    /// no Function overload.
    /// </summary>
    public static LuaMethod Function<T1, T2, T3, T4, T5, T6, T7, T8>(Action<T1, T2, T3, T4, T5, T6, T7, T8> function) => new(new LuaStaticAction<T1, T2, T3, T4, T5, T6, T7, T8>(function));

    /// <summary>
    /// The lambda is called anew for each script call, so a changing value such as the current time
    /// is read at call time and not when the member is registered.
    /// </summary>
    public static LuaMethod Function<TResult>(Func<TResult> function) => new(new LuaStaticFunc<TResult>(function));

    /// <summary>
    /// TResult is fixed at compile time from the lambda's return type, and with it the LuaValue
    /// conversion used for the push. Declaring a wider return type, such as object, changes which
    /// conversion runs.
    /// </summary>
    public static LuaMethod Function<T1, TResult>(Func<T1, TResult> function) => new(new LuaStaticFunc<T1, TResult>(function));

    public static LuaMethod Function<T1, T2, TResult>(Func<T1, T2, TResult> function) => new(new LuaStaticFunc<T1, T2, TResult>(function));

    public static LuaMethod Function<T1, T2, T3, TResult>(Func<T1, T2, T3, TResult> function) => new(new LuaStaticFunc<T1, T2, T3, TResult>(function));

    public static LuaMethod Function<T1, T2, T3, T4, TResult>(Func<T1, T2, T3, T4, TResult> function) => new(new LuaStaticFunc<T1, T2, T3, T4, TResult>(function));

    public static LuaMethod Function<T1, T2, T3, T4, T5, TResult>(Func<T1, T2, T3, T4, T5, TResult> function) => new(new LuaStaticFunc<T1, T2, T3, T4, T5, TResult>(function));

    public static LuaMethod Function<T1, T2, T3, T4, T5, T6, TResult>(Func<T1, T2, T3, T4, T5, T6, TResult> function) => new(new LuaStaticFunc<T1, T2, T3, T4, T5, T6, TResult>(function));

    public static LuaMethod Function<T1, T2, T3, T4, T5, T6, T7, TResult>(Func<T1, T2, T3, T4, T5, T6, T7, TResult> function) => new(new LuaStaticFunc<T1, T2, T3, T4, T5, T6, T7, TResult>(function));

    /// <summary>
    /// Type arguments are listed in delegate order with TResult last, matching LuaStaticFunc; a
    /// swapped pair in such a line would not compile, since the function passed on would no longer
    /// have the expected delegate type.
    /// </summary>
    public static LuaMethod Function<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(Func<T1, T2, T3, T4, T5, T6, T7, T8, TResult> function) => new(new LuaStaticFunc<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(function));
}
