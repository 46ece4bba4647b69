using Frostling.Engine;

namespace Frostling.Game.Store.Office;

/// <summary>Names an office gate; <see cref="setkeyvalue"/>, bound in the scene, marks it open for good.</summary>
public class Activate : Component
{
    /// <summary>The gate's name (its key in the preference store).</summary>
    public string key = "";

    /// <summary>Stores 1 under <see cref="key"/>: the gate is open from now on.</summary>
    public void setkeyvalue() => Runtime.Preferences.SetInt(key, 1);
}
