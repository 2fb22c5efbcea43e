/*
 * Changes the static fields of a private holder class and checks that a reset brings back their
 * declared values.
 */
using Korvastad.Engine.Hosting;


namespace Korvastad.Engine.Tests.Core;

public sealed class ClassValuesTests
{
    [Fact]
    public void Resetting_class_values_gives_back_their_declared_start()
    {
        static bool OnlyHolder(Type t) => t == typeof(Holder);
        ClassValues.ResetAll(typeof(ClassValuesTests).Assembly, OnlyHolder);
        Holder.Counter = 41;
        Holder.Name = "changed";
        Holder.Flag = true;
        ClassValues.ResetAll(typeof(ClassValuesTests).Assembly, OnlyHolder);
        Assert.Equal(3, Holder.Counter);
        Assert.Equal("start", Holder.Name);
        Assert.False(Holder.Flag);
    }

    private static class Holder
    {
        public static int Counter = 3;
        public static string Name = "start";
        /// <summary>
        /// Has no initialiser, so its declared start is the language default, false, and the reset
        /// has to restore that too.
        /// </summary>
        public static bool Flag;
    }
}
