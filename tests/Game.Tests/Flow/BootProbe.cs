using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

/// <summary>A small long-lived manager for the tests, with a little state of its own.</summary>
public sealed class BootProbe : GenericSingletonClass<BootProbe>
{
    public int Counter;

    public int Starts;

    protected override void OnStart() => Starts++;
}
