using Frostling.Engine;

namespace Frostling.Game.Rewards;

/// <summary>
/// On the win multiplier's pointer: the pointer's animation calls <see cref="Muptiplier"/> as the
/// pointer enters each zone of the bar, with that zone's multiplier, which the panel then shows in
/// the zone's colour.
/// </summary>
public class WinPointerCurved : Component
{
    /// <summary>The panel the pointer reports to.</summary>
    public WinMultiplier _Pannel = null!;

    /// <summary>The pointer entered the zone worth <paramref name="a"/>.</summary>
    public void Muptiplier(int a)
    {
        _Pannel.multiplyVal = a;
        _Pannel.textColor = ZoneColour(a);
    }

    /// <summary>Colour of the amount for a zone worth <paramref name="a"/>: 2 blue, 3 green, 4 amber, 5 red, else white.</summary>
    public static Color ZoneColour(int a) => a switch
    {
        2 => new Color(0f, 0.5f, 1f, 1f),
        3 => new Color(0f, 1f, 0f, 1f),
        4 => new Color(1f, 0.75f, 0f, 1f),
        5 => new Color(1f, 0f, 0f, 1f),
        _ => new Color(1f, 1f, 1f, 1f),
    };
}
