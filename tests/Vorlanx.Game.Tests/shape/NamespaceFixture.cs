// Small namespaces that use one other in a single way each, for the reading of uses to be checked against.
#pragma warning disable CA1812, CA1822, CA2211, IDE0059, CS0649

namespace Vorlanx.Game.Tests.Shape.Fixture.Target
{
    /// <summary>
    /// The User classes each reach this type, or Box, in one way only. A reading of uses that
    /// misses that way therefore finds no link from that namespace.
    /// </summary>
    internal sealed class Thing
    {
        public static int Count { get; set; }
        public static int Field;
        public static void Call() { }
    }

    internal sealed class Box<T>;
}

namespace Vorlanx.Game.Tests.Shape.Fixture.ByLambda
{
    internal static class User
    {
        /// <summary>
        /// Count is read inside the lambda; Make itself only returns the delegate.
        /// </summary>
        public static Func<int> Make() => () => Target.Thing.Count;
    }
}

namespace Vorlanx.Game.Tests.Shape.Fixture.ByLocal
{
    internal static class User
    {
        public static bool Run(object o)
        {
            // Thing appears only as the type of a cast and a local, with no member used.
            var t = o as Target.Thing;
            return t is null;
        }
    }
}

namespace Vorlanx.Game.Tests.Shape.Fixture.ByGenericArgument
{
    internal static class User
    {
        /// <summary>
        /// Box is only a type argument here; no Box is created.
        /// </summary>
        public static object Make() => new List<Target.Box<int>>();
    }
}

namespace Vorlanx.Game.Tests.Shape.Fixture.ByFieldRead
{
    internal static class User
    {
        public static int Read() => Target.Thing.Field;
    }
}

namespace Vorlanx.Game.Tests.Shape.Fixture.ByStaticCall
{
    internal static class User
    {
        public static void Run() => Target.Thing.Call();
    }
}

namespace Vorlanx.Game.Tests.Shape.Fixture.Loop.A
{
    internal static class First
    {
        /// <summary>
        /// Run calls into B, which calls back to Name, so the two namespaces depend on each other.
        /// Name is empty, which ends the calls.
        /// </summary>
        public static void Run() => B.Second.Run();

        public static void Name() { }
    }
}

namespace Vorlanx.Game.Tests.Shape.Fixture.Loop.B
{
    internal static class Second
    {
        public static void Run() => A.First.Name();
    }
}
