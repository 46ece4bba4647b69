using Frostling.Engine;

namespace Frostling.Game.Store.Office;

/// <summary>
/// Calls its bindings each time its object is shown. An office item carries one, so that the moment it
/// appears (paid on its pad, or shown again as an open gate's prop on a later visit) its gate is
/// stored and opened: <see cref="GenerateItem.chagePurchasestatus"/>, then <see cref="SelfStatus.UpdateGate"/>.
/// </summary>
public class ShowBindings : Component
{
    /// <summary>Called in order whenever the object becomes active.</summary>
    public List<MethodBinding> onShown = new();

    protected override void OnEnable()
    {
        for (int i = 0; i < onShown.Count; i++) onShown[i].Invoke();
    }
}
