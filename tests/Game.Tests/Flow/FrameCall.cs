using Frostling.Engine;

namespace Frostling.Game.Tests.Flow;

/// <summary>Runs an action once, from inside the next frame, the way game code calls in during <c>OnFrame</c>.</summary>
public sealed class FrameCall : Component
{
    private readonly List<Action> _pending = new();

    public void Next(Action action) => _pending.Add(action);

    protected override void OnFrame()
    {
        var calls = _pending.ToArray();
        _pending.Clear();
        foreach (var call in calls) call();
    }
}
