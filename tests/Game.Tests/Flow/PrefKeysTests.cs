using System.Reflection;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

public class PrefKeysTests
{
    [Fact]
    public void No_two_names_stand_for_the_same_key()
    {
        var keys = typeof(PrefKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (Name: f.Name, Key: (string)f.GetRawConstantValue()!))
            .ToList();
        var clashes = keys.GroupBy(k => k.Key, StringComparer.Ordinal).Where(g => g.Count() > 1)
            .Select(g => string.Join(" = ", g.Select(k => k.Name)));
        Assert.Empty(clashes);
    }
}
