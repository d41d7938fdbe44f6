using Tarmac.Engine;

namespace Tarmac.Engine.Tests;

public class StaticFieldSetTests
{
    private static class Holder
    {
        public const int Constant = 1;
        public static readonly int[] Table = { 1, 2 };
        public static int Counter = 3;
        private static string? _name = "start";

        public static string? Name
        {
            get => _name;
            set => _name = value;
        }
    }

    [Fact]
    public void TakesTheSettableFieldsAndPutsTheirLaunchValuesBack()
    {
        var set = new StaticFieldSet(new[] { typeof(Holder) });
        Assert.Equal(new[] { "Counter", "_name" }, set.Current().Select(f => f.Name).Order(StringComparer.Ordinal));
        Assert.True(set.Holds(typeof(Holder), "Counter"));
        Assert.False(set.Holds(typeof(Holder), "Table"));

        Holder.Counter = 10;
        Holder.Name = null;
        Assert.Contains((typeof(Holder), "Counter", (object?)10), set.Current());
        set.Reset();
        Assert.Equal(3, Holder.Counter);
        Assert.Equal("start", Holder.Name);
    }
}
