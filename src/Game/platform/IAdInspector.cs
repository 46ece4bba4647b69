namespace Frostling.Game.Platform;

/// <summary>The secondary ad network's inspector: a screen of its own for checking the ad set-up.</summary>
public interface IAdInspector
{
    /// <summary>Opens the inspector; <paramref name="closed"/> runs when the player closes it.</summary>
    void Open(Action closed);
}
