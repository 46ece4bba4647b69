using System.Globalization;
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Store.Office;

/// <summary>Writes the coin balance to the log once, before the first frame.</summary>
public class Once : Component
{
    protected override void OnStart()
        => Runtime.Log.Info(Runtime.Preferences.GetInt(PrefKeys.Coins, 0).ToString(CultureInfo.InvariantCulture));
}
