/*
 * Pins down how a received call finds its method. RemoteCallDispatcher.For builds a table from the
 * methods of a type that carry the RemoteCall mark, and Run looks up the call's name, checks the
 * arguments and invokes the method on the receiver. A call that does not fit comes back as a
 * problem text, a fault inside the method is thrown to the caller, and an unusable mark makes For
 * itself throw. Receiver is the well-formed type; the other nested classes each carry one mistake.
 */
using System.Numerics;
using Ramparto.Platform.Networking;

namespace Ramparto.Platform.Tests.Networking;

public sealed class RemoteCallDispatcherTests
{
    private sealed class Receiver
    {
        /// <summary>
        /// Take and NotRemote add a line when they run, so an empty list shows that neither did.
        /// </summary>
        public readonly List<string> Calls = new();

        [RemoteCall]
        public void Take(int id, float amount, string tag, Vector2 direction) => Calls.Add($"{id} {amount} {tag} {direction.X},{direction.Y}");

        [RemoteCall]
        public void Fail(string why) => throw new InvalidOperationException(why);

        public void NotRemote(int id) => Calls.Add("not remote " + id);
    }

    /// <summary>
    /// The last column is either the exact line that Take records or a piece of the problem text;
    /// the test tells which by whether Run returns null.
    /// </summary>
    public static TheoryData<string, object[], string> Calls => new()
    {
        { "Take", [3, 1.5f, "Head", new Vector2(1f, 2f)], "3 1.5 Head 1,2" },
        { "Take", [3, 1.5f, "Head"], "do not fit" },                          // too few arguments
        { "Take", [3, 1.5f, "Head", new Vector2(1f, 2f), 4], "do not fit" },  // too many
        { "Take", ["3", 1.5f, "Head", new Vector2(1f, 2f)], "do not fit" },   // a quoted number is no integer
        { "Take", [3, 1.5, "Head", new Vector2(1f, 2f)], "do not fit" },      // a double is no wire float
        { "NotRemote", [3], "no remotely callable operation" },               // public, but not remotely callable
        { "Missing", [], "no remotely callable operation" },
    };

    [Theory, MemberData(nameof(Calls))]
    public void A_call_runs_the_marked_operation_of_its_name_only_when_its_arguments_are_exactly_the_parameters(string name, object[] arguments, string outcome)
    {
        var receiver = new Receiver();

        var problem = RemoteCallDispatcher.For(typeof(Receiver)).Run(receiver, new RemoteCall(1, name, arguments));

        if (problem is null)
        {
            // A row meant to be refused also fails here if its call runs, since the recorded line
            // is not its problem text.
            Assert.Equal([outcome], receiver.Calls);
        }
        else
        {
            Assert.Contains(outcome, problem, StringComparison.Ordinal);
            Assert.Empty(receiver.Calls);
        }
    }

    [Fact]
    public void An_operations_own_fault_reaches_the_caller_as_it_was_raised()
    {
        var dispatcher = RemoteCallDispatcher.For(typeof(Receiver));

        // Assert.Throws wants this exact type, so a fault wrapped in a TargetInvocationException,
        // as plain reflection would raise it, fails the test.
        var fault = Assert.Throws<InvalidOperationException>(() => dispatcher.Run(new Receiver(), new RemoteCall(1, "Fail", ["no record"])));

        Assert.Equal("no record", fault.Message);
        // NotRemote is absent because only marked methods enter the table; sorting keeps the check
        // free of the table's own order.
        Assert.Equal(["Fail", "Take"], dispatcher.Names.Order());
    }

    private sealed class Private
    {
        [RemoteCall]
        private void Hidden() { }

        public void Use() => Hidden();
    }

    private sealed class Static
    {
        [RemoteCall]
        public static void Shared() { }
    }

    /// <summary>
    /// A call carries its fractions as float, so no argument could ever match a double parameter
    /// exactly.
    /// </summary>
    private sealed class WideNumber
    {
        [RemoteCall]
        public void Take(double amount) => _ = amount;
    }

    /// <summary>
    /// The parameters differ, but a call is looked up by name alone, so the two marks clash.
    /// </summary>
    private sealed class Overloaded
    {
        [RemoteCall]
        public void Take(int id) => _ = id;

        [RemoteCall]
        public void Take(string tag) => _ = tag;
    }

    public static TheoryData<Type, string> Unusable => new()
    {
        { typeof(Private), "Private.Hidden is marked remotely callable but is not a public instance method" },
        { typeof(Static), "Static.Shared is marked remotely callable but is not a public instance method" },
        { typeof(WideNumber), "WideNumber.Take takes a Double" },
        { typeof(Overloaded), "more than one remotely callable operation named Take" },
    };

    [Theory, MemberData(nameof(Unusable))]
    public void A_mark_no_call_could_use_fails_when_the_table_is_built(Type type, string message)
    {
        // The throw must come from For, before any call is run.
        var fault = Assert.Throws<InvalidOperationException>(() => RemoteCallDispatcher.For(type));

        Assert.Contains(message, fault.Message, StringComparison.Ordinal);
    }
}
